/*
 * Follows a game mode through its life: building the board, Begin, taps and matches, pause,
 * success or failure, Continue and End; the factory that picks the game mode class is checked
 * after it. The tests work through a BoardHarness, which lays out known colours, presses on cells
 * and lets time pass, while handlers on the mode's events collect what happened. A match makes the
 * board not Interactable until it has settled, so a test that wants a second match must call
 * Settle in between.
 */
using System.Numerics;
using System.Collections;
using Engine;
using Fennoch.Tests.Framework;
using Velm.Fennoch;

namespace Fennoch.Tests.Board;

public class GameModeTests
{
    /// <summary>
    /// The last string is row 0, so Tap(2, 0) hits the yellow three at the bottom and Tap(4, 2) the
    /// green three in the last column. No other neighbours share a colour.
    /// </summary>
    private static readonly string[] TwoGroups =
    {
        "BPOBG",
        "OGBPG",
        "GBPOG",
        "BYYYO",
    };

    [Fact]
    public void Initialized_comes_before_the_board_is_built_and_Initializing_after()
    {
        int? cellsAtInitialized = null, cellsAtInitializing = null;
        bool? readyAtInitializing = null;
        // The handlers go in through setup because both events fire while the harness is being
        // constructed.
        using var h = new BoardHarness(begin: false, setup: mode =>
        {
            mode.Initialized += () => cellsAtInitialized = mode.Items.Count;
            mode.Initializing += () => { cellsAtInitializing = mode.Items.Count(p => p.Value != null); readyAtInitializing = mode.IsInitialize; };
        });

        Assert.Equal(0, cellsAtInitialized);
        // Five columns by four rows, all filled. IsInitialize is still false inside the handler
        // and turns true only afterwards.
        Assert.Equal(20, cellsAtInitializing);
        Assert.False(readyAtInitializing);
        Assert.True(h.Mode.IsInitialize);
        Assert.False(h.Mode.IsStarted);
    }

    [Fact]
    public void Taps_count_only_after_Begin_and_while_the_board_is_ready()
    {
        using var h = new BoardHarness(begin: false);
        h.Layout(TwoGroups);
        var matches = new List<List<Box>>();
        h.Mode.Matched += matches.Add;
        int began = 0;
        h.Mode.Began += () => began++;

        h.Tap(2, 0);
        Assert.Empty(matches);

        Assert.True(h.Mode.Begin());
        Assert.Equal(1, began);
        h.Tap(2, 0);
        Assert.Single(matches);
        // The board closes within the tap itself, so the next tap is refused without a frame in
        // between.
        Assert.False(h.Mode.Interactable);

        h.Tap(4, 2); // still settling
        Assert.Single(matches);

        // Column 4 holds no yellow, so nothing falls there and the greens are still under the
        // second tap.
        h.Settle();
        h.Tap(4, 2);
        Assert.Equal(2, matches.Count);
    }

    [Fact]
    public void A_paused_game_ignores_taps_until_it_resumes()
    {
        using var h = new BoardHarness();
        h.Layout(TwoGroups);
        int matched = 0;
        h.Mode.Matched += _ => matched++;

        h.Mode.Pause(true);
        Assert.False(InputManager.Instance!.Enabled);
        h.Tap(2, 0);
        Assert.Equal(0, matched);
        // A touched box would be squashed at once, so a scale of 1 shows that the press did not
        // even reach it.
        Assert.Equal(1f, h[2, 0]!.Transform.LocalScale.Y);

        h.Mode.Pause(false);
        h.Tap(2, 0);
        Assert.Equal(1, matched);
    }

    [Fact]
    public void A_match_of_a_colour_without_enemies_still_settles_and_is_announced()
    {
        using var h = new BoardHarness();
        h.Layout(TwoGroups);
        var changes = new List<bool>();
        h.Mode.InteractableChanged += changes.Add;
        List<Box>? matched = null;
        h.Mode.Matched += g => matched = g;

        // Taps the end of the yellow row; the whole group is matched whichever of its cells is
        // hit.
        h.Tap(1, 0);

        Assert.NotNull(matched);
        Assert.Equal(new[] { ColorType.Yellow, ColorType.Yellow, ColorType.Yellow }, matched!.Select(b => b.Type));
        Assert.NotNull(h.Mode.MatchItemsCoroutine);
        h.Settle();
        // Closed once by the match and opened once by the end of settling.
        Assert.Equal(new[] { false, true }, changes);
    }

    [Fact]
    public void Interactable_reports_only_real_changes()
    {
        using var h = new BoardHarness();
        var changes = new List<bool>();
        h.Mode.InteractableChanged += changes.Add;
        // The board is already open, so this assignment is silent, as is the second false: four
        // assignments give two reports.
        h.Mode.Interactable = true;
        h.Mode.Interactable = false;
        h.Mode.Interactable = false;
        h.Mode.Interactable = true;
        Assert.Equal(new[] { false, true }, changes);
    }

    [Fact]
    public void A_success_raises_Completing_a_frame_after_and_Completed_after_the_delay_and_the_interval()
    {
        using var h = new BoardHarness();
        var events = new List<(string Name, double At, bool Succeed)>();
        h.Mode.Completing += e => events.Add(("Completing", h.World.Time.Time, e.Succeed));
        h.Mode.Completed += e => events.Add(("Completed", h.World.Time.Time, e.Succeed));
        var start = h.World.Time.Time;

        h.World.Routines.Start(h.Mode, h.Mode.GameSucceed(1f));
        // True before any frame has passed, because starting the routine already runs its first
        // part.
        Assert.True(h.Mode.IsCompleted);
        // Waits well past the expected 3 seconds, so that a repeated event would show up in the
        // count.
        h.Seconds(4.5f);

        Assert.Equal(2, events.Count);
        Assert.Equal(("Completing", true), (events[0].Name, events[0].Succeed));
        Assert.InRange(events[0].At - start, 0.01, 0.04);
        Assert.Equal(("Completed", true), (events[1].Name, events[1].Succeed));
        // The delay of 1 second passed in, plus an interval of about 2 seconds.
        Assert.InRange(events[1].At - start, 3.0, 3.1);
    }

    [Fact]
    public void A_failure_completes_within_frames_and_refuses_taps_until_Continue()
    {
        using var h = new BoardHarness();
        h.Layout(TwoGroups);
        GameCompletedEventArgs? result = null;
        h.Mode.Completed += e => result = e;
        int matched = 0;
        h.Mode.Matched += _ => matched++;

        h.World.Routines.Start(h.Mode, h.Mode.GameFailed(0));
        // Completion blocks taps from the moment the routine starts, before Completed is raised.
        h.Tap(2, 0);
        Assert.Equal(0, matched);
        // Three frames are enough here, so a failure with 0 does not wait out the interval that a
        // success has.
        h.Tick(3);

        Assert.NotNull(result);
        Assert.False(result!.Succeed);
        Assert.Equal(0f, result.EnemyTotalHealth);

        h.Mode.Continue();
        Assert.False(h.Mode.IsCompleted);
        h.Tap(2, 0);
        Assert.Equal(1, matched);
    }

    [Fact]
    public void End_destroys_the_board_stops_the_settling_and_stops_hearing_taps()
    {
        using var h = new BoardHarness();
        h.Layout(TwoGroups);
        // Copied to a list, because End empties Items and the boxes must still be checked
        // afterwards.
        var boxes = h.Mode.Items.Values.ToList();
        int ended = 0, matched = 0;
        h.Mode.Ended += () => ended++;
        h.Mode.Matched += _ => matched++;
        h.Tap(2, 0);
        var routine = h.Mode.MatchItemsCoroutine!;

        h.Mode.End();
        h.Tick();

        Assert.Equal(1, ended);
        Assert.Empty(h.Mode.Items);
        Assert.False(routine.IsRunning);
        // 20 boxes less the 3 matched ones, which have already left the board and are still
        // shrinking when End runs.
        Assert.Equal(17, boxes.Count(b => BoardHarness.Gone(b!)));
        h.Seconds(0.2f); // the matched three finish their shrink
        Assert.All(boxes, b => Assert.True(BoardHarness.Gone(b!)));

        // Continue must not bring an ended level back to hearing taps. The press goes to a screen
        // point because there is no box left to aim at, and the count stays at the one match made
        // before End.
        h.Mode.Continue();
        h.PressAt(new Vector2(270, 480));
        h.Tick(2);
        Assert.Equal(1, matched);
    }

    [Fact]
    public void Destruct_ends_the_level_and_removes_the_game_mode()
    {
        using var h = new BoardHarness();
        int ended = 0;
        h.Mode.Ended += () => ended++;
        // Destruct raises Ended by itself, exactly once, with no call to End before it.
        h.Mode.Destruct();
        h.Tick();
        Assert.Equal(1, ended);
        Assert.False(h.Mode.IsAlive);
    }

    [Fact]
    public void A_tap_beside_the_boxes_does_nothing()
    {
        using var h = new BoardHarness();
        int touches = 0;
        InputManager.Instance!.Touch += (_, _) => touches++;
        h.PressAt(new Vector2(5, 5));
        h.Tick(2);
        Assert.Equal(0, touches);
        // Proves that the handler does hear a press on a box, so the zero above means a miss and
        // not a dead listener.
        h.Tap(0, 0);
        Assert.Equal(1, touches);
    }

    [Fact]
    public void CoroutineData_tells_whether_its_routine_still_runs()
    {
        using var scope = new TestScope();
        var host = new SceneObject(scope.World, "Host", true, null).AddComponent<DefaultGameMode>();
        // The routines need a host before the first Start; the game mode serves here only as that
        // component.
        Velm.CoroutineManager.Initialize(host);

        var done = new GameMode.CoroutineData(Wait(0.1f));
        done.Start();
        var stopped = new GameMode.CoroutineData(Wait(5f));
        stopped.Start();
        Assert.True(done.IsPlaying);
        // Ten frames outlast the wait of 0.1 seconds but not the one of 5, so one routine ends by
        // itself and the other has to be stopped.
        scope.Tick(frames: 10);
        Assert.False(done.IsPlaying);
        Assert.True(stopped.IsPlaying);

        stopped.Destruct();
        Assert.False(stopped.IsPlaying);
        Assert.Null(stopped.Handle);

        static IEnumerator Wait(float seconds) { yield return new WaitSeconds(seconds); }
    }
}

public class GameModeFactoryTests
{
    [Theory]
    [InlineData(GameModeType.Default, typeof(DefaultGameMode))]
    [InlineData(GameModeType.Tutorial, typeof(TutorialGameMode))]
    public void Each_game_mode_value_creates_its_class_on_an_object_named_after_it(GameModeType type, Type expected)
    {
        using var scope = new TestScope();
        var mode = GameModeFactory.Create(type);
        Assert.IsType(expected, mode);
        // The object takes the name of the class, so renaming a game mode class renames its object
        // too.
        Assert.Equal(expected.Name, mode.SceneObject.Name);
    }

    [Fact]
    public void An_undefined_value_is_refused_with_the_enumeration_name()
    {
        using var scope = new TestScope();
        // C# lets any number be cast to an enumeration, so the factory itself has to refuse an
        // undefined one.
        var e = Assert.Throws<ArgumentException>(() => GameModeFactory.Create((GameModeType)7));
        Assert.Equal("GameModeType not found.", e.Message);
    }

    [Fact]
    public void Without_a_type_it_creates_the_game_mode_of_the_players_level()
    {
        using var scope = new TestScope();
        // Tutorial is chosen so that falling back to the default game mode would fail the test.
        PlayerData.Level.Data = new LevelData { ID = 3, GameMode = GameModeType.Tutorial };
        Assert.IsType<TutorialGameMode>(GameModeFactory.Create());
    }
}
