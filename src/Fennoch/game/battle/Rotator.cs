using Engine;

namespace Velm.Fennoch;

public enum RotatorSpace { Self, World }

/// <summary>
/// Spins its object on game time, so it stops while the game is paused: <see cref="Speed"/> about y,
/// <see cref="X"/> and <see cref="Z"/> about those axes, all in degrees per second.
/// </summary>
public class Rotator : BaseBehaviour
{
    public float Speed { get; set; } = 90f;
    public float X { get; set; }
    public float Z { get; set; }
    public RotatorSpace Space { get; set; } = RotatorSpace.Self;

    protected override void OnUpdate()
    {
        base.OnUpdate();
        var dt = World.Time.DeltaTime;
        if (dt == 0) return;
        var turn = MathUtil.Euler(X * dt, Speed * dt, Z * dt);
        if (Space == RotatorSpace.Self) Transform.LocalRotation = Transform.LocalRotation * turn;
        else Transform.Rotation = turn * Transform.Rotation;
    }
}
