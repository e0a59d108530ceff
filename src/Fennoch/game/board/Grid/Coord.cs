using System.Globalization;
namespace Velm.Fennoch;

/// <summary>A board cell: <see cref="x"/> counts columns from the left, <see cref="y"/> rows from the bottom.</summary>
public struct Coord : IEquatable<Coord>
{
    public int x;
    public int y;

    public Coord(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public static Coord zero => new(0, 0);
    public static Coord one => new(1, 1);
    public static Coord up => new(0, 1);
    public static Coord down => new(0, -1);
    public static Coord left => new(-1, 0);
    public static Coord right => new(1, 0);

    /// <summary>Stands for "no cell".</summary>
    public static Coord Default => new(-1, -1);

    public static float Distance(Coord a, Coord b)
    {
        float dx = b.x - a.x;
        float dy = b.y - a.y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    public static bool operator ==(Coord a, Coord b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Coord a, Coord b) => !(a == b);
    public static Coord operator +(Coord a, Coord b) => new(a.x + b.x, a.y + b.y);
    public static Coord operator *(Coord a, int k) => new(a.x * k, a.y * k);
    public static Coord operator *(int k, Coord a) => a * k;

    public readonly bool Equals(Coord other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Coord other && this == other;

    // Deterministic across runs, unlike HashCode.Combine, which keeps logs and dumps comparable.
    public override readonly int GetHashCode() => unchecked((x * 397) ^ y);

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "Coord = X: {0}, Y: {1}", x, y);
}
