/*
 * Drives tweens and sequences through whole world ticks and checks the values, callbacks and state
 * flags that result. A test creates its world first, because SceneObject.Create and the Tweens
 * factories are given no world and yet are driven by the one just made. It then builds tweens,
 * advances time with Run or single ticks of 1/60 s, and compares through Near where rounding
 * matters. Theories take their rows from static tables of delegates, which run only inside the
 * test, once the world exists.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Tweening;

public class TweenTests
{
    private const float Frame = 1f / 60;

    /// <summary>
    /// RethrowErrors lets an exception thrown inside a tween callback, including a failed
    /// assertion, reach the test instead of being absorbed by the world.
    /// </summary>
    private static World NewWorld() => new(new WorldOptions { RethrowErrors = true });

    private static void Run(World world, float seconds)
    {
        // Rounds because the division may land just under a whole number, and truncating would
        // then lose a frame. 0.25 s gives 15 ticks and 0.35 s gives 21.
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) world.Tick(Frame);
    }

    /// <summary>
    /// Compares by straight-line distance, so the tolerance covers the whole vector and not one
    /// axis at a time.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    // ---- end values --------------------------------------------------------------------------------

    public static TheoryData<string, Func<Transform, Tween>, Func<Transform, Vector3>, Vector3> EndValueCases() => new()
    {
        { "move", t => t.TweenMove(new Vector3(1, 2, 3), 0.5f), t => t.Position, new Vector3(1, 2, 3) },
        { "move local", t => t.TweenMoveLocal(new Vector3(-1, 0, 4), 0.5f), t => t.LocalPosition, new Vector3(-1, 0, 4) },
        { "move y keeps x and z", t => t.TweenMoveY(5, 0.5f), t => t.Position, new Vector3(0.5f, 5, -0.5f) },
        { "scale", t => t.TweenScale(new Vector3(2, 3, 4), 0.5f), t => t.LocalScale, new Vector3(2, 3, 4) },
        { "scale y", t => t.TweenScaleY(0.3f, 0.5f), t => t.LocalScale, new Vector3(1, 0.3f, 1) },
        { "rotate euler", t => t.TweenRotate(new Vector3(0, 90, 0), 0.5f), t => t.TransformDirection(Vector3.UnitZ), Vector3.UnitX },
        { "rotate quaternion", t => t.TweenRotate(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), 0.5f), t => t.TransformDirection(Vector3.UnitX), Vector3.UnitY },
        { "rotate relative", t => t.TweenRotateLocal(new Vector3(0, 0, 180), 0.5f, RotateMode.Relative), t => t.TransformDirection(Vector3.UnitX), -Vector3.UnitX },
    };

    /// <summary>
    /// Rotation rows read a rotated direction instead of a quaternion: 90 degrees about Y carries
    /// the Z axis onto X. That avoids comparing q with -q, which describe the same rotation.
    /// </summary>
    [Theory]
    [MemberData(nameof(EndValueCases))]
    public void Transform_tweens_reach_their_end_value_and_complete_once(string name, Func<Transform, Tween> make, Func<Transform, Vector3> read, Vector3 expected)
    {
        using var world = NewWorld();
        // The start is off the origin so that a single-axis move can be seen to keep the others:
        // "move y" must end at (0.5, 5, -0.5).
        var t = SceneObject.Create(name, new Vector3(0.5f, 0, -0.5f)).Transform;
        int completed = 0;
        var tween = make(t).OnComplete(() => completed++);
        Run(world, 0.5f);
        Near(expected, read(t));
        Assert.False(tween.IsActive);
        Assert.Equal(1, completed);
        // Running on for as long again shows that a finished tween does not fire its completion a
        // second time.
        Run(world, 0.5f);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Value_tween_reports_every_step_and_ends_on_the_end_value()
    {
        using var world = NewWorld();
        var seen = new List<float>();
        Tweens.Value(10, 20, 1f, seen.Add).SetEase(Ease.Linear);
        Run(world, 1f);
        // One report per tick and none for the start value: the first is already one frame in, 10
        // + 10/60.
        Assert.Equal(60, seen.Count);
        Near(10 + 10 / 60f, seen[0]);
        Near(20, seen[^1]);
        // A list equal to its own sorted copy has no backward step.
        Assert.Equal(seen.OrderBy(v => v), seen);
    }

    /// <summary>
    /// The tween runs from 0 to 1 over 1 s, so after 0.5 s the value equals the ease at 0.5:
    /// OutQuad gives 1 - 0.5^2 = 0.75 and InQuad gives 0.5^2 = 0.25.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InQuad, 0.25f)]
    public void Half_way_the_value_follows_the_ease(Ease ease, float expected)
    {
        using var world = NewWorld();
        float x = 0;
        Tweens.To(() => x, v => x = v, 1f, 1f).SetEase(ease);
        Run(world, 0.5f);
        Near(expected, x);
    }

    [Fact]
    public void Ease_curve_shapes_the_progress()
    {
        using var world = NewWorld();
        float x = 0;
        // Jumps to the end by the middle and stays there.
        var curve = new AnimationCurve(new Keyframe(0, 0, 2, 2), new Keyframe(0.5f, 1), new Keyframe(1, 1));
        Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(curve);
        // Half the duration lands on the middle key, whose value 1 means full progress, so x is
        // already 10 with half the time left.
        Run(world, 0.5f);
        Near(10, x);
    }

    [Fact]
    public void Generic_to_and_from_cover_colour_and_vectors()
    {
        using var world = NewWorld();
        var c = Color.Black;
        var v2 = new Vector2(1, 1);
        var v3 = Vector3.Zero;
        Tweens.To(() => c, x => c = x, new Color(1, 0.5f, 0, 0), 0.5f);
        // From takes the given value as the start and the value held at that time as the end, so
        // v2 jumps to about (9, 9) and travels back to (1, 1).
        Tweens.From(() => v2, x => v2 = x, new Vector2(9, 9), 0.5f);
        // With SetRelative the end value is an offset from the start, and Incremental begins a
        // pass where the last one ended: 0 to 1, 1 to 2, 2 to 3 over 1.5 s.
        Tweens.To(() => v3, x => v3 = x, new Vector3(1, 0, 0), 0.5f).SetRelative().SetLoops(3, LoopType.Incremental);
        world.Tick(Frame);
        Assert.True(v2.X > 8, "a from tween starts at its from value");
        Run(world, 1.5f);
        Assert.Equal(new Color(1, 0.5f, 0, 0), c);
        Assert.Equal(new Vector2(1, 1), v2);
        Near(new Vector3(3, 0, 0), v3);
    }

    // ---- start, delay, timing ----------------------------------------------------------------------

    [Fact]
    public void A_tween_starts_at_the_next_update_and_reads_its_start_value_after_the_delay()
    {
        // Timeline: 0 to 0.5 s is delay, with the box moved to x = 4 half-way through it; 0.5 to
        // 1.5 s is the move from 4 to 10. Half-way through the move x is therefore 7, where a
        // start value read at creation would have given 5.
        using var world = NewWorld();
        var t = SceneObject.Create("box").Transform;
        int started = 0;
        var tween = Tweens.MoveX(t, 10, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => started++);
        // Creating the tween does not start it, and OnStart waits for the delay to pass as well.
        Assert.False(tween.HasStarted);
        Run(world, 0.25f);
        t.Position = new Vector3(4, 0, 0); // moved while the tween waits
        Run(world, 0.25f);
        Assert.Equal(1, started);
        Assert.Equal(4f, t.Position.X, 3);
        Run(world, 0.5f);
        Near(7, t.Position.X, 0.01f);
        Run(world, 0.5f);
        Assert.Equal(10f, t.Position.X);
        Assert.Equal(1, started);
    }

    [Fact]
    public void Unscaled_tweens_run_at_time_scale_zero_and_scaled_ones_wait()
    {
        using var world = NewWorld();
        // A scale of zero freezes scaled time while ticks go on, so only the unscaled tween gets
        // through its 0.5 s.
        world.Time.TimeScale = 0;
        float scaled = 0, unscaled = 0;
        Tweens.To(() => scaled, v => scaled = v, 1f, 0.5f);
        Tweens.To(() => unscaled, v => unscaled = v, 1f, 0.5f).SetUnscaled();
        Run(world, 0.5f);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);
        // The scaled tween needs its full 0.5 s from here, which shows that the frozen ticks added
        // nothing to it.
        world.Time.TimeScale = 1;
        Run(world, 0.5f);
        Assert.Equal(1f, scaled);
    }

    // ---- loops -------------------------------------------------------------------------------------

    [Theory]
    [InlineData(LoopType.Restart, 2, 1f)]
    [InlineData(LoopType.Restart, 3, 1f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 1f)]
    [InlineData(LoopType.Incremental, 3, 3f)]
    public void Finite_loops_end_where_their_kind_says(LoopType type, int loops, float end)
    {
        // The loop count is the total number of passes, not of repeats, so the run lasts 0.25 s
        // times loops. Yoyo alternates direction: an even count ends at the start value 0 and an
        // odd one at 1. Incremental adds the full change per pass, giving 3 after three.
        using var world = NewWorld();
        float x = 0;
        int steps = 0, completed = 0;
        var tween = Tweens.To(() => x, v => x = v, 1f, 0.25f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => steps++).OnComplete(() => completed++);
        Run(world, 0.25f * loops);
        Near(end, x);
        // The step callback also fires for the last pass, alongside the single completion.
        Assert.Equal(loops, steps);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
    }

    /// <summary>
    /// At 0.5 s the tween is 0.1 s into its 0.4 s return, which mirrors the moment 0.3 s into the
    /// way out: InQuad of 0.75 is 0.5625. Easing the return afresh would give 1 - 0.25^2 = 0.9375
    /// instead.
    /// </summary>
    [Fact]
    public void Yoyo_goes_back_the_way_it_came()
    {
        using var world = NewWorld();
        float x = 0;
        Tweens.To(() => x, v => x = v, 1f, 0.4f).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo);
        Run(world, 0.5f);
        Near(0.5625f, x, 1e-3f); // a quarter of the way back: where it was three quarters out
    }

    /// <summary>
    /// A loop count of -1 means no end. Ten seconds hold 10 / 0.7 = 14.3 passes, so 14 steps have
    /// been reported and x is somewhere inside the fifteenth.
    /// </summary>
    [Fact]
    public void Endless_loop_never_completes()
    {
        using var world = NewWorld();
        float x = 0;
        bool completed = false;
        int steps = 0;
        var tween = Tweens.To(() => x, v => x = v, 1f, 0.7f).SetLoops(-1, LoopType.Yoyo)
            .OnStepComplete(() => steps++).OnComplete(() => completed = true);
        Run(world, 10f);
        Assert.True(tween.IsActive);
        Assert.False(completed);
        Assert.Equal(14, steps);
        Assert.InRange(x, 0f, 1f);
    }

    // ---- ending: complete, kill, destroy -----------------------------------------------------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_fires_completion_only_when_asked_and_the_kill_callback_always(bool complete)
    {
        using var world = NewWorld();
        var t = SceneObject.Create("box").Transform;
        var log = new List<string>();
        var tween = t.TweenMoveX(8, 1f).OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        Run(world, 0.25f);
        // Kill(true) first moves the target to its end value and reports completion, then reports
        // the kill. Kill(false) leaves x wherever the quarter second brought it.
        tween.Kill(complete);
        Assert.False(tween.IsActive);
        Assert.Equal(complete ? ["complete", "kill"] : new[] { "kill" }, log);
        if (complete) Assert.Equal(8f, t.Position.X);
        else Assert.InRange(t.Position.X, 0.1f, 7.9f);
        // The kill happens in the call itself; later ticks must add nothing to the log.
        Run(world, 1f);
        Assert.Equal(complete ? 2 : 1, log.Count);
    }

    /// <summary>
    /// No tick ever runs here and the 3 s delay is untouched, so Complete has to read the start
    /// value, write the end value and finish on its own. The single number 0.5 applies to all three
    /// axes.
    /// </summary>
    [Fact]
    public void Kill_complete_before_the_start_still_jumps_to_the_end()
    {
        using var world = NewWorld();
        var t = SceneObject.Create("box").Transform;
        var tween = t.TweenScale(0.5f, 1f).SetDelay(3);
        tween.Complete();
        Assert.Equal(new Vector3(0.5f), t.LocalScale);
        Assert.True(tween.IsComplete);
    }

    /// <summary>
    /// An empty component that can be destroyed while its object lives on, for the "component" case
    /// below.
    /// </summary>
    private sealed class Marker : Component { }

    [Theory]
    [InlineData("object")]
    [InlineData("parent")]
    [InlineData("component")]
    public void Destroying_the_target_kills_the_tween_without_completion_and_never_touches_it_again(string what)
    {
        using var world = NewWorld();
        var parent = SceneObject.Create("parent");
        // The box is a child, so destroying the parent has to reach the tween through the
        // hierarchy.
        var box = SceneObject.Create("box", parent.Transform);
        var marker = box.AddComponent<Marker>();
        int writes = 0, completed = 0, killed = 0;
        // The getter and setter use no scene object as their source or destination, so SetTarget
        // alone ties the tween to the box or marker. The assertion in the setter fails the test if
        // a write comes after the destruction, since this world rethrows callback errors.
        var tween = Tweens.To(() => 0f, _ => { Assert.False(box.IsDestroyed || marker.IsDestroyed); writes++; }, 1f, 1f)
            .SetTarget(what == "component" ? marker : box.Transform)
            .OnComplete(() => completed++).OnKill(() => killed++);
        Run(world, 0.25f);
        Assert.True(writes > 0);
        switch (what)
        {
            case "object": box.Destroy(); break;
            case "parent": parent.Destroy(); break;
            default: world.Destroy(marker); break;
        }
        // The kill is checked only after one more tick, so the test does not require it to happen
        // within the Destroy call.
        world.Tick(Frame);
        Assert.False(tween.IsActive);
        Assert.Equal(1, killed);
        Assert.Equal(0, completed);
        Assert.False(world.Tweens.IsTweening(box));
    }

    /// <summary>
    /// SetTarget replaces the object a tween is looked up by, here with a plain object that cannot
    /// be destroyed. The tween must still end with the transform it writes to, or it would go on
    /// moving a dead object.
    /// </summary>
    [Fact]
    public void Transform_tween_dies_with_its_object_even_when_targeted_elsewhere()
    {
        using var world = NewWorld();
        var box = SceneObject.Create("box");
        var owner = new object();
        var tween = box.Transform.TweenMoveX(3, 1f).SetTarget(owner);
        Run(world, 0.1f);
        world.DestroyImmediate(box);
        world.Tick(Frame);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Kill_by_target_kills_only_that_target_and_counts()
    {
        using var world = NewWorld();
        var a = SceneObject.Create("a").Transform;
        var b = SceneObject.Create("b").Transform;
        var a1 = a.TweenMoveX(1, 1);
        var a2 = a.TweenScale(2, 1);
        var b1 = b.TweenMoveX(1, 1);
        // Kill returns how many tweens it ended: two for a, then none when repeated, because ended
        // tweens no longer count. KillAll then finds only b's.
        Assert.Equal(2, Tweens.Kill(a));
        Assert.False(a1.IsActive || a2.IsActive);
        Assert.True(b1.IsActive);
        Assert.Equal(0, Tweens.Kill(a));
        Assert.Equal(1, Tweens.KillAll());
        Assert.Equal(0, world.Tweens.Count);
    }

    // ---- control -----------------------------------------------------------------------------------

    [Fact]
    public void Pause_holds_play_resumes_goto_jumps_and_restart_rewinds()
    {
        // Elapsed time through the test: 0.25 s, held there during the pause, 0.5 s after
        // resuming, 0.9 s by Goto, and 0 after Restart.
        using var world = NewWorld();
        float x = 0;
        var tween = Tweens.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear);
        Run(world, 0.25f);
        tween.Pause();
        Assert.False(tween.IsPlaying);
        Run(world, 0.5f);
        Near(0.25f, x);
        tween.Play();
        Run(world, 0.25f);
        Near(0.5f, x);
        // Goto writes the new value at once, with no tick in between; Restart below does the same
        // with the start value.
        tween.Goto(0.9f);
        Near(0.9f, x);
        Near(0.9f, tween.Elapsed);
        tween.Restart();
        Near(0f, x);
        // A full second is needed again, so Restart also resets the elapsed time and leaves the
        // tween playing.
        Run(world, 1f);
        Near(1f, x);
        Assert.False(tween.IsActive);
    }

    /// <summary>
    /// The callbacks change the set of running tweens while the world is going through it: one
    /// kills another tween, one kills itself and one adds a new tween.
    /// </summary>
    [Fact]
    public void Tweens_started_and_killed_inside_callbacks_are_safe()
    {
        using var world = NewWorld();
        float a = 0, b = 0, c = 0;
        var other = Tweens.To(() => c, v => c = v, 1f, 1f);
        Tweens.To(() => a, v => a = v, 1f, 0.25f)
            .OnUpdate(() => other.Kill())
            .OnComplete(() => Tweens.To(() => b, v => b = v, 1f, 0.25f));
        // Declared before OnUpdate is attached because a C# local cannot be used inside its own
        // var initializer.
        var self = Tweens.To(() => 0f, _ => { }, 1f, 1f);
        self.OnUpdate(() => self.Kill());
        Run(world, 0.25f);
        Assert.Equal(1f, a);
        Assert.False(other.IsActive);
        Assert.False(self.IsActive);
        Assert.Equal(0f, b); // the new tween starts on the next update
        Run(world, 0.25f);
        Assert.Equal(1f, b);
    }

    // ---- punch and shake ---------------------------------------------------------------------------

    public static TheoryData<string, Func<Transform, Tween>, Func<Transform, Vector3>> VibrationCases() => new()
    {
        { "punch position", t => t.TweenPunchPosition(new Vector3(0, 1, 0), 0.5f, 5, 0.5f), t => t.LocalPosition },
        { "punch scale", t => t.TweenPunchScale(new Vector3(0.3f, 0.3f, 0), 0.5f), t => t.LocalScale },
        { "punch rotation", t => t.TweenPunchRotation(new Vector3(0, 0, 30), 0.5f), t => t.TransformDirection(Vector3.UnitX) },
        { "shake position", t => t.TweenShakePosition(0.5f, new Vector3(1, 1, 0), 20, 90, true, new Random(3)), t => t.LocalPosition },
        { "shake scale", t => Tweens.ShakeScale(t, 0.5f, 0.2f), t => t.LocalScale },
        { "shake rotation", t => Tweens.ShakeRotation(t, 0.5f, 45f), t => t.TransformDirection(Vector3.UnitX) },
    };

    /// <summary>
    /// The rows cover position, scale and rotation, so read returns whichever vector shows that
    /// motion; for rotation it is the turned X axis.
    /// </summary>
    [Theory]
    [MemberData(nameof(VibrationCases))]
    public void Punch_and_shake_move_and_return_to_the_start_value(string name, Func<Transform, Tween> make, Func<Transform, Vector3> read)
    {
        using var world = NewWorld();
        var t = SceneObject.Create(name, new Vector3(1, 2, 3)).Transform;
        // Position and scale both start away from their defaults, so a tween that settled on zero
        // or one instead of the value it found would fail.
        t.LocalScale = new Vector3(2);
        var start = read(t);
        make(t);
        float farthest = 0;
        // Thirty ticks make up exactly the 0.5 s duration. The largest distance is kept because a
        // vibration crosses its start value, and a single sample might show no motion.
        for (int i = 0; i < 30; i++)
        {
            world.Tick(Frame);
            farthest = MathF.Max(farthest, Vector3.Distance(start, read(t)));
        }
        Assert.True(farthest > 0.05f, $"{name} did not move");
        Near(start, read(t));
    }

    [Fact]
    public void A_seeded_shake_repeats_exactly()
    {
        // Each call builds its own world, box and Random, so two runs share nothing but the seed
        // 42.
        List<Vector3> Path()
        {
            using var world = NewWorld();
            var t = SceneObject.Create("box").Transform;
            t.TweenShakePosition(0.5f, new Vector3(1, 1, 0), 10, 90, true, new Random(42));
            var path = new List<Vector3>();
            for (int i = 0; i < 30; i++) { world.Tick(Frame); path.Add(t.LocalPosition); }
            return path;
        }
        var first = Path();
        Assert.Equal(first, Path());
        Assert.All(first, p => Assert.Equal(0f, p.Z)); // no strength on z, no motion on z
    }

    // ---- sequences ---------------------------------------------------------------------------------

    [Fact]
    public void Sequence_plays_appends_in_order_joins_together_and_reads_start_values_when_reached()
    {
        // Timeline: the callback at 0, move and scale together until 0.5, the interval until 0.75,
        // the second callback, then the second move until 1.25. Join takes the start time of the
        // item appended before it and so adds no length.
        using var world = NewWorld();
        var t = SceneObject.Create("box").Transform;
        var log = new List<string>();
        var seq = Tweens.Sequence()
            .AppendCallback(() => log.Add("begin"))
            .Append(t.TweenMoveX(1, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("x1")))
            .Join(t.TweenScaleY(2, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add("after interval"))
            .Append(t.TweenMoveX(3, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("x3")))
            .OnComplete(() => log.Add("done"));
        Assert.Equal(1.25f, seq.Duration, 5);

        // Half-way through the first pair: x is at 0.5 of 1, and the scale is 1.5 on its way from
        // 1 to 2.
        Run(world, 0.25f);
        Near(new Vector3(0.5f, 0, 0), t.Position);
        Near(1.5f, t.LocalScale.Y);
        Assert.Equal(["begin"], log);

        Run(world, 0.4f); // 0.65: in the interval
        Near(new Vector3(1, 0, 0), t.Position);
        Assert.Equal(["begin", "x1"], log);

        // The second move reads its start value when reached: from 1 to 3, half-way is 2. Had it
        // been read while the sequence was built, with x at 0, the result would be 1.5.
        Run(world, 0.35f); // 1.0: half-way from where the first move ended
        Near(new Vector3(2, 0, 0), t.Position);
        Assert.Equal(["begin", "x1", "after interval"], log);

        // On the last tick the inner tween reports completion before the sequence does.
        Run(world, 0.25f);
        Near(new Vector3(3, 0, 0), t.Position);
        Assert.Equal(["begin", "x1", "after interval", "x3", "done"], log);
        Assert.False(seq.IsActive);
    }

    /// <summary>
    /// PrependInterval shifts what is already placed: b moves from 0-0.25 to 0.25-0.5 and a from
    /// 0.5-1.0 to 0.75-1.25. The checks fall at 0.2 s, before both; at 0.6 s, between them; and at
    /// 1.3 s, after the end.
    /// </summary>
    [Fact]
    public void Insert_and_prepend_interval_place_items_on_the_timeline()
    {
        using var world = NewWorld();
        float a = 0, b = 0;
        var seq = Tweens.Sequence()
            .Insert(0.5f, Tweens.To(() => a, v => a = v, 1f, 0.5f))
            .Insert(0f, Tweens.To(() => b, v => b = v, 1f, 0.25f))
            .PrependInterval(0.25f);
        Assert.Equal(1.25f, seq.Duration, 5);
        Run(world, 0.2f);
        Assert.Equal(0f, b);
        Run(world, 0.4f);
        Assert.Equal(1f, b);
        Assert.Equal(0f, a);
        Run(world, 0.7f);
        Assert.Equal(1f, a);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Looping_sequence_replays_its_callbacks_and_rewinds_its_tweens()
    {
        using var world = NewWorld();
        float x = 0;
        int calls = 0, rounds = 0;
        var seq = Tweens.Sequence()
            .AppendCallback(() => calls++)
            .Append(Tweens.To(() => x, v => x = v, 1f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(3)
            .OnStepComplete(() => rounds++);
        // One and a half rounds: the callback has run at the start of both, and x is back at 0.5
        // because the second round rewound it to 0 first.
        Run(world, 0.75f);
        Assert.Equal(2, calls);
        Near(0.5f, x, 1e-3f);
        Run(world, 0.75f);
        Assert.Equal(3, calls);
        Assert.Equal(3, rounds);
        // Without a loop type the rounds restart, so the last one ends at 1 and not at a sum of
        // three.
        Assert.Equal(1f, x);
        Assert.False(seq.IsActive);
    }

    /// <summary>
    /// The second pass plays the whole timeline backwards, undoing the y move before the x move.
    /// Both inner tweens have to return to the start values they read on the way out.
    /// </summary>
    [Fact]
    public void Yoyo_sequence_comes_back_to_the_start()
    {
        using var world = NewWorld();
        var t = SceneObject.Create("box").Transform;
        Tweens.Sequence()
            .Append(t.TweenMoveX(1, 0.25f))
            .Append(t.TweenMoveY(1, 0.25f))
            .SetLoops(2, LoopType.Yoyo);
        Run(world, 0.5f);
        Near(new Vector3(1, 1, 0), t.Position);
        Run(world, 0.5f);
        Near(Vector3.Zero, t.Position);
    }

    [Fact]
    public void Killing_a_sequence_kills_its_tweens_and_complete_runs_everything_to_the_end()
    {
        using var world = NewWorld();
        var t = SceneObject.Create("box").Transform;
        var killed = new List<string>();
        var calls = 0;
        var seq = Tweens.Sequence()
            .Append(t.TweenMoveX(1, 1).OnKill(() => killed.Add("move")))
            .AppendCallback(() => calls++)
            .Append(t.TweenScale(3, 1).OnKill(() => killed.Add("scale")));
        // Stops in the middle of the first move, with the callback and the scale still ahead.
        Run(world, 0.5f);
        // Complete finishes the running move, runs the callback it had not reached yet and takes
        // the scale to its end, all within this call. The inner tweens then report their kill in
        // timeline order.
        seq.Complete();
        Assert.Equal(1f, t.Position.X);
        Assert.Equal(new Vector3(3), t.LocalScale);
        Assert.Equal(1, calls);
        Assert.Equal(["move", "scale"], killed);
    }

    /// <summary>
    /// Only a's tween loses its target, 0.1 s into the 0.5 s. The sequence keeps its timeline, lets
    /// b arrive and counts as complete, although one of its items was cut short.
    /// </summary>
    [Fact]
    public void A_destroyed_target_inside_a_sequence_drops_out_while_the_rest_plays_on()
    {
        using var world = NewWorld();
        var a = SceneObject.Create("a");
        var b = SceneObject.Create("b").Transform;
        var seq = Tweens.Sequence().Append(a.Transform.TweenMoveX(1, 0.5f)).Join(b.TweenMoveX(1, 0.5f));
        Run(world, 0.1f);
        a.Destroy();
        Run(world, 0.5f);
        Assert.Equal(1f, b.Position.X);
        Assert.True(seq.IsComplete);
    }

    /// <summary>
    /// The inner sequence takes up its looped length, 2 x 0.2 s = 0.4 s, on the outer timeline. Its
    /// callback runs at 0 and 0.2 s, and "end" follows at 0.4 s, between the two checks at 0.3 s
    /// and 0.5 s.
    /// </summary>
    [Fact]
    public void A_looping_sequence_nested_in_a_sequence_plays_all_its_rounds_in_place()
    {
        using var world = NewWorld();
        var log = new List<string>();
        var inner = Tweens.Sequence()
            .AppendCallback(() => log.Add("inner"))
            .AppendInterval(0.2f)
            .SetLoops(2);
        Tweens.Sequence()
            .AppendCallback(() => log.Add("start"))
            .Append(inner)
            .AppendCallback(() => log.Add("end"));
        Run(world, 0.3f);
        Assert.Equal(["start", "inner", "inner"], log);
        Run(world, 0.2f);
        Assert.Equal(["start", "inner", "inner", "end"], log);
    }

    /// <summary>
    /// Both items have zero duration, so the whole sequence has zero length. The first tick must
    /// still apply the end values and report completion, with no division by that length spoiling
    /// the result.
    /// </summary>
    [Fact]
    public void A_sequence_of_instant_moves_completes_on_its_first_update()
    {
        using var world = NewWorld();
        var t = SceneObject.Create("box").Transform;
        bool done = false;
        Tweens.Sequence().Append(t.TweenMoveLocal(new Vector3(1, 2, 3), 0)).Join(t.TweenScale(2, 0)).OnComplete(() => done = true);
        world.Tick(Frame);
        Assert.True(done);
        Assert.Equal(new Vector3(1, 2, 3), t.LocalPosition);
    }

    // ---- bad input ---------------------------------------------------------------------------------

    public static TheoryData<string, Action, string> BadInput() => new()
    {
        { "negative duration", () => Tweens.Value(0, 1, -1, _ => { }), "duration" },
        { "negative delay", () => Tweens.Wait(1).SetDelay(-1), "delay" },
        { "loops below -1", () => Tweens.Wait(1).SetLoops(-2), "Loops" },
        { "endless tween in a sequence", () => Tweens.Sequence().Append(Tweens.Wait(1).SetLoops(-1)), "loops forever" },
        { "tween in two sequences", () => { var w = Tweens.Wait(1); Tweens.Sequence().Append(w); Tweens.Sequence().Append(w); }, "already in a sequence" },
        { "killed tween in a sequence", () => { var w = Tweens.Wait(1); w.Kill(); Tweens.Sequence().Append(w); }, "killed" },
        { "controlling a nested tween", () => { var w = Tweens.Wait(1); Tweens.Sequence().Append(w); w.Goto(0.5f); }, "sequence" },
        { "zero vibrato punch", () => Tweens.PunchScale(SceneObject.Create("x").Transform, Vector3.One, 1, 0), "swing" },
    };

    /// <summary>
    /// A row pairs an action with a fragment that its message must contain. Rows with set-up steps,
    /// such as the tween added to two sequences, are meant to fail at their last call.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_is_refused_with_a_clear_message(string name, Action act, string fragment)
    {
        using var world = NewWorld();
        // ThrowsAny also accepts derived types such as ArgumentOutOfRangeException, where Throws
        // would demand the exact type; the next line then narrows the choice to the two families.
        var e = Assert.ThrowsAny<Exception>(act);
        Assert.True(e is ArgumentException or InvalidOperationException, name);
        Assert.Contains(fragment, e.Message);
    }

    /// <summary>
    /// One tick is enough to start the wait. After that its time is already running in the world,
    /// so a sequence refuses to take it over.
    /// </summary>
    [Fact]
    public void A_started_tween_cannot_join_a_sequence()
    {
        using var world = NewWorld();
        var w = Tweens.Wait(1);
        world.Tick(Frame);
        var e = Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(w));
        Assert.Contains("started", e.Message);
    }

    [Fact]
    public void A_failing_tween_is_killed_alone_when_errors_are_not_rethrown()
    {
        // Built without RethrowErrors, unlike the other worlds here, so the exception from the
        // setter stays inside the update and Run can carry on.
        using var world = new World();
        float x = 0;
        int killed = 0;
        // Throws at the first write. That ends this tween and fires its kill callback once, while
        // the healthy tween beside it still reaches 1 in the same run.
        var bad = Tweens.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f).OnKill(() => killed++);
        Tweens.To(() => x, v => x = v, 1f, 0.5f);
        Run(world, 0.5f);
        Assert.False(bad.IsActive);
        Assert.Equal(1, killed);
        Assert.Equal(1f, x);
    }
}
