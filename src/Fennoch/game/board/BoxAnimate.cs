using System.Numerics;
using Engine;

namespace Velm.Fennoch;

/// <summary>A box's response animation.</summary>
public abstract class BoxAnimate : BaseBehaviour
{
    public abstract void Execute();

    /// <summary>Stops the animation where it is (a match's shrink takes the scale over).</summary>
    public virtual void Stop() { }
}

/// <summary>Squashes the box flat and lets it wobble back up.</summary>
public class ElasticBoxAnimate : BoxAnimate
{
    public const float SQUASH = 0.7f;
    public const float DURATION = 1f;

    private Tween? _tweener;

    public override void Execute()
    {
        Stop();
        Transform.LocalScale = new Vector3(1f, SQUASH, 1f);
        _tweener = Tweens.ScaleY(Transform, 1f, DURATION).SetEase(Ease.OutElastic);
    }

    public override void Stop()
    {
        _tweener?.Kill();
        _tweener = null;
    }

    protected override void OnDestroyed()
    {
        Stop();
        base.OnDestroyed();
    }
}
