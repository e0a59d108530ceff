/*
 * Feeds scripted input to a world and checks what world.Input shows in each frame. Steps are
 * queued by chained calls on ScriptedInputSource and carried out as the world polls the source
 * during Tick; waits decide which frame a step falls in. Record turns every frame into one line of
 * text, so a script can be compared with an array whose index 0 is the first Tick. Other tests
 * tick the world themselves to queue steps, clear them or mix in a second source.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Input;

public class ScriptedInputTests
{
    /// <summary>What the input system showed each frame, in a compact form.</summary>
    private static List<string> Record(ScriptedInputSource script, int frames, float dt = 1f / 60)
    {
        using var world = new World(new WorldOptions { RethrowErrors = true, InputSource = script });
        var seen = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            world.Tick(dt);
            var input = world.Input;
            var parts = new List<string>();
            if (input.PointerPressed) parts.Add("down");
            if (input.PointerReleased) parts.Add("up");
            if (input.PointerHeld) parts.Add("held");
            // The position is noted only in frames with pointer activity, so an idle frame gives
            // an empty string.
            if (input.PointerPressed || input.PointerReleased || input.PointerHeld) parts.Add($"@{input.PointerPosition.X:0},{input.PointerPosition.Y:0}");
            parts.AddRange(input.Frame.KeysPressed.Select(k => $"+{k}"));
            parts.AddRange(input.Frame.KeysReleased.Select(k => $"-{k}"));
            // Sorted by enum value to make the text repeatable, which puts LeftShift ahead of A.
            parts.AddRange(input.Frame.KeysHeld.Order().Select(k => $"({k})"));
            if (input.TypedChars.Count > 0) parts.Add($"'{new string(input.TypedChars.ToArray())}'");
            // The invariant culture keeps the decimal point on machines that write a comma.
            if (input.ScrollDelta != 0) parts.Add("scroll " + input.ScrollDelta.ToString(System.Globalization.CultureInfo.InvariantCulture));
            seen.Add(string.Join(' ', parts));
        }
        return seen;
    }

    /// <summary>
    /// The array length sets how many frames run, and a closing empty string checks that nothing
    /// lingers. Pointer edges queued for one frame are spread over several, one per frame. In the
    /// release-then-press case, Wait(2) counts from frame 1, where both steps were issued, not from
    /// frame 2, where the press shows, so the last release comes in frame 3. Scroll steps within a
    /// frame add up: -2 + 0.5 = -1.5.
    /// </summary>
    public static TheoryData<string, Func<ScriptedInputSource, ScriptedInputSource>, string[]> Scripts => new()
    {
        { "click spans two frames", s => s.Click(10, 20),
            new[] { "down held @10,20", "up @10,20", "" } },
        { "at waits for an absolute frame", s => s.At(2).Click(1, 1),
            new[] { "", "", "down held @1,1", "up @1,1" } },
        { "press and release in one frame come out over two frames", s => s.MoveTo(5, 5).Press().Release(),
            new[] { "down held @5,5", "up @5,5", "" } },
        { "a double click in one frame is two clicks", s => s.MoveTo(5, 5).Press().Release().Press().Release(),
            new[] { "down held @5,5", "up @5,5", "down held @5,5", "up @5,5", "" } },
        { "release then press in one frame keep their order", s => s.MoveTo(1, 1).Press().Wait(1).Release().Press().Wait(2).Release(),
            new[] { "down held @1,1", "up @1,1", "down held @1,1", "up @1,1", "" } },
        { "each edge keeps the point where it happened", s => s.MoveTo(1, 1).Press().MoveTo(9, 9).Release(),
            new[] { "down held @1,1", "up @9,9", "" } },
        { "drag moves in a line and releases a frame after arriving", s => s.Drag(new Vector2(0, 0), new Vector2(30, 60), 3),
            new[] { "down held @0,0", "held @10,20", "held @20,40", "held @30,60", "up @30,60", "" } },
        { "key press then key up", s => s.KeyPress(Key.Escape),
            new[] { "+Escape (Escape)", "-Escape", "" } },
        { "held keys stay held", s => s.KeyDown(Key.LeftShift).Wait(2).KeyDown(Key.A).Wait(1).KeyUp(Key.A).KeyUp(Key.LeftShift),
            new[] { "+LeftShift (LeftShift)", "(LeftShift)", "+A (LeftShift) (A)", "-A -LeftShift", "" } },
        { "typing lands in one frame", s => s.Type("héllo").Wait(1).Scroll(-2).Scroll(0.5f),
            new[] { "'héllo'", "scroll -1.5", "" } },
    };

    [Theory, MemberData(nameof(Scripts))]
    public void Script_replays_frame_by_frame(string name, Func<ScriptedInputSource, ScriptedInputSource> build, string[] expected)
    {
        // Building inside the test gives each case a fresh source, since replaying uses up its
        // steps.
        var script = build(new ScriptedInputSource());
        Assert.Equal(expected, Record(script, expected.Length));
        Assert.True(script.IsDone, name);
    }

    /// <summary>
    /// firingFrame is a zero-based index with the press at 0: 30 frames of 1/60 s and 5 of 0.1 s
    /// reach 0.5 s, while frames of 0.3 s pass it at the second, with 0.6 s.
    /// </summary>
    [Theory]
    [InlineData(1f / 60, 0.5, 30)]   // waits count from the frame the step before ran
    [InlineData(0.1f, 0.5, 5)]
    [InlineData(0.3f, 0.5, 2)]       // a long frame fires on the first frame past the time
    public void After_waits_for_unscaled_time(float dt, double seconds, int firingFrame)
    {
        var script = new ScriptedInputSource().Press().After(seconds).Release();
        // Two frames beyond the expected one are recorded; if no release shows at all, FindIndex
        // gives -1 and the comparison fails.
        var seen = Record(script, firingFrame + 2, dt);
        Assert.Equal(firingFrame, seen.FindIndex(f => f.StartsWith("up", StringComparison.Ordinal)));
    }

    [Fact]
    public void After_ignores_the_time_scale()
    {
        var script = new ScriptedInputSource().After(0.5).KeyPress(Key.Space);
        using var world = new World(new WorldOptions { RethrowErrors = true, InputSource = script });
        world.Time.TimeScale = 0;
        int frame = -1;
        // Stops at the first frame that shows the key; after 40 frames without it, frame is still
        // -1.
        for (int i = 0; i < 40 && frame < 0; i++)
        {
            world.Tick(0.1f);
            if (world.Input.GetKeyDown(Key.Space)) frame = i;
        }
        // The wait starts with the script's first frame and counts 0.1 s per frame however slow the game runs.
        Assert.Equal(5, frame);
    }

    [Fact]
    public void Steps_queued_later_run_from_where_the_script_is_now()
    {
        var script = new ScriptedInputSource();
        using var world = new World(new WorldOptions { RethrowErrors = true, InputSource = script });
        for (int i = 0; i < 10; i++) world.Tick(0.1f);
        Assert.True(script.IsDone);
        // The wait starts in the next frame to run, number 11, so the press comes in frame 13, the
        // third Tick below. Counted from the start of the script it would already have been over.
        script.Wait(2).Click(3, 4);
        Assert.False(script.IsDone);
        world.Tick(0.1f);
        world.Tick(0.1f);
        Assert.False(world.Input.PointerPressed);
        world.Tick(0.1f);
        Assert.True(world.Input.PointerPressed);
        Assert.Equal(new Vector2(3, 4), world.Input.PointerPosition);
    }

    [Fact]
    public void Same_script_replays_the_same_way_every_time()
    {
        // Returns a new source for each run, because a replayed one has no steps left. The chain
        // mixes frame waits, time waits and several step kinds.
        static ScriptedInputSource Build() => new ScriptedInputSource()
            .Click(1, 2).After(0.25).Drag(new Vector2(5, 5), new Vector2(9, 9), 4).At(40).KeyPress(Key.Enter).Type("ok");
        Assert.Equal(Record(Build(), 60, 0.02f), Record(Build(), 60, 0.02f));
    }

    [Fact]
    public void A_script_fed_a_click_at_a_time_keeps_only_the_steps_still_to_run()
    {
        var script = new ScriptedInputSource();
        using var world = new World(new WorldOptions { RethrowErrors = true, InputSource = script });
        // Reads the private list by its name through reflection, so renaming _steps or using a
        // type that is not an IList breaks this test at run time, not at compile time.
        var steps = (System.Collections.IList)typeof(ScriptedInputSource)
            .GetField("_steps", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(script)!;
        int releases = 0;
        for (int i = 0; i < 2000; i++)
        {
            script.Click(i % 100, 7);
            // IsDone may turn true only after the release has been shown; otherwise the last
            // click's release would be missing from the count.
            while (!script.IsDone) { world.Tick(1f / 60); if (world.Input.PointerReleased) releases++; }
            // Finished steps must be dropped as the script goes, or a long session would pile them
            // up.
            Assert.Empty(steps);
        }
        Assert.Equal(2000, releases);
    }

    [Fact]
    public void Do_runs_at_its_place_in_the_script()
    {
        long? ranAt = null;
        var script = new ScriptedInputSource();
        using var world = new World(new WorldOptions { RethrowErrors = true, InputSource = script });
        // Queued after the world exists because the action reads its clock. The script starts in
        // frame 1, so a wait of 3 puts the action in frame 4.
        script.Wait(3).Do(() => ranAt = world.Time.FrameCount);
        for (int i = 0; i < 5; i++) world.Tick(0.1f);
        Assert.Equal(4, ranAt);
    }

    [Fact]
    public void Clear_drops_the_rest_and_lets_go_of_what_it_held()
    {
        // The first Tick runs everything up to Wait(1), leaving the pointer and A held while the
        // release and the click are still queued.
        var script = new ScriptedInputSource().MoveTo(1, 1).Press().KeyDown(Key.A).Wait(1).Release().Click(5, 5);
        using var world = new World(new WorldOptions { RethrowErrors = true, InputSource = script });
        world.Tick(0.1f);
        // No release step is left after this, so the two releases seen in the next frame come from
        // Clear itself.
        script.Clear();
        world.Tick(0.1f);
        Assert.True(world.Input.PointerReleased);
        Assert.True(world.Input.GetKeyUp(Key.A));
        world.Tick(0.1f);
        // The press of the dropped click at (5, 5) must not turn up.
        Assert.False(world.Input.PointerPressed);
        Assert.True(script.IsDone);
    }

    [Theory]
    [InlineData("at")]
    [InlineData("wait")]
    [InlineData("after")]
    [InlineData("drag")]
    public void Bad_waits_are_refused(string which)
    {
        var s = new ScriptedInputSource();
        // The calls are wrapped in delegates so that they throw inside Assert.Throws. Bad values
        // are refused when queued, before any frame runs. NaN needs its own care, since a plain
        // comparison such as "less than 0" is false for it.
        Action act = which switch
        {
            "at" => () => s.At(-1),
            "wait" => () => s.Wait(-1),
            "after" => () => s.After(double.NaN),
            _ => () => s.Drag(Vector2.Zero, Vector2.One, 0),
        };
        Assert.Throws<ArgumentOutOfRangeException>(act);
    }

    /// <summary>Stands in for the mouse: rewrites its whole state every frame, as a device does.</summary>
    private sealed class FakeMouse : IInputSource
    {
        public Vector2 Position = new(500, 500);
        public void Poll(InputFrame frame, GameTime time)
        {
            frame.PointerPosition = Position;
            frame.PointerHeld = false;
            // Clearing the held keys each frame means that a scripted key stays held only if it is
            // applied again after this source.
            frame.KeysHeld.Clear();
        }
    }

    [Fact]
    public void Composite_lets_the_script_drive_the_pointer_only_while_it_uses_it()
    {
        var mouse = new FakeMouse();
        // Frame 0 waits, frame 1 presses at (1, 1), frames 2 and 3 move by (1, 1) each, and frame
        // 4 releases and puts B down.
        var script = new ScriptedInputSource().Wait(1).Drag(new Vector2(1, 1), new Vector2(3, 3), 2).KeyDown(Key.B);
        using var world = new World(new WorldOptions { RethrowErrors = true, InputSource = new CompositeInputSource(mouse, script) });
        var seen = new List<(Vector2, bool, bool)>();
        for (int i = 0; i < 6; i++)
        {
            world.Tick(0.1f);
            seen.Add((world.Input.PointerPosition, world.Input.PointerHeld, world.Input.GetKey(Key.B)));
        }
        Assert.Equal(new[]
        {
            (new Vector2(500, 500), false, false),
            (new Vector2(1, 1), true, false),
            (new Vector2(2, 2), true, false),
            (new Vector2(3, 3), true, false),
            (new Vector2(3, 3), false, true),    // release frame: the script's point
            (new Vector2(500, 500), false, true), // the mouse again; the scripted key is still held
        }, seen);
    }
}
