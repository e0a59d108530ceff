/*
 * Plays levels on a LevelHarness and checks how the two armies spawn, die, pay coins and decide
 * the outcome. ArmyLevels builds the enemy lines and the boards; a typical test lays out a board,
 * taps its bottom left box to make a match, and kills chosen units directly instead of waiting for
 * fights. Spawns and completion follow simulated time, so the order of taps, kills and waits
 * matters. A colour stays in Mode.Enemies while it has enemies alive or due, and that decides
 * whether its matches send soldiers or pay coins.
 */
using Fennoch.Tests.Framework;
using System.Numerics;
using Engine;
using Velm.Fennoch;
using Velm.Media;

namespace Fennoch.Tests.Battle;

/// <summary>A level made of a few enemy groups, and the boards the army tests tap on.</summary>
internal static class ArmyLevels
{
    /// <summary>
    /// Groups of the same colour are merged into one line in the order given, because GroupBy keeps
    /// the order of its source. Power ends up as the enemy's Type.
    /// </summary>
    public static LevelData Of(params (ColorType Type, int Power, int Count)[] groups) => new()
    {
        ID = 1,
        Lines = groups.GroupBy(g => g.Type)
            .Select(line => new LineData { Type = line.Key, Enemies = line.Select(g => new EnemyData { Type = g.Power, Count = g.Count }).ToList() })
            .ToList(),
    };

    // Boards (top row first) where the yellow group at the bottom left is the only group of any colour.
    public static readonly string[] Yellow3 = { "BPOGB", "OGBPO", "BPOGB", "YYYBP" };
    public static readonly string[] Yellow4 = { "BPOGB", "OGBPO", "BPOGB", "YYYYP" };
    /// <summary>
    /// The fifth box sits in the second row from the bottom, directly above the corner, so it joins
    /// the four below it.
    /// </summary>
    public static readonly string[] Yellow5 = { "BPOGB", "OGBPO", "YPOGB", "YYYYP" };
    public static readonly string[] Yellow10 = { "YYBPO", "YYOGB", "YYYBP", "YYYPB" };

    /// <summary>One power-0 enemy in every lane, plus the given groups.</summary>
    public static LevelData OnePerColour(params (ColorType Type, int Power, int Count)[] more) =>
        Of(Enum.GetValues<ColorType>().Where(t => more.All(m => m.Type != t)).Select(t => (t, 0, 1)).Concat(more).ToArray());

    /// <summary>
    /// Goes through TakeDamage so that the ordinary death handling runs, with a blow far larger
    /// than the health of the units used here.
    /// </summary>
    public static void Kill(Player unit) => unit.TakeDamage(new PlayerDamaging(1000f));

    /// <summary>Kills every living enemy of the given colours.</summary>
    public static void KillAll(LevelHarness h, params ColorType[] types)
    {
        // Colours that are not being fought have no list and are skipped. The list is copied
        // because a death takes the enemy out of it, and may drop the whole colour, during the
        // loop. Enemies still due are not touched.
        foreach (var type in types)
            if (h.Mode.Enemies.TryGetValue(type, out var list))
                foreach (var enemy in list.ToList()) Kill(enemy);
    }
}

public class ArmySpawnTests
{
    /// <summary>
    /// A match of 3 sends three soldiers of power 0, each with a Blop; 4 sends one of power 1 and
    /// 10 sends four of power 2, each with a Treasure.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0, 0, 0 }, 3, 0)]
    [InlineData(4, new[] { 1 }, 0, 1)]
    [InlineData(10, new[] { 2, 2, 2, 2 }, 0, 4)]
    public void A_match_sends_the_soldiers_and_sounds_of_its_size_up_its_lane(int size, int[] powers, int blops, int treasures)
    {
        // The yellow enemy is needed: without one alive or due, the match would pay coins and no
        // soldier would come.
        using var h = new LevelHarness(data: ArmyLevels.Of((ColorType.Yellow, 0, 1)));
        h.Layout(size switch { 3 => ArmyLevels.Yellow3, 4 => ArmyLevels.Yellow4, _ => ArmyLevels.Yellow10 });

        h.Tap(0, 0);
        h.Seconds(0.5f);

        var heros = h.Mode.Heros[ColorType.Yellow];
        Assert.Equal(powers.Select(p => BattleContent.HeroTemplate(ColorType.Yellow, p)), heros.Select(u => u.SceneObject.Name));
        Assert.Equal(blops, h.Audio.CountOf(AudioType.Blop));
        Assert.Equal(treasures, h.Audio.CountOf(AudioType.Treasure));
        var lane = h.Lane(ColorType.Yellow);
        Assert.All(heros, hero =>
        {
            Assert.Equal(ColorType.Yellow, hero.Type);
            // Soldiers aim at the lane's Destination and enemies at its Spawn, so the two sides
            // walk towards each other.
            Assert.Same(lane.Destination, hero.Target);
            // Near the gate's end of the yellow lane, heading away from it.
            Assert.InRange(hero.Transform.Position.X, lane.X - 1.5f, lane.X + 1.5f);
            Assert.InRange(hero.Transform.Position.Z, Battlefield.SPAWN_Z - 1f, Battlefield.SPAWN_Z + 4f);
        });
        Assert.All(h.Mode.Heros.Where(p => p.Key != ColorType.Yellow), p => Assert.Empty(p.Value));
    }

    [Fact]
    public void Soldiers_of_one_match_appear_a_twentieth_of_a_second_apart()
    {
        using var h = new LevelHarness(data: ArmyLevels.Of((ColorType.Yellow, 0, 1)));
        h.Layout(ArmyLevels.Yellow10);
        double matchedAt = 0;
        h.Mode.Matched += _ => matchedAt = h.World.Time.Time;

        h.Tap(0, 0);
        Assert.True(h.TickUntil(() => h.LivingHeros == 4, 1f, 0.01f));

        // Four soldiers have three gaps between them, 3 x 0.05 = 0.15 s, as the first appears with
        // the match. The range leaves room for the 0.01 s tick.
        Assert.InRange(h.World.Time.Time - matchedAt, 0.145, 0.17);
    }

    [Fact]
    public void An_enemy_group_spawns_at_once_then_every_three_tenths_of_a_second_at_the_far_end_facing_the_gate()
    {
        // The level is begun by hand so that the first count can be read before any time has
        // passed.
        using var h = new LevelHarness(data: ArmyLevels.Of((ColorType.Pink, 1, 5)), begin: false);
        var counts = new List<int>();
        h.Mode.Begin();
        for (int i = 0; i < 5; i++)
        {
            // Counted before the wait, so the readings fall at 0, 0.3, 0.6, 0.9 and 1.2 s.
            counts.Add(h.Mode.Enemies[ColorType.Pink].Count);
            h.Seconds(0.3f, 0.02f);
        }

        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, counts);
        var lane = h.Lane(ColorType.Pink);
        Assert.All(h.Mode.Enemies[ColorType.Pink], enemy =>
        {
            Assert.Equal(BattleContent.EnemyTemplate(ColorType.Pink, 1), enemy.SceneObject.Name);
            Assert.Same(lane.Spawn, enemy.Target);
            Assert.InRange(enemy.Transform.Position.X, lane.X - 1.5f, lane.X + 1.5f);
            // The first enemy has been walking for about 1.5 s by now, so the bound allows some
            // way covered from the far end.
            Assert.True(enemy.Transform.Position.Z > Battlefield.DESTINATION_Z - 6f);
            Assert.True(enemy.Transform.Forward.Z < -0.9f);
        });
        Assert.Equal(0, h.Mode.GetEnemiesToSpawn(ColorType.Pink));
    }

    [Fact]
    public void A_placement_far_from_the_walkable_area_is_the_origin_itself()
    {
        using var h = new LevelHarness(data: ArmyLevels.Of((ColorType.Pink, 0, 1)));
        var far = new Vector3(200, 0, 200);
        // With nothing walkable within reach the origin comes back unchanged, so a caller still
        // gets a position, though not a walkable one.
        Assert.Equal(far, h.Mode.GetRandomNavMeshPosition(far, 1f));
        var near = h.Mode.GetRandomNavMeshPosition(h.Lane(ColorType.Blue).Destination.Position, 1f);
        Assert.True(h.World.Navigation.IsWalkable(near));
    }

    [Fact]
    public void A_fallen_soldier_leaves_its_list_and_earns_nothing()
    {
        using var h = new LevelHarness(data: ArmyLevels.Of((ColorType.Yellow, 0, 1)));
        h.Layout(ArmyLevels.Yellow3);
        h.Tap(0, 0);
        h.Seconds(0.3f);
        var hero = h.Mode.Heros[ColorType.Yellow][0];

        ArmyLevels.Kill(hero);
        ArmyLevels.Kill(hero); // hit again before it is gone

        // Three soldiers less one: the second blow on the same soldier must not take another out
        // of the list.
        Assert.Equal(2, h.Mode.Heros[ColorType.Yellow].Count);
        Assert.Equal(0, h.CoinTotal);
    }
}

public class ArmyCoinTests
{
    [Fact]
    public void A_match_of_a_colour_without_enemies_earns_a_coin_of_the_rounded_up_income_per_box()
    {
        // Blue's enemy keeps the level open after yellow's only enemy dies. An income of 1.2
        // rounds up to 2 per coin.
        using var h = new LevelHarness(data: ArmyLevels.Of((ColorType.Yellow, 0, 1), (ColorType.Blue, 0, 1)), income: 1.2f);
        ArmyLevels.Kill(h.Mode.Enemies[ColorType.Yellow][0]);
        Assert.False(h.Mode.Enemies.ContainsKey(ColorType.Yellow));
        Assert.Equal(new[] { 2 }, h.Coins.Items.Select(c => c.amount));
        h.Layout(ArmyLevels.Yellow5);
        var sounds = h.Audio.CountOf(AudioType.Coin);

        h.Tap(0, 0);
        h.Seconds(0.5f);

        // The first 2 is the kill from before the tap; the other five are the boxes of the match.
        Assert.Equal(new[] { 2, 2, 2, 2, 2, 2 }, h.Coins.Items.Select(c => c.amount));
        // Five coins share one sound.
        Assert.Equal(sounds + 1, h.Audio.CountOf(AudioType.Coin));
        Assert.Empty(h.Mode.Heros[ColorType.Yellow]);
        Assert.Equal(0, h.Audio.CountOf(AudioType.Blop));
    }

    [Fact]
    public void The_last_enemy_of_a_colour_turns_its_soldiers_into_coins_and_later_matches_earn_coins()
    {
        using var h = new LevelHarness(data: ArmyLevels.Of((ColorType.Yellow, 0, 1), (ColorType.Blue, 0, 1)), income: 1.2f);
        h.Layout(ArmyLevels.Yellow3);
        h.Tap(0, 0);
        h.Seconds(0.3f);
        // Copied now, since the colour's fall empties the live list and the soldiers are inspected
        // afterwards.
        var heros = h.Mode.Heros[ColorType.Yellow].ToList();
        Assert.Equal(3, heros.Count);
        var sounds = h.Audio.CountOf(AudioType.Coin);

        ArmyLevels.Kill(h.Mode.Enemies[ColorType.Yellow][0]);
        h.Tick();

        // One coin for the kill, one per soldier, each worth 2.
        Assert.Equal(Enumerable.Repeat(2, 4), h.Coins.Items.Select(c => c.amount));
        Assert.Equal(sounds + 1, h.Audio.CountOf(AudioType.Coin));
        // Back in the pool, switched off.
        Assert.All(heros, hero => Assert.False(hero.SceneObject.ActiveInHierarchy));
        Assert.Empty(h.Mode.Heros[ColorType.Yellow]);
        // Blue's enemy still stands, so clearing yellow must not begin the completion.
        Assert.Empty(h.Completing);

        h.Settle();
        h.Layout(ArmyLevels.Yellow3);
        h.Tap(0, 0);
        // 4 coins from before plus one for each of the 3 boxes.
        Assert.Equal(7, h.Coins.Count);
        Assert.Empty(h.Mode.Heros[ColorType.Yellow]);
    }

    [Fact]
    public void Soldiers_still_due_from_a_match_when_their_colour_falls_come_as_coins()
    {
        // The four other colours each keep an enemy, so yellow's fall does not end the level while
        // soldiers are still due.
        using var h = new LevelHarness(data: ArmyLevels.OnePerColour(), income: 1f);
        h.Layout(ArmyLevels.Yellow10);
        var yellow = h.Mode.Enemies[ColorType.Yellow][0];

        h.Tap(0, 0);
        // No time has been advanced since the tap, so one of the match's four soldiers is out and
        // three are waiting for their turn.
        Assert.Single(h.Mode.Heros[ColorType.Yellow]);
        ArmyLevels.Kill(yellow);
        h.Seconds(0.5f);

        // The kill, the soldier that had appeared, and the three still to come.
        Assert.Equal(5, h.Coins.Count);
        Assert.Empty(h.World.FindObjectsOfType<Hero>());
    }

    [Fact]
    public void Blue_soldiers_are_left_alone_when_yellow_falls()
    {
        using var h = new LevelHarness(data: ArmyLevels.Of((ColorType.Yellow, 0, 1), (ColorType.Blue, 0, 1)));
        // The tapped corner belongs to a blue group of three here, so the soldiers on the field
        // are blue when yellow's enemy dies.
        h.Layout("YPOGY", "OGYPO", "YPOGY", "BBBYP");
        h.Tap(0, 0);
        h.Seconds(0.3f);

        ArmyLevels.Kill(h.Mode.Enemies[ColorType.Yellow][0]);

        Assert.Equal(3, h.Mode.Heros[ColorType.Blue].Count);
        Assert.True(h.Mode.Heros[ColorType.Blue].All(u => u.IsAlive));
    }
}

public class ArmyOutcomeTests
{
    [Fact]
    public void The_very_last_kill_starts_the_success_once_and_reports_the_gate_and_no_enemies_left()
    {
        using var h = new LevelHarness(data: ArmyLevels.OnePerColour(), health: 40f);
        h.Layout(ArmyLevels.Yellow3);
        h.Seconds(0.4f);
        var orange = h.Mode.Enemies[ColorType.Orange][0];
        // Set below the starting 40 so that the result can be told apart: it must report the
        // gate's health at the end.
        h.Gate.Health = 33f;

        ArmyLevels.KillAll(h, ColorType.Yellow, ColorType.Blue, ColorType.Pink, ColorType.Green);
        Assert.False(h.Mode.IsCompleted);
        ArmyLevels.Kill(orange);
        ArmyLevels.Kill(orange); // a second opponent's blow in the same step
        Assert.True(h.Mode.IsCompleted);
        // Winning removes the colour keys themselves, whereas a single fallen colour keeps its key
        // with an empty list.
        Assert.Empty(h.Mode.Heros);

        h.Tap(0, 0); // refused once completion has begun
        // Success is only begun by the last kill. Completing and Completed are separate notices,
        // and the wait gives the second time to arrive.
        h.Seconds(4f);

        Assert.Single(h.Completing);
        Assert.True(h.Completing[0].Succeed);
        var result = Assert.Single(h.Completed);
        Assert.True(result.Succeed);
        Assert.Equal(33f, result.Health);
        Assert.Equal(0f, result.EnemyTotalHealth);
        // One coin for each of the five enemies; the extra blow on orange earns nothing.
        Assert.Equal(5, h.Coins.Count);
    }

    [Fact]
    public void A_gate_that_falls_while_the_success_is_completing_starts_no_failure()
    {
        using var h = new LevelHarness(data: ArmyLevels.OnePerColour());
        ArmyLevels.KillAll(h, Enum.GetValues<ColorType>());
        Assert.True(h.Mode.IsCompleted);

        // The outcome is settled by the last kill, so losing the gate during the wait must neither
        // change it nor add a second one.
        h.Gate.Health = 0f;
        h.Seconds(4f);

        Assert.True(Assert.Single(h.Completed).Succeed);
        Assert.Single(h.Completing);
    }

    [Fact]
    public void An_enemy_that_overshoots_the_last_of_the_gate_fails_the_level_once()
    {
        // Pink's default enemy is replaced by one of power 2, strong enough to take more than the
        // gate's 2 health. The result must then read 0, not a negative number.
        using var h = new LevelHarness(data: ArmyLevels.OnePerColour((ColorType.Pink, 2, 1)), health: 2f);
        int dead = 0;
        h.Gate.Dead += _ => dead++;

        Assert.True(h.TickUntil(() => h.Completed.Count > 0, 60f, 0.02f));
        h.Seconds(1f, 0.02f);

        // The gate may raise Dead more than once here; what has to happen once is the completion.
        Assert.True(dead >= 1);
        Assert.False(Assert.Single(h.Completed).Succeed);
        Assert.Single(h.Completing);
        Assert.Equal(0f, h.Completed[0].Health);
    }

    [Fact]
    public void A_level_without_enemies_of_some_colour_is_won_once_the_colours_that_have_them_fall()
    {
        using var h = new LevelHarness(data: ArmyLevels.Of((ColorType.Green, 0, 1)));
        // Only the colour that sends enemies is fought; the others were never open.
        Assert.Equal(new[] { ColorType.Green }, h.Mode.Enemies.Keys);
        ArmyLevels.KillAll(h, ColorType.Green);
        h.Seconds(4f);
        Assert.True(h.Mode.IsCompleted);
        Assert.True(Assert.Single(h.Completed).Succeed);
        Assert.Empty(h.Mode.Enemies);
    }

    [Fact]
    public void A_fallen_gate_fails_the_level_with_the_strength_left_and_a_later_last_kill_starts_nothing()
    {
        using var h = new LevelHarness(data: ArmyLevels.Of((ColorType.Green, 1, 2)), health: 40f);
        // The two enemies come 0.3 s apart, so 0.4 s puts both on the field.
        h.Seconds(0.4f);
        var enemies = h.Mode.Enemies[ColorType.Green].ToList();
        Assert.Equal(2, enemies.Count);

        h.Gate.Health = 0f;
        // A failure is reported within 0.2 s.
        h.Seconds(0.2f);
        var result = Assert.Single(h.Completed);
        Assert.False(result.Succeed);
        Assert.Equal(0f, result.Health);
        // The strength left is the summed health of the enemies still standing, here both greens.
        Assert.Equal(enemies.Sum(e => e.Health), result.EnemyTotalHealth);

        // Killing the last enemies after the failure would otherwise look like a win, so the
        // counts are checked again after a long wait.
        foreach (var enemy in enemies) ArmyLevels.Kill(enemy);
        h.Seconds(4f);
        Assert.Single(h.Completed);
        Assert.Single(h.Completing);
    }

    [Fact]
    public void Enemies_at_the_gate_count_as_deaths_and_can_win_the_level_if_the_gate_holds()
    {
        using var h = new LevelHarness(data: ArmyLevels.OnePerColour(), health: 40f);

        Assert.True(h.TickUntil(() => h.Completed.Count > 0, 120f, 0.02f));

        // An enemy that reaches the gate costs it its own health rounded up, and dies doing so.
        // Five power-0 enemies therefore take five times this from the 40, and each still pays its
        // coin.
        var enemyHealth = MathF.Ceiling(UnitsData.Load(h.World.Assets).EnemyHealth[0]);
        Assert.True(h.Completed[0].Succeed);
        Assert.Equal(40f - 5 * enemyHealth, h.Completed[0].Health);
        Assert.Equal(5, h.Coins.Count);
    }
}

public class ArmyLateSpawnTests
{
    [Fact]
    public void A_colour_whose_living_enemies_all_fell_stays_in_play_while_its_line_still_has_enemies_to_send()
    {
        // Yellow's default single enemy is replaced by a group of three; the other four colours
        // keep one each.
        using var h = new LevelHarness(data: ArmyLevels.OnePerColour((ColorType.Yellow, 0, 3)), begin: false);
        h.Layout(ArmyLevels.Yellow3);
        h.Mode.Begin();
        // Run straight after Begin, when each line has sent just its first enemy: five die and 3 -
        // 1 = 2 yellows remain due.
        ArmyLevels.KillAll(h, Enum.GetValues<ColorType>());

        Assert.True(h.Mode.Enemies.ContainsKey(ColorType.Yellow));
        Assert.Equal(2, h.Mode.GetEnemiesToSpawn(ColorType.Yellow));
        Assert.False(h.Mode.IsCompleted);

        // A match now still sends soldiers: the rest of the line is on its way.
        h.Tap(0, 0);
        h.Seconds(0.3f, 0.02f);
        Assert.Equal(3, h.Mode.Heros[ColorType.Yellow].Count);
        // Still the five kills: the match added no coins because yellow counts as fought while it
        // has enemies due.
        Assert.Equal(5, h.Coins.Count);

        // The late ones join the list and are fought; the last of them decides the level.
        Assert.True(h.TickUntil(() => h.Mode.GetEnemiesToSpawn(ColorType.Yellow) == 0, 1f, 0.02f));
        var late = h.Mode.Enemies[ColorType.Yellow].ToList();
        Assert.Equal(2, late.Count(e => e.IsAlive));
        ArmyLevels.Kill(late[0]);
        // Nothing is due any more, but one yellow is alive, and that alone keeps the level open.
        Assert.False(h.Mode.IsCompleted);
        ArmyLevels.Kill(late[1]);
        Assert.False(h.Mode.Enemies.ContainsKey(ColorType.Yellow));
        Assert.True(h.Mode.IsCompleted);
        h.Seconds(4f);
        Assert.True(Assert.Single(h.Completed).Succeed);
    }
}

public class ArmyTearDownTests
{
    [Fact]
    public void Ending_the_level_removes_both_armies_without_deaths_or_coins()
    {
        // Four yellows need 0.9 s to be sent, longer than the wait after the tap, so the level can
        // be ended with its line unfinished.
        using var h = new LevelHarness(data: ArmyLevels.Of((ColorType.Yellow, 0, 4), (ColorType.Blue, 2, 2)));
        h.Layout(ArmyLevels.Yellow4);
        h.Tap(0, 0);
        h.Seconds(0.6f, 0.02f);
        var units = h.Mode.Heros.Values.SelectMany(l => l).Cast<Player>().Concat(h.Mode.Enemies.Values.SelectMany(l => l)).ToList();
        Assert.True(units.Count >= 4);
        int deaths = 0;
        // Subscribed before End, so that a unit removed by way of its death would be noticed.
        foreach (var u in units) u.Dead += _ => deaths++;
        var coins = h.CoinTotal;

        h.Mode.End();
        // Longer than the 0.3 s between spawns, so a line that kept running would show itself.
        h.Seconds(1f, 0.02f);

        Assert.All(units, u => Assert.False(u.SceneObject.ActiveInHierarchy));
        Assert.Equal(0, deaths);
        Assert.Equal(coins, h.CoinTotal);
        Assert.Empty(h.Mode.Heros);
        Assert.Empty(h.Mode.Enemies);
        // The lines have stopped: nothing more arrives.
        Assert.Empty(h.World.FindObjectsOfType<Enemy>());
    }
}
