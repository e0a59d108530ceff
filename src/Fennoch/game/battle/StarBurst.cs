/*
 * Combines an endless scale tween between 0.6 and 1 with a roll about z that runs while IsPlaying
 * is set.
 */
using System.Numerics;
using Engine;

namespace Velm.Fennoch;

/// <summary>A spinning, breathing star behind a reward (the success popup plays it).</summary>
public class StarBurst : BaseBehaviour
{
    private Tween? _tween;

    public bool IsPlaying { get; private set; }

    public void Play()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        Transform.LocalScale = new Vector3(0.6f);
        // A tween from an earlier Play would compete for the same scale.
        _tween?.Kill();
        _tween = Tweens.Scale(Transform, Vector3.One, 1.5f).SetLoops(-1, LoopType.Yoyo);
    }

    public void Stop() => IsPlaying = false;

    protected override void OnUpdate()
    {
        base.OnUpdate();
        // The angle comes from total game time, not from added steps: at 10 seconds it is -50
        // degrees.
        if (IsPlaying) Transform.LocalRotation = MathUtil.Euler(0, 0, -5f * (float)World.Time.Time);
    }

    protected override void OnDestroyed()
    {
        _tween?.Kill();
        _tween = null;
        base.OnDestroyed();
    }
}
