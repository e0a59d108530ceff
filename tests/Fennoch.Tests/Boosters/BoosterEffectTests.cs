/*
 * Checks what the hint booster does on a board and how the booster tuning is read. The hint tests
 * need no whole game: Board joins a laid-out BoardHarness to a BoosterManager of its own, and a
 * hint is run through ExecuteBooster with a fixed tuning. The board's taps, its matches and the
 * manager's Destruct then have to end the hint. The tuning tests parse JSON directly, except one
 * that boots the game to try the shipped values.
 */
using Fennoch.Tests.Framework;
using Engine;
using Fennoch.Tests.Board;
using Velm.Fennoch;

namespace Fennoch.Tests.Boosters;

public class HintBoosterTests
{
    /// <summary>
    /// Fixed values keep the timing and colour sums below independent of the shipped tuning: a
    /// pulse lasts one second and goes halfway to white.
    /// </summary>
    private static readonly BoosterTuningData Tuning = new() { HintPulseSeconds = 1f, HintBrightness = 0.5f };

    /// <summary>
    /// Clears the static booster data so that no stock from another test remains, and lays the
    /// board out before the manager is bound to its mode. The caller owns the returned board and
    /// must dispose of it.
    /// </summary>
    private static (BoardHarness board, BoosterManager manager) Board(params string[] rows)
    {
        var board = new BoardHarness();
        BoosterData.Reset();
        board.Layout(rows);
        var manager = new BoosterManager();
        manager.Initialize(board.Mode);
        return (board, manager);
    }

    private static Color BodyColor(Box box) => box.GetComponent<MeshRenderer>()!.Color;

    [Fact]
    public void The_largest_group_pulses_until_the_next_tap()
    {
        var (board, manager) = Board(
            "YYBBP",
            "YGBBO",
            "POGGO",
            "POGYO");
        using var _ = board;
        // The four blues are the largest group; yellow, green and orange reach three at most.
        var blue = new[] { board[2, 3]!, board[3, 3]!, board[2, 2]!, board[3, 2]! };
        // Boxes are equal by colour; these tests need the very objects.
        var others = board.Mode.Items.Values.Where(b => !blue.Any(x => ReferenceEquals(x, b))).Cast<Box>().ToArray();
        // Colours are noted before the hint starts. Keys go by reference, because boxes of one
        // colour count as equal and would otherwise share one entry.
        var before = new Dictionary<Box, Color>(ReferenceEqualityComparer.Instance);
        foreach (var box in board.Mode.Items.Values) before[box!] = BodyColor(box!);

        Assert.True(manager.ExecuteBooster(typeof(HintBooster), Tuning).executed);
        var hint = (HintBooster)Assert.Single(manager.Boosters);
        Assert.Equal(4, hint.Hinted.Count);
        Assert.All(blue, b => Assert.Contains(hint.Hinted, h => ReferenceEquals(h, b)));

        board.Seconds(0.5f); // the middle of a pulse: brightest
        // Half a second is the middle of the one-second pulse. A red part of 0.4, for example,
        // would rise to 0.4 + 0.5 x 0.6 = 0.7; the tolerance absorbs the frame steps.
        Assert.All(blue, b => Assert.Equal(Color.Lerp(before[b], Color.White, 0.5f).R, BodyColor(b).R, 1e-2f));
        // Boxes outside the group must keep their exact colour, so this comparison has no
        // tolerance.
        Assert.All(others, b => Assert.Equal(before[b], BodyColor(b)));

        board.Tap(0, 0); // a pink pair: no match, but a tap all the same
        Assert.False(hint.IsShowing);
        Assert.All(blue, b => Assert.Equal(before[b], BodyColor(b)));
    }

    [Fact]
    public void Among_equal_groups_the_first_in_board_order_is_hinted()
    {
        var (board, manager) = Board(
            "PYGBO",
            "PYGBO",
            "PYGBO",
            "OBYGP");
        using var _ = board;
        manager.ExecuteBooster(typeof(HintBooster), Tuning);
        var hint = (HintBooster)manager.Boosters[0];
        // Five columns each hold a group of three. The search goes column by column from the left,
        // so pink in column 0 is found first and a later group of the same size does not replace
        // it.
        Assert.All(hint.Hinted, b => Assert.Equal(ColorType.Pink, b.Type));
        Assert.Equal(3, hint.Hinted.Count);
    }

    [Fact]
    public void A_match_or_the_end_of_the_level_ends_the_hint_too()
    {
        var (board, manager) = Board(
            "YYBBP",
            "YGBBO",
            "POGGO",
            "POGYO");
        using var _ = board;
        manager.ExecuteBooster(typeof(HintBooster), Tuning);
        var first = (HintBooster)manager.Boosters[0];
        // This cell belongs to the hinted blue group, so here the hint ends through a match and
        // not through a tap that finds nothing.
        board.Tap(2, 3);
        Assert.False(first.IsShowing);
        board.Settle();

        manager.ExecuteBooster(typeof(HintBooster), Tuning);
        // The ended hint stays in the manager's list at index 0, which puts the new one at index
        // 1.
        var second = (HintBooster)manager.Boosters[1];
        Assert.True(second.IsShowing);
        manager.Destruct(); // the next level's preparation
        Assert.False(second.IsShowing);
        // The pattern accepts a box without a HintGlow as well as one whose glow is no longer
        // held.
        Assert.All(board.Mode.Items.Values, b => Assert.False(b!.GetComponent<HintGlow>() is { IsHeld: true }));
    }
}

public class BoosterTuningTests
{
    [Fact]
    public void The_shipped_tuning_loads()
    {
        using var f = new BoosterPlay();
        var tuning = BoosterTuningData.Load();
        Assert.True(tuning.FreezeSeconds > 0);
        Assert.Equal(Color.Hex(tuning.FrostColor), tuning.Frost);
        f.Press<FreezeBoosterButton>(); // the button's freeze runs on the shipped tuning
        // The remaining time may already be up to 0.1 seconds short, as pressing the button lets
        // some frames run.
        Assert.InRange(f.Manager.Boosters.OfType<FreezeBooster>().Single().Remaining, tuning.FreezeSeconds - 0.1f, tuning.FreezeSeconds);
    }

    /// <summary>
    /// Times must be above zero, so 0 itself is refused; strengths must lie from 0 to 1. Unknown
    /// field names and a root that is not an object fail too, so a misspelt field cannot silently
    /// leave a default in force.
    /// </summary>
    [Theory]
    [InlineData("{\"freezeSeconds\":0}", "field 'freezeSeconds' must be greater than 0, not 0.")]
    [InlineData("{\"hintPulseSeconds\":-1}", "field 'hintPulseSeconds' must be greater than 0, not -1.")]
    [InlineData("{\"frostStrength\":1.5}", "field 'frostStrength' must be between 0 and 1, not 1.5.")]
    [InlineData("{\"hintBrightness\":-0.1}", "field 'hintBrightness' must be between 0 and 1, not -0.1.")]
    [InlineData("{\"frostColor\":\"ice\"}", "field 'frostColor' must be a colour like \"#9FE4FF\", not \"ice\".")]
    [InlineData("{\"freezeSecs\":3}", "'freezeSecs' could not be mapped")]
    [InlineData("[1]", "could not be converted")]
    [InlineData("null", "the booster tuning must be one JSON object.")]
    public void A_wrong_tuning_names_the_file_and_the_field(string json, string message)
    {
        // The file name is passed in only for the error text; the JSON comes from the string.
        var e = Assert.Throws<InvalidDataException>(() => BoosterTuningData.Parse(json, "BoosterTuningData.json"));
        Assert.StartsWith("BoosterTuningData.json: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Values_the_file_leaves_out_keep_their_defaults()
    {
        var tuning = BoosterTuningData.Parse("{\"freezeSeconds\":3}", "t.json");
        // Only the freeze time is given, so 0.9 and 0.6 are the defaults of the tuning class
        // itself; changing those defaults means changing this line.
        Assert.Equal((3f, 0.9f, 0.6f), (tuning.FreezeSeconds, tuning.HintPulseSeconds, tuning.FrostStrength));
    }
}
