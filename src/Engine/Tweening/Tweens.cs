/*
 * Builds tweens and hands them to a world's TweenManager, which queues them and advances them from
 * its next Update on. Value, wait and sequence tweens go to the manager of World.Current, while
 * transform tweens pass through OnTransform, which ties them to the scene object and uses that
 * object's own world. Because nothing plays inside the factory call, the chained settings of
 * TweenSettings can still shape a tween before its first step. TransformTweenExtensions offers the
 * transform factories as methods on the transform and adds no behaviour to them.
 */
using System.Numerics;

namespace Engine;

/// <summary>How an Euler rotation tween turns.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the rotation the angles describe.</summary>
    Shortest,
    /// <summary>Each angle runs numerically from its current value, so 0 → 720 spins twice.</summary>
    EulerAngles,
    /// <summary>The angles are a turn added to the current local rotation, about its own axes.</summary>
    Relative,
}

/// <summary>
/// Creates tweens in the current world (transform tweens in their transform's world). Transform tweens
/// target the transform's scene object, so destroying the object kills them.
/// </summary>
public static class Tweens
{
    /// <summary>
    /// Read again on every use, so a tween lands in the world that is current when the factory is
    /// called, and a later Kill or IsTweening through this class searches the world current at that
    /// moment.
    /// </summary>
    private static TweenManager Current => World.Current.Tweens;
    /// <summary>
    /// The null test comes first so that a missing transform is reported as an
    /// ArgumentNullException, not as a failure while reading SceneObject.
    /// </summary>
    private static TweenManager Of(Transform t) => (t ?? throw new ArgumentNullException(nameof(t))).SceneObject.World.Tweens;

    /// <summary>
    /// Hands the value back unchanged when it is valid, so a caller can check and assign in one
    /// expression. Zero is allowed.
    /// </summary>
    internal static float CheckDuration(float duration)
    {
        // Written as a negated comparison so that NaN is caught too: NaN >= 0 is false, so the
        // negation throws, whereas duration < 0 would let NaN pass. Positive infinity passes the
        // first test and needs the second; -0.5 fails the first.
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must be zero or more seconds.");
        // From here on the duration is finite and at least zero.
        return duration;
    }

    // ---- any value -----------------------------------------------------------------------------------
    /// <summary>Tweens a value from what <paramref name="getter"/> returns when the tween starts to <paramref name="to"/>.</summary>
    public static ValueTween<T> To<T>(Func<T> getter, Action<T> setter, T to, float duration, ITweenValueOps<T> ops)
    {
        // Value below builds a ValueTween with a null getter on purpose, so the constructor cannot
        // be counted on to reject one. Checking here reports the mistake at the call, not at the
        // moment the tween starts.
        ArgumentNullException.ThrowIfNull(getter);
        return Current.Add(new ValueTween<T>(getter, setter, to, duration, ops));
    }

    /// <summary>Tweens a value from <paramref name="from"/> to what <paramref name="getter"/> returns when the tween starts.</summary>
    public static ValueTween<T> From<T>(Func<T> getter, Action<T> setter, T from, float duration, ITweenValueOps<T> ops) =>
        Current.Add(new ValueTween<T>(getter, setter, from, duration, ops, isFrom: true));

    /// <summary>
    /// The typed overloads only choose the matching TweenValueOps and forward to the generic To, so
    /// the getter check and the choice of world stay in one place. Another value type needs its own
    /// ITweenValueOps and the generic form.
    /// </summary>
    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float to, float duration) => To(getter, setter, to, duration, TweenValueOps.Float);
    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) => To(getter, setter, to, duration, TweenValueOps.Vector2);
    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) => To(getter, setter, to, duration, TweenValueOps.Vector3);
    public static ValueTween<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 to, float duration) => To(getter, setter, to, duration, TweenValueOps.Vector4);
    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color to, float duration) => To(getter, setter, to, duration, TweenValueOps.Color);
    public static ValueTween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion to, float duration) => To(getter, setter, to, duration, TweenValueOps.Quaternion);

    /// <summary>
    /// Same forwarding for From, where the given value is the start and the getter supplies the
    /// end. Vector4 and Quaternion have no short form here, so they go through the generic overload
    /// with explicit ops.
    /// </summary>
    public static ValueTween<float> From(Func<float> getter, Action<float> setter, float from, float duration) => From(getter, setter, from, duration, TweenValueOps.Float);
    public static ValueTween<Vector2> From(Func<Vector2> getter, Action<Vector2> setter, Vector2 from, float duration) => From(getter, setter, from, duration, TweenValueOps.Vector2);
    public static ValueTween<Vector3> From(Func<Vector3> getter, Action<Vector3> setter, Vector3 from, float duration) => From(getter, setter, from, duration, TweenValueOps.Vector3);
    public static ValueTween<Color> From(Func<Color> getter, Action<Color> setter, Color from, float duration) => From(getter, setter, from, duration, TweenValueOps.Color);

    /// <summary>Runs a number from <paramref name="from"/> to <paramref name="to"/>, handing each step to <paramref name="onValue"/>.</summary>
    public static ValueTween<float> Value(float from, float to, float duration, Action<float> onValue)
    {
        // The callback serves as the tween's setter and is the only outlet for the number, so null
        // is refused before anything is queued.
        ArgumentNullException.ThrowIfNull(onValue);
        // With no getter to read a start from, SetFrom has to supply it. Calling it after Add is
        // fine because Add only queues the tween, so the start is in place before the first
        // Advance. For example, Value(0, 10, 2, f) ends at 10 and starts at the 0 given here.
        return Current.Add(new ValueTween<float>(null, onValue, to, duration, TweenValueOps.Float)).SetFrom(from);
    }

    /// <summary>A tween that only waits; chain <c>OnComplete</c> for a delayed call.</summary>
    public static WaitTween Wait(float seconds) => Current.Add(new WaitTween(seconds));

    /// <summary>
    /// The sequence is queued while still empty and without a target, for the caller to fill.
    /// Tweens meant for it come from these same factories and so are queued on their own first;
    /// when the manager next empties its queue it skips those that have a Parent, leaving them to
    /// the sequence.
    /// </summary>
    public static Sequence Sequence() => Current.Add(new Sequence());

    // ---- transforms ----------------------------------------------------------------------------------
    public static ValueTween<Vector3> Move(Transform t, Vector3 to, float duration) =>
        OnTransform(t, new ValueTween<Vector3>(t, static t => t.Position, static (t, v) => t.Position = v, to, duration, TweenValueOps.Vector3));

    /// <summary>
    /// The transform travels as an argument to static lambdas, which cannot capture anything, so no
    /// closure is allocated for each tween. The single-axis versions below do capture it.
    /// </summary>
    public static ValueTween<Vector3> MoveLocal(Transform t, Vector3 to, float duration) =>
        OnTransform(t, new ValueTween<Vector3>(t, static t => t.LocalPosition, static (t, v) => t.LocalPosition = v, to, duration, TweenValueOps.Vector3));

    /// <summary>
    /// Animates one float and writes it into a freshly read vector at each step, so MoveX and MoveY
    /// can run on one transform together. Move writes all three components and would overwrite the
    /// others.
    /// </summary>
    public static ValueTween<float> MoveX(Transform t, float to, float duration) =>
        OnTransform(t, Axis(() => t.Position, v => t.Position = v, 0, to, duration));
    public static ValueTween<float> MoveY(Transform t, float to, float duration) =>
        OnTransform(t, Axis(() => t.Position, v => t.Position = v, 1, to, duration));
    public static ValueTween<float> MoveZ(Transform t, float to, float duration) =>
        OnTransform(t, Axis(() => t.Position, v => t.Position = v, 2, to, duration));
    /// <summary>
    /// Same scheme on LocalPosition, so the end value is measured in the parent's space, not in
    /// world space.
    /// </summary>
    public static ValueTween<float> MoveLocalX(Transform t, float to, float duration) =>
        OnTransform(t, Axis(() => t.LocalPosition, v => t.LocalPosition = v, 0, to, duration));
    public static ValueTween<float> MoveLocalY(Transform t, float to, float duration) =>
        OnTransform(t, Axis(() => t.LocalPosition, v => t.LocalPosition = v, 1, to, duration));
    public static ValueTween<float> MoveLocalZ(Transform t, float to, float duration) =>
        OnTransform(t, Axis(() => t.LocalPosition, v => t.LocalPosition = v, 2, to, duration));

    /// <summary>Local scale.</summary>
    public static ValueTween<Vector3> Scale(Transform t, Vector3 to, float duration) =>
        OnTransform(t, new ValueTween<Vector3>(t, static t => t.LocalScale, static (t, v) => t.LocalScale = v, to, duration, TweenValueOps.Vector3));
    /// <summary>
    /// Uniform scale: 2 becomes the end value (2, 2, 2). The start is still read per axis, so an
    /// object at (1, 3, 1) reaches equal sides only at the end.
    /// </summary>
    public static ValueTween<Vector3> Scale(Transform t, float to, float duration) => Scale(t, new Vector3(to), duration);
    /// <summary>
    /// Changes one component of LocalScale and keeps whatever the other two hold at each step.
    /// </summary>
    public static ValueTween<float> ScaleX(Transform t, float to, float duration) =>
        OnTransform(t, Axis(() => t.LocalScale, v => t.LocalScale = v, 0, to, duration));
    public static ValueTween<float> ScaleY(Transform t, float to, float duration) =>
        OnTransform(t, Axis(() => t.LocalScale, v => t.LocalScale = v, 1, to, duration));
    public static ValueTween<float> ScaleZ(Transform t, float to, float duration) =>
        OnTransform(t, Axis(() => t.LocalScale, v => t.LocalScale = v, 2, to, duration));

    /// <summary>World rotation, the shortest way.</summary>
    public static ValueTween<Quaternion> Rotate(Transform t, Quaternion to, float duration) =>
        OnTransform(t, new ValueTween<Quaternion>(t, static t => t.Rotation, static (t, q) => t.Rotation = q, Quaternion.Normalize(to), duration, TweenValueOps.Quaternion));

    /// <summary>
    /// The end value is brought to unit length once, here, so that (0, 0, 0, 2) is treated as (0,
    /// 0, 0, 1). Normalizing divides by the length, so the caller must pass a quaternion that is
    /// not all zeros.
    /// </summary>
    public static ValueTween<Quaternion> RotateLocal(Transform t, Quaternion to, float duration) =>
        OnTransform(t, new ValueTween<Quaternion>(t, static t => t.LocalRotation, static (t, q) => t.LocalRotation = q, Quaternion.Normalize(to), duration, TweenValueOps.Quaternion));

    /// <summary>World rotation to Euler angles in degrees.</summary>
    public static Tween Rotate(Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Shortest) =>
        RotateEuler(t, euler, duration, mode, local: false);

    /// <summary>
    /// The local flag matters for Shortest and EulerAngles; with Relative this gives the same tween
    /// as the world version, since that mode works on the local rotation either way.
    /// </summary>
    public static Tween RotateLocal(Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Shortest) =>
        RotateEuler(t, euler, duration, mode, local: true);

    /// <summary>
    /// Returns the base Tween because the modes build different types: Shortest interpolates a
    /// Quaternion, the other two a Vector3 of angles. Callers therefore lose members that exist
    /// only on ValueTween.
    /// </summary>
    private static Tween RotateEuler(Transform t, Vector3 euler, float duration, RotateMode mode, bool local)
    {
        ArgumentNullException.ThrowIfNull(t);
        switch (mode)
        {
            case RotateMode.Shortest:
                // Turning the angles into a quaternion first drops whole turns: a Y of 720
                // describes the same rotation as 0, so an object already there does not move. Use
                // EulerAngles when the number of turns matters. The call resolves to the
                // Quaternion overload, so it does not come back here.
                return local ? RotateLocal(t, MathUtil.Euler(euler), duration) : Rotate(t, MathUtil.Euler(euler), duration);
            case RotateMode.EulerAngles:
                // Interpolates the three angles as plain numbers and rebuilds the rotation from
                // them at each step. With linear easing, Y from 0 to 720 stands at 360 halfway,
                // which is one full spin done and one to go. The start is whatever angles the
                // transform reports when the tween starts.
                return local
                    ? OnTransform(t, new ValueTween<Vector3>(() => t.LocalEulerAngles, e => t.LocalRotation = MathUtil.Euler(e), euler, duration, TweenValueOps.Vector3))
                    : OnTransform(t, new ValueTween<Vector3>(() => t.EulerAngles, e => t.Rotation = MathUtil.Euler(e), euler, duration, TweenValueOps.Vector3));
            case RotateMode.Relative:
            {
                // Shared by both lambdas below: the getter fills it and the setter reads it.
                // Identity is only a placeholder until the getter has run.
                var start = Quaternion.Identity;
                // The getter records the rotation when the tween starts, not when it is created,
                // so a delayed tween turns from where the object is by then. The angles run from
                // zero to euler, and multiplying on the right applies them about the object's own
                // axes. Each step is computed from start, so rounding does not build up, but
                // rotation set by other code meanwhile is overwritten. Halfway to (0, 90, 0) with
                // linear easing gives start * Euler(0, 45, 0).
                return OnTransform(t, new ValueTween<Vector3>(
                    () => { start = t.LocalRotation; return Vector3.Zero; },
                    e => t.LocalRotation = start * MathUtil.Euler(e), euler, duration, TweenValueOps.Vector3));
            }
            default:
                // Reached by a number cast to RotateMode that names no member; it throws before
                // any tween has been queued.
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown rotate mode.");
        }
    }

    /// <summary>Kicks the local position by <paramref name="punch"/> and springs back to it.</summary>
    public static PunchTween PunchPosition(Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        OnTransform(t, new PunchTween(t, TransformChannel.Position, punch, duration, vibrato, elasticity));
    /// <summary>
    /// Differs from PunchPosition only in the channel, so vibrato and elasticity are passed on in
    /// the same way.
    /// </summary>
    public static PunchTween PunchScale(Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        OnTransform(t, new PunchTween(t, TransformChannel.Scale, punch, duration, vibrato, elasticity));
    /// <summary><paramref name="punch"/> in Euler degrees.</summary>
    public static PunchTween PunchRotation(Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        OnTransform(t, new PunchTween(t, TransformChannel.Rotation, punch, duration, vibrato, elasticity));

    /// <summary>Shakes the local position by up to <paramref name="strength"/> per axis.</summary>
    public static ShakeTween ShakePosition(Transform t, float duration, Vector3 strength, float vibrato = 10, float randomness = 90, bool fadeOut = true, Random? random = null) =>
        Shake(t, TransformChannel.Position, duration, strength, vibrato, randomness, fadeOut, random);
    /// <summary>
    /// One strength for all three axes: 0.5 becomes (0.5, 0.5, 0.5). A call that gives no strength,
    /// such as ShakePosition(t, 1f), binds to this overload, because the Vector3 one requires it.
    /// </summary>
    public static ShakeTween ShakePosition(Transform t, float duration, float strength = 1f, float vibrato = 10, float randomness = 90, bool fadeOut = true, Random? random = null) =>
        Shake(t, TransformChannel.Position, duration, new Vector3(strength), vibrato, randomness, fadeOut, random);
    public static ShakeTween ShakeScale(Transform t, float duration, Vector3 strength, float vibrato = 10, float randomness = 90, bool fadeOut = true, Random? random = null) =>
        Shake(t, TransformChannel.Scale, duration, strength, vibrato, randomness, fadeOut, random);
    public static ShakeTween ShakeScale(Transform t, float duration, float strength = 1f, float vibrato = 10, float randomness = 90, bool fadeOut = true, Random? random = null) =>
        Shake(t, TransformChannel.Scale, duration, new Vector3(strength), vibrato, randomness, fadeOut, random);
    /// <summary><paramref name="strength"/> in Euler degrees per axis.</summary>
    public static ShakeTween ShakeRotation(Transform t, float duration, Vector3 strength, float vibrato = 10, float randomness = 90, bool fadeOut = true, Random? random = null) =>
        Shake(t, TransformChannel.Rotation, duration, strength, vibrato, randomness, fadeOut, random);
    /// <summary>
    /// The default is 90 here, not 1 as for position and scale, because strength is in degrees.
    /// </summary>
    public static ShakeTween ShakeRotation(Transform t, float duration, float strength = 90f, float vibrato = 10, float randomness = 90, bool fadeOut = true, Random? random = null) =>
        Shake(t, TransformChannel.Rotation, duration, new Vector3(strength), vibrato, randomness, fadeOut, random);

    /// <summary>
    /// Common end of the shake overloads, which differ only in channel and in how strength is
    /// given.
    /// </summary>
    private static ShakeTween Shake(Transform t, TransformChannel channel, float duration, Vector3 strength, float vibrato, float randomness, bool fadeOut, Random? random)
    {
        // Resolved before the tween is built because its Random may be needed as the fallback;
        // this also rejects a null transform early.
        var manager = Of(t);
        // The fallback is picked now, so assigning a new TweenManager.Random later affects only
        // shakes created afterwards. Set a seeded one before creating the shakes that should
        // repeat.
        return OnTransform(t, new ShakeTween(t, channel, duration, strength, vibrato, randomness, fadeOut, random ?? manager.Random));
    }

    // ---- killing ------------------------------------------------------------------------------------
    /// <summary>Kills every tween of <paramref name="target"/> in the current world; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => Current.Kill(target, complete);
    /// <summary>
    /// Limited to the current world. A sequence adds one to the result however many tweens it
    /// holds, since nested tweens are skipped as separate entries.
    /// </summary>
    public static int KillAll(bool complete = false) => Current.KillAll(complete);
    /// <summary>
    /// True from the moment a tween is added, even before its first update, and for tweens nested
    /// in a sequence as well. A transform is looked up as its scene object, and null throws.
    /// </summary>
    public static bool IsTweening(object target) => Current.IsTweening(target);

    // ---- helpers -------------------------------------------------------------------------------------
    private static ValueTween<float> Axis(Func<Vector3> get, Action<Vector3> set, int axis, float to, float duration) =>
        new(() => Component(get(), axis), v => set(WithComponent(get(), axis, v)), to, duration, TweenValueOps.Float);

    /// <summary>
    /// Axis 0 is X, 1 is Y and any other number is Z; callers here pass only 0 to 2. WithComponent
    /// must keep the same mapping, or a tween would read one axis and write another.
    /// </summary>
    private static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    /// <summary>
    /// The vector arrives by value, so the assignment changes a copy and the caller has to use the
    /// result: (1, 2, 3) with axis 1 and value 9 returns (1, 9, 3).
    /// </summary>
    private static Vector3 WithComponent(Vector3 v, int axis, float value)
    {
        switch (axis)
        {
            case 0: v.X = value; break;
            case 1: v.Y = value; break;
            default: v.Z = value; break;
        }
        return v;
    }

    /// <summary>
    /// Last step of every transform factory; returning T keeps the concrete tween type for
    /// chaining.
    /// </summary>
    private static T OnTransform<T>(Transform t, T tween) where T : Tween
    {
        // Must come before the scene object is read on the next line.
        ArgumentNullException.ThrowIfNull(t);
        tween.Guard = t.SceneObject;
        // The scene object is used, not the transform, because the manager compares targets by
        // reference and maps a transform to its scene object before a lookup. It is set before
        // Add, since Add counts the tween under the target it finds then; Kill and the destroy
        // notification rely on that count to find it.
        tween.SetTargetCore(t.SceneObject);
        // Uses the transform's own world, so the tween advances with its object even when another
        // world is current.
        return Of(t).Add(tween);
    }
}

/// <summary>Fluent settings of every tween; each returns the tween for chaining.</summary>
public static class TweenSettings
{
    /// <summary>
    /// Generic over the tween type so that a chain keeps it: after Move(...).SetEase(...) the
    /// result is still a ValueTween&lt;Vector3&gt;, and members of that type stay reachable.
    /// </summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween { tween.SetEaseCore(ease); return tween; }
    /// <summary>Eases by a curve over 0..1.</summary>
    public static T SetEase<T>(this T tween, AnimationCurve curve) where T : Tween { tween.SetEaseCore(curve); return tween; }
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween { tween.SetDelayCore(seconds); return tween; }
    /// <summary><paramref name="count"/> rounds in all; -1 loops forever.</summary>
    public static T SetLoops<T>(this T tween, int count, LoopType type = LoopType.Restart) where T : Tween { tween.SetLoopsCore(count, type); return tween; }
    /// <summary>Runs on unscaled time, so it keeps going while the game is paused.</summary>
    public static T SetUnscaled<T>(this T tween, bool unscaled = true) where T : Tween { tween.SetUnscaledCore(unscaled); return tween; }
    /// <summary>Ties the tween to an object: destroying it (a component or scene object) kills the tween, and <see cref="Tweens.Kill"/> finds it.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween { tween.SetTargetCore(target); return tween; }

    public static T OnStart<T>(this T tween, Action callback) where T : Tween { tween.AddOnStart(callback); return tween; }
    public static T OnUpdate<T>(this T tween, Action callback) where T : Tween { tween.AddOnUpdate(callback); return tween; }
    /// <summary>After every finished round.</summary>
    public static T OnStepComplete<T>(this T tween, Action callback) where T : Tween { tween.AddOnStepComplete(callback); return tween; }
    public static T OnComplete<T>(this T tween, Action callback) where T : Tween { tween.AddOnComplete(callback); return tween; }
    /// <summary>When the tween ends for any reason: completed, killed, or its target destroyed.</summary>
    public static T OnKill<T>(this T tween, Action callback) where T : Tween { tween.AddOnKill(callback); return tween; }
}

/// <summary>Tween helpers on a transform itself.</summary>
public static class TransformTweenExtensions
{
    public static ValueTween<Vector3> TweenMove(this Transform t, Vector3 to, float duration) => Tweens.Move(t, to, duration);
    public static ValueTween<Vector3> TweenMoveLocal(this Transform t, Vector3 to, float duration) => Tweens.MoveLocal(t, to, duration);
    public static ValueTween<float> TweenMoveX(this Transform t, float to, float duration) => Tweens.MoveX(t, to, duration);
    public static ValueTween<float> TweenMoveY(this Transform t, float to, float duration) => Tweens.MoveY(t, to, duration);
    public static ValueTween<float> TweenMoveZ(this Transform t, float to, float duration) => Tweens.MoveZ(t, to, duration);
    public static ValueTween<float> TweenMoveLocalX(this Transform t, float to, float duration) => Tweens.MoveLocalX(t, to, duration);
    public static ValueTween<float> TweenMoveLocalY(this Transform t, float to, float duration) => Tweens.MoveLocalY(t, to, duration);
    public static ValueTween<float> TweenMoveLocalZ(this Transform t, float to, float duration) => Tweens.MoveLocalZ(t, to, duration);
    public static ValueTween<Vector3> TweenScale(this Transform t, Vector3 to, float duration) => Tweens.Scale(t, to, duration);
    /// <summary>
    /// A single factor for all axes; the overload is chosen by whether a float or a Vector3 is
    /// passed.
    /// </summary>
    public static ValueTween<Vector3> TweenScale(this Transform t, float to, float duration) => Tweens.Scale(t, to, duration);
    public static ValueTween<float> TweenScaleX(this Transform t, float to, float duration) => Tweens.ScaleX(t, to, duration);
    public static ValueTween<float> TweenScaleY(this Transform t, float to, float duration) => Tweens.ScaleY(t, to, duration);
    public static ValueTween<float> TweenScaleZ(this Transform t, float to, float duration) => Tweens.ScaleZ(t, to, duration);
    public static ValueTween<Quaternion> TweenRotate(this Transform t, Quaternion to, float duration) => Tweens.Rotate(t, to, duration);
    public static ValueTween<Quaternion> TweenRotateLocal(this Transform t, Quaternion to, float duration) => Tweens.RotateLocal(t, to, duration);
    /// <summary>
    /// Angles in degrees instead of a quaternion; the result is the base Tween because its concrete
    /// type depends on the mode.
    /// </summary>
    public static Tween TweenRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Shortest) => Tweens.Rotate(t, euler, duration, mode);
    public static Tween TweenRotateLocal(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Shortest) => Tweens.RotateLocal(t, euler, duration, mode);
    /// <summary>
    /// The default values are repeated from Tweens and are always passed on explicitly, so changing
    /// a default there has no effect on calls made through this method. Change both together.
    /// </summary>
    public static PunchTween TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) => Tweens.PunchPosition(t, punch, duration, vibrato, elasticity);
    public static PunchTween TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) => Tweens.PunchScale(t, punch, duration, vibrato, elasticity);
    public static PunchTween TweenPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) => Tweens.PunchRotation(t, punch, duration, vibrato, elasticity);
    /// <summary>
    /// Only the per-axis strength is offered on the transform, and it has no default. For one
    /// strength on all axes, call the float overload in Tweens or pass new Vector3(s).
    /// </summary>
    public static ShakeTween TweenShakePosition(this Transform t, float duration, Vector3 strength, float vibrato = 10, float randomness = 90, bool fadeOut = true, Random? random = null) => Tweens.ShakePosition(t, duration, strength, vibrato, randomness, fadeOut, random);
    public static ShakeTween TweenShakeScale(this Transform t, float duration, Vector3 strength, float vibrato = 10, float randomness = 90, bool fadeOut = true, Random? random = null) => Tweens.ShakeScale(t, duration, strength, vibrato, randomness, fadeOut, random);
    public static ShakeTween TweenShakeRotation(this Transform t, float duration, Vector3 strength, float vibrato = 10, float randomness = 90, bool fadeOut = true, Random? random = null) => Tweens.ShakeRotation(t, duration, strength, vibrato, randomness, fadeOut, random);

    /// <summary>Kills the tweens of this transform's scene object; returns how many.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => t.SceneObject.World.Tweens.Kill(t.SceneObject, complete);
}
