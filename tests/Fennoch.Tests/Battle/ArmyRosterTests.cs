/*
 * Drives ArmyRoster by hand to pin down its counting: what each colour still has to send, when a
 * death clears a colour or the whole level, and what a kill pays. The tests that need a filled
 * roster get it from Mustered, then feed it sends, deaths and soldiers and read the totals back.
 * Left covers enemies that are due as well as those alive, so sending one leaves it unchanged and
 * a counted death lowers it by one.
 */
using Fennoch.Tests.Framework;
using Fennoch.Tests.Board;
using Velm.Fennoch;

namespace Fennoch.Tests.Battle;

/// <summary>The armies' bookkeeping on its own: units are plain strings, no world is built.</summary>
public class ArmyRosterTests
{
    private static LineData Line(ColorType type, params int[] counts) =>
        new() { Type = type, Enemies = counts.Select(n => new EnemyData { Count = n }).ToList() };

    private static ArmyRoster<string, string> Mustered(params LineData[] lines)
    {
        var army = new ArmyRoster<string, string>();
        army.ResetEnemies();
        army.ResetHeroes();
        army.Muster(lines);
        return army;
    }

    [Fact]
    public void Mustering_counts_what_each_line_sends_and_drops_the_colours_that_send_nothing()
    {
        // Yellow's groups add up to 2 + 1 = 3. Blue's 0 and -1 add nothing, so Due is 0 and not
        // -1, and a line whose Enemies is null is passed over.
        var army = Mustered(Line(ColorType.Yellow, 2, 1), Line(ColorType.Blue, 0, -1), new LineData { Type = ColorType.Pink, Enemies = null! });
        Assert.Equal(3, army.Due(ColorType.Yellow));
        Assert.Equal(0, army.Due(ColorType.Blue));
        Assert.Equal(new[] { ColorType.Yellow }, army.Enemies.Keys);
        Assert.True(army.IsFought(ColorType.Yellow));
        Assert.False(army.IsFought(ColorType.Blue));
        Assert.Equal(3, army.Left);

        var none = new ArmyRoster<string, string>();
        none.ResetEnemies();
        Assert.False(none.Muster(new[] { Line(ColorType.Green, 0) }));
        Assert.Empty(none.Enemies);
    }

    // Steps: "+Ya" a yellow line sends enemy a, "-Ya" enemy a falls; each death's outcome and the enemies left after.
    public static TheoryData<string, string, string> DeathScripts() => new()
    {
        // The first yellow falls before the second is sent: yellow is still fought.
        { "+Ya -Ya +Yb -Yb +Bc -Bc", "kill; kill clear; kill clear all", "3 2 2 1 1 0" },
        // A fallen enemy that was never on the roster earns nothing; a colour cleared ignores later deaths.
        { "+Ya -Yz -Ya +Yb -Yb -Yb", "none; kill; kill clear; gone", "3 3 2 2 1 1" },
        { "+Bc +Ya +Yb -Yb -Ya -Bc", "kill; kill clear; kill clear all", "3 3 3 2 1 0" },
    };

    [Theory, MemberData(nameof(DeathScripts))]
    public void Deaths_clear_a_colour_once_none_of_it_is_alive_or_due_and_the_level_once_none_is(
        string script, string deaths, string left)
    {
        var army = Mustered(Line(ColorType.Yellow, 2), Line(ColorType.Blue, 1));
        var outcomes = new List<string>();
        var lefts = new List<int>();
        foreach (var step in script.Split(' '))
        {
            var type = SceneHarness.Letters[step[1]];
            var unit = step[2..];
            // EnemyDied gives null for a colour already cleared, written here as "gone". Otherwise
            // its flags become words, so a death that sets all three reads "kill clear all".
            if (step[0] == '+') army.EnemySent(type, unit);
            else
                outcomes.Add(army.EnemyDied(type, unit) is { } d
                    ? string.Join(" ", new[] { d.Counted ? "kill" : "none", d.ColourCleared ? "clear" : "", d.AllCleared ? "all" : "" }.Where(s => s != ""))
                    : "gone");
            // Left is noted after sends as well as deaths, so six steps give six numbers but only
            // three or four outcomes.
            lefts.Add(army.Left);
        }
        Assert.Equal(deaths, string.Join("; ", outcomes));
        Assert.Equal(left, string.Join(" ", lefts));
        Assert.Equal(outcomes.Count(o => o.StartsWith("kill", StringComparison.Ordinal)), army.Kills);
    }

    [Fact]
    public void Soldiers_are_listed_by_colour_in_a_fixed_order_and_counted_with_the_enemies()
    {
        var army = Mustered(Line(ColorType.Pink, 1));
        Assert.Equal(new[] { ColorType.Yellow, ColorType.Blue, ColorType.Green, ColorType.Orange, ColorType.Pink }, army.Heroes.Keys);
        army.AddHero(ColorType.Pink, "h1");
        army.AddHero(ColorType.Pink, "h2");
        army.EnemySent(ColorType.Pink, "e1");
        Assert.Equal(3, army.Living);

        Assert.True(army.RemoveHero(ColorType.Pink, "h1"));
        Assert.False(army.RemoveHero(ColorType.Pink, "h1"));
        // h2 is still alive, but it is listed under pink, so asking for it under blue removes
        // nothing.
        Assert.False(army.RemoveHero(ColorType.Blue, "h2"));
        Assert.Equal(new[] { "h2" }, army.Heroes[ColorType.Pink]);

        // Clearing drops the colour keys too, and AddHero then makes the list it needs, which
        // leaves green as the sole key.
        army.ClearHeroes();
        army.AddHero(ColorType.Green, "h3");
        Assert.Equal(new[] { ColorType.Green }, army.Heroes.Keys);
        army.ClearEnemies();
        // Only h3 remains: clearing the enemies takes the living e1 out of the count.
        Assert.Equal(1, army.Living);
        Assert.Equal(0, army.Left);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 1)]
    [InlineData(1.2f, 2)]
    [InlineData(2.5f, 3)]
    public void A_kill_is_worth_the_income_rounded_up(float income, int coins) =>
        Assert.Equal(coins, ArmyRoster<string, string>.CoinsPerKill(income));

    [Fact]
    public void The_level_total_counts_every_positive_group_of_every_line()
    {
        Assert.Equal(0, ArmyRoster<string, string>.CountEnemies(null));
        // 2 + 5 = 7: the zero and the -3 are skipped instead of summed, and so is the null line.
        Assert.Equal(7, ArmyRoster<string, string>.CountEnemies(new[] { Line(ColorType.Yellow, 2, 0, -3), null, Line(ColorType.Blue, 5) }));
    }
}
