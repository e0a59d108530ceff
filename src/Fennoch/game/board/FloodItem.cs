namespace Velm.Fennoch;

/// <summary>One cell of a match search: its box (none for an empty cell) and whether a group has taken it.</summary>
public sealed class FloodItem
{
    public FloodItem(Box? box) { Box = box; }

    public Box? Box { get; }

    public bool IsVisited { get; set; }
}
