/*
 * Drives the tweener components frame by frame and checks where their transforms stand and which
 * events they raise. Play puts the object at To and moves it to From, and Back goes the other way;
 * the anchored tweener differs, starting from wherever it stands. NewTweener sets up a component
 * before it wakes, and the tests then tick a TestScope in quarter-second frames. No test sets a
 * duration, and the default run takes four such frames.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Velm.Tweener;

namespace Fennoch.Tests.Framework;

public class TweenerTests
{
    /// <summary>
    /// The object stays inactive until the author callback has set the fields, because waking reads
    /// them: with PlayOnAwake set, the tween starts inside SetActive, before this method returns.
    /// </summary>
    private static T NewTweener<T>(Action<T> author, Transform? parent = null) where T : TweenerBehaviour, new()
    {
        var o = SceneObject.Create("tweened", parent, active: false);
        var t = o.AddComponent<T>();
        author(t);
        o.SetActive(true);
        return t;
    }

    /// <summary>
    /// Positions and angles come out of interpolation and rotation arithmetic, so they are compared
    /// by distance, not for equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Play_jumps_to_To_and_moves_to_From_then_Back_does_the_reverse()
    {
        using var scope = new TestScope();
        var t = NewTweener<PositionTweener>(p => { p.To = new Vector3(0, 10, 0); p.From = Vector3.Zero; });
        var journal = new List<string>();
        t.Completed += () => journal.Add("completed");
        t.Killed += () => journal.Add("killed");

        t.Play();
        AssertNear(new Vector3(0, 10, 0), t.Transform.Position);
        Assert.True(t.IsPlaying);
        scope.Tick(2, 0.25f);
        AssertNear(new Vector3(0, 5, 0), t.Transform.Position);
        scope.Tick(2, 0.25f);
        AssertNear(Vector3.Zero, t.Transform.Position);
        Assert.False(t.IsPlaying);
        // A tween that runs to its end raises both events, Completed first, so a Killed handler
        // runs after finished tweens as well as after cut-off ones.
        Assert.Equal(new[] { "completed", "killed" }, journal);

        t.Back();
        AssertNear(Vector3.Zero, t.Transform.Position);
        scope.Tick(4, 0.25f);
        AssertNear(new Vector3(0, 10, 0), t.Transform.Position);
    }

    [Fact]
    public void Playing_again_cuts_off_the_running_tween_without_completing_it()
    {
        using var scope = new TestScope();
        var t = NewTweener<ScaleTweener>(s => { s.To = new Vector3(2); s.From = Vector3.One; });
        var journal = new List<string>();
        t.Completed += () => journal.Add("completed");
        t.Killed += () => journal.Add("killed");
        t.Play();
        scope.Tick(2, 0.25f);
        // Play ends the running tween at once, so "killed" is in the journal before the next tick,
        // and the object jumps back to To instead of going on from halfway.
        t.Play();
        AssertNear(new Vector3(2), t.Transform.LocalScale);
        Assert.Equal(new[] { "killed" }, journal);
        scope.Tick(4, 0.25f);
        AssertNear(Vector3.One, t.Transform.LocalScale);
        Assert.Equal(new[] { "killed", "completed", "killed" }, journal);
    }

    [Fact]
    public void Local_rotation_with_delay_and_unscaled_time()
    {
        using var scope = new TestScope();
        var parent = SceneObject.Create("parent");
        // The parent is turned by 90 degrees so that local and world angles differ; a tweener that
        // ignored IsLocal would miss the expected values.
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var t = NewTweener<RotationTweener>(r =>
        {
            r.IsLocal = true;
            r.To = new Vector3(0, 0, 0);
            r.From = new Vector3(0, 0, 60);
            r.Delay = 0.5f;
            r.IgnoreTimerScale = true;
        }, parent.Transform);
        scope.World.Time.TimeScale = 0;
        t.Play();
        // Two frames use up the delay of 0.5 s with the object still at To, and four more make the
        // full move. The game's time scale is 0 throughout, so all of this runs on unscaled time.
        scope.Tick(2, 0.25f);
        AssertNear(Vector3.Zero, t.Transform.LocalEulerAngles);
        scope.Tick(4, 0.25f);
        AssertNear(new Vector3(0, 0, 60), t.Transform.LocalEulerAngles);
    }

    [Fact]
    public void Disabling_pauses_and_enabling_resumes()
    {
        using var scope = new TestScope();
        var t = NewTweener<PositionTweener>(p => { p.To = Vector3.Zero; p.From = new Vector3(4, 0, 0); });
        t.Play();
        scope.Tick(2, 0.25f);
        var halfway = t.Transform.Position;
        t.Enabled = false;
        scope.Tick(4, 0.25f);
        AssertNear(halfway, t.Transform.Position);
        // Pausing by hand straight after enabling shows that Pause holds by itself. Half of the
        // move is still left, so two frames after the release reach the end.
        t.Enabled = true;
        t.Pause(true);
        scope.Tick(4, 0.25f);
        AssertNear(halfway, t.Transform.Position);
        t.Pause(false);
        scope.Tick(2, 0.25f);
        AssertNear(new Vector3(4, 0, 0), t.Transform.Position);
    }

    [Fact]
    public void Play_on_awake_starts_when_created_and_destruction_kills_quietly()
    {
        using var scope = new TestScope();
        var t = NewTweener<PositionTweener>(p => { p.PlayOnAwake = true; p.To = new Vector3(1, 1, 1); p.From = new Vector3(3, 3, 3); });
        Assert.True(t.IsPlaying);
        AssertNear(new Vector3(1, 1, 1), t.Transform.Position);
        int killed = 0;
        // The handler is added while the tween is running, and the count stays at 0 because
        // destroying the object ends the tween without raising Killed.
        t.Killed += () => killed++;
        scope.Tick(dt: 0.25f);
        scope.World.DestroyImmediate(t.SceneObject);
        scope.Tick(4, 0.25f);
        Assert.False(t.IsPlaying);
        Assert.Equal(0, killed);
    }

    [Fact]
    public void Anchored_tweener_restarts_from_where_it_is_and_goes_back_to_where_it_was_created()
    {
        using var scope = new TestScope();
        var canvas = UiObject.CreateCanvas("canvas");
        // The object starts at (0, 100) and its target is (0, -100), so halfway is 0. It is made
        // inactive before the component is added, and InitialPosition is taken from the rect, not
        // from the Position field.
        var o = UiObject.Create("alert", canvas.Transform, new Vector2(0.5f, 1), new Vector2(400, 100), new Vector2(0, 100));
        o.SetActive(false);
        var t = o.AddComponent<AnchoredPositionTweener>();
        t.Position = new Vector2(0, -100);
        o.SetActive(true);
        var rect = o.GetRectTransform();
        Assert.Equal(new Vector2(0, 100), t.InitialPosition);

        t.Play();
        scope.Tick(2, 0.25f);
        Assert.Equal(0f, rect.AnchoredPosition.Y, 2);
        t.Play(); // from the current position, not from the start
        Assert.Equal(0f, rect.AnchoredPosition.Y, 2);
        // The second run covers only 0 to -100, but in the full time, so two frames bring it to
        // -50. Back then returns to the stored (0, 100), not to where the second run began.
        scope.Tick(2, 0.25f);
        Assert.Equal(-50f, rect.AnchoredPosition.Y, 2);
        t.Back();
        scope.Tick(4, 0.25f);
        Assert.Equal(new Vector2(0, 100), rect.AnchoredPosition);
    }
}
