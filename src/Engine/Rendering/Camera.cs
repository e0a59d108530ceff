using System.Numerics;

namespace Engine;

/// <summary>A ray in world space.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A viewpoint. The main camera renders; its pose follows the live virtual camera, if any.
/// The world is left-handed: looking along +Z with +Y up, +X is to the right of the screen.
/// </summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 50f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 500f;
    public bool IsMain { get; set; } = true;

    internal override void EngineEnabled() { if (IsMain) World.Cameras.Main ??= this; }
    internal override void EngineDisabled() { if (World.Cameras.Main == this) World.Cameras.Main = null; }

    public float Aspect => World.Screen.Width / (float)World.Screen.Height;

    public Matrix4x4 View
    {
        get
        {
            var p = Transform.Position;
            return Matrix4x4.CreateLookAtLeftHanded(p, p + Transform.Forward, Transform.Up);
        }
    }

    public Matrix4x4 Projection => Orthographic
        ? Matrix4x4.CreateOrthographicLeftHanded(OrthographicSize * 2 * Aspect, OrthographicSize * 2, Near, Far)
        : Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * MathUtil.Deg2Rad, Aspect, Near, Far);

    /// <summary>Screen pixel (origin top-left) to a world ray.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var ndc = new Vector2(screen.X / World.Screen.Width * 2 - 1, 1 - screen.Y / World.Screen.Height * 2);
        Matrix4x4.Invert(View * Projection, out var inv);
        var near = Vector4.Transform(new Vector4(ndc, 0, 1), inv);
        var far = Vector4.Transform(new Vector4(ndc, 1, 1), inv);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return new Ray(a, Vector3.Normalize(b - a));
    }

    /// <summary>World point to screen pixel (origin top-left); Z is the distance along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), View * Projection);
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(float.NaN, float.NaN, 0);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3((ndc.X + 1) / 2 * World.Screen.Width, (1 - ndc.Y) / 2 * World.Screen.Height, clip.W);
    }
}

/// <summary>A candidate pose for the main camera; the enabled one with the highest priority is live.</summary>
public sealed class VirtualCamera : Component
{
    private int _priority = 10;

    public int Priority { get => _priority; set { _priority = value; } }
    /// <summary>Strength of the positional and angular shake; 0 is still.</summary>
    public float NoiseAmplitude { get; set; }
    public float NoiseFrequency { get; set; } = 1f;
    public float FieldOfView { get; set; } = 50f;
    public Transform? LookAt { get; set; }

    internal override void EngineEnabled() => World.Cameras.Virtuals.Add(this);
    internal override void EngineDisabled() => World.Cameras.Virtuals.Remove(this);
}

/// <summary>Picks the live virtual camera, blends the main camera to it and applies its noise.</summary>
public sealed class CameraSystem
{
    private readonly World _world;
    private VirtualCamera? _live;
    private Vector3 _blendFromPos;
    private Quaternion _blendFromRot = Quaternion.Identity;
    private float _blendFromFov;
    private float _blendT = 1f;
    private float _noiseTime;

    internal CameraSystem(World world) { _world = world; }

    public Camera? Main { get; set; }
    internal List<VirtualCamera> Virtuals { get; } = new();
    /// <summary>Seconds a cut between virtual cameras takes.</summary>
    public float BlendSeconds { get; set; } = 0.8f;
    public VirtualCamera? Live => _live;

    internal void Update(float unscaledDt)
    {
        var main = Main;
        if (main == null || !main.IsAlive) { Main = null; return; }
        VirtualCamera? best = null;
        foreach (var v in Virtuals) if (best == null || v.Priority > best.Priority) best = v;
        if (best == null) return;
        if (best != _live)
        {
            if (_live != null)
            {
                _blendFromPos = main.Transform.Position; _blendFromRot = main.Transform.Rotation; _blendFromFov = main.FieldOfView;
                _blendT = 0f;
            }
            else _blendT = 1f;
            _live = best;
        }
        var tp = best.Transform.Position;
        var tr = best.LookAt != null ? MathUtil.LookRotation(best.LookAt.Position - tp) : best.Transform.Rotation;
        var tf = best.FieldOfView;
        if (_blendT < 1f)
        {
            _blendT = MathF.Min(1f, _blendT + (BlendSeconds <= 0 ? 1f : unscaledDt / BlendSeconds));
            var k = _blendT * _blendT * (3 - 2 * _blendT);
            tp = Vector3.Lerp(_blendFromPos, tp, k);
            tr = Quaternion.Slerp(_blendFromRot, tr, k);
            tf = _blendFromFov + (tf - _blendFromFov) * k;
        }
        if (best.NoiseAmplitude > 0)
        {
            _noiseTime += unscaledDt * best.NoiseFrequency;
            var a = best.NoiseAmplitude;
            var offset = new Vector3(Noise(_noiseTime, 1.3f), Noise(_noiseTime, 2.1f), Noise(_noiseTime, 3.7f)) * 0.05f * a;
            tp += offset;
            tr = tr * MathUtil.Euler(Noise(_noiseTime, 4.2f) * 0.6f * a, Noise(_noiseTime, 5.9f) * 0.6f * a, 0);
        }
        main.Transform.Position = tp;
        main.Transform.Rotation = tr;
        main.FieldOfView = tf;
    }

    // Smooth pseudo-noise in -1..1 from a few detuned sines: cheap and repeatable.
    private static float Noise(float t, float seed) =>
        (MathF.Sin(t * 17.3f * seed) + MathF.Sin(t * 31.7f + seed * 5.1f) * 0.5f + MathF.Sin(t * 53.1f * (seed * 0.3f + 1)) * 0.25f) / 1.75f;
}
