using System.Numerics;
using Engine;

namespace Velm.Fennoch;

/// <summary>A world-space hint that always faces the camera, readable from the front.</summary>
public class Gesture : BaseBehaviour
{
    private Camera? _camera;

    /// <summary>The hint's canvas, kept square to the hint; authored.</summary>
    public Transform? Canvas { get; set; }

    protected Camera? MainCamera => _camera is { IsAlive: true } ? _camera : _camera = World.Cameras.Main;

    protected override void OnCreated()
    {
        base.OnCreated();
        _camera = World.Cameras.Main;
    }

    protected override void OnLateUpdate()
    {
        base.OnLateUpdate();
        FaceCamera(Transform, MainCamera);
        if (Canvas != null) Canvas.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Looks at the camera, then turns about its own up axis so the front reads the right way.</summary>
    public static void FaceCamera(Transform transform, Camera? camera)
    {
        if (camera == null) return;
        var target = camera.Transform.Position;
        if (Vector3.DistanceSquared(target, transform.Position) < 1e-8f) return;
        transform.LookAt(target, camera.Transform.Up);
        transform.Rotate(new Vector3(0, 180, 0));
    }
}

public class CrashGesture : Gesture
{
}

public class CollectGesture : Gesture
{
}

/// <summary>A pointing hand that pulses and tilts, even while the game is paused.</summary>
public class HandGesture : Gesture
{
    public const float DURATION = 0.4f;
    public const float DELAY = 0.4f;

    private Tween? _scale;
    private Tween? _rotate;

    /// <summary>The hand; authored.</summary>
    public Transform? Hand { get; set; }

    protected override void OnCreated()
    {
        base.OnCreated();
        if (Hand == null) return;
        _scale = Tweens.Scale(Hand, Vector3.One * 0.6f, DURATION).SetDelay(DELAY).SetLoops(-1, LoopType.Yoyo).SetUnscaled();
        _rotate = Tweens.RotateLocal(Hand, MathUtil.Euler(0, 0, 30), DURATION).SetDelay(DELAY).SetLoops(-1, LoopType.Yoyo).SetUnscaled();
    }

    public override void Destruct()
    {
        _scale?.Kill();
        _rotate?.Kill();
        _scale = _rotate = null;
        base.Destruct();
    }
}
