using Velm.Tweener;

namespace Velm.Fennoch;

/// <summary>A soldier of the player's army; it pops in when it appears.</summary>
public class Hero : Player
{
    private ScaleTweener? _scaleTweener;

    /// <summary>The pop-in tween, on the figure below the unit so the colliders keep their size; authored.</summary>
    public ScaleTweener? ScaleTweener { get => _scaleTweener; set => _scaleTweener = value; }

    protected override void OnStarted()
    {
        base.OnStarted();
        _scaleTweener?.Play();
    }

    internal override void OnReused()
    {
        base.OnReused();
        _scaleTweener?.Play();
    }
}

/// <summary>A soldier of the level's army; the gate and turrets look for this class, and the freeze holds it.</summary>
public class Enemy : Player, IFreezable
{
}
