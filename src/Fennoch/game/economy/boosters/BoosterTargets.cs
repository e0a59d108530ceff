namespace Velm.Fennoch;

/// <summary>
/// A game mode that chooses the hint's group itself. Without it the hint takes the largest group on the
/// board, the first in board order among equals.
/// </summary>
public interface IHintTarget
{
    IReadOnlyList<Box> GetHintGroup();
}

/// <summary>
/// Something the freeze booster stops where it stands: the enemy units. While frozen it must not move,
/// turn, fight or damage anything; thawed, it carries on from where it stood.
/// </summary>
public interface IFreezable
{
    bool IsFrozen { get; set; }
}
