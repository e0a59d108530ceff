using System.Globalization;
using System.Text;

namespace Fennoch.Balance;

/// <summary>Per pace and level: how often it was won and how much of the gate was left on average.</summary>
public sealed record Point(int Level, double WinRate, double GateHealth, double Seconds);

public sealed record PaceCurve(float Pace, IReadOnlyList<Point> Points)
{
    /// <summary>A level whose win rate lies this far below both neighbours' is a wall.</summary>
    public const double WALL = 0.5;

    /// <summary>The highest level up to which every run of every level was won (0: not even the first).</summary>
    public int WonThrough => Points.TakeWhile(p => p.WinRate >= 1).Select(p => p.Level).DefaultIfEmpty(0).Last();

    /// <summary>The first level won in less than half of its runs, or none.</summary>
    public int? FirstBelowHalf => Points.FirstOrDefault(p => p.WinRate < 0.5)?.Level;

    public IEnumerable<int> Walls()
    {
        for (int i = 1; i + 1 < Points.Count; i++)
            if (Points[i].WinRate <= Math.Min(Points[i - 1].WinRate, Points[i + 1].WinRate) - WALL) yield return Points[i].Level;
    }
}

public static class Summary
{
    public static List<PaceCurve> Of(IEnumerable<RunResult> results) =>
        results.GroupBy(r => r.Pace).OrderBy(g => g.Key).Select(g => new PaceCurve(g.Key,
            g.GroupBy(r => r.Level).OrderBy(l => l.Key).Select(l => new Point(l.Key,
                l.Count(r => r.Won) / (double)l.Count(),
                l.Average(r => (double)r.GateHealth),
                l.Average(r => r.Seconds))).ToList())).ToList();

    public static string Text(IEnumerable<PaceCurve> curves)
    {
        var sb = new StringBuilder();
        foreach (var c in curves)
        {
            var walls = c.Walls().ToList();
            sb.Append(CultureInfo.InvariantCulture, $"  {Csv.Number(c.Pace)} s per tap: every run won through level {c.WonThrough}; ");
            sb.Append(c.FirstBelowHalf is int f ? $"first level won in under half the runs: {f}; " : "no level won in under half the runs; ");
            sb.Append(CultureInfo.InvariantCulture, $"overall win rate {c.Points.Average(p => p.WinRate):P0}; ");
            sb.AppendLine(walls.Count == 0 ? "no walls." : $"walls at {string.Join(", ", walls)}.");
        }
        return sb.ToString();
    }
}
