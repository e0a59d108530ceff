namespace Velm.Fennoch;

/// <summary>
/// A game mode that chooses the hint's group itself. Without it the hint takes the largest group on the
/// board, the first in board order among equals.
/// </summary>
public interface IHintTarget
{
    IReadOnlyList<Box> GetHintGroup();
}
