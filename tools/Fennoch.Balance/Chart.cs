/*
 * Draws the summary curves as one PNG of two plots, one above the other. Each curve goes into both
 * plots with the same colour and label, and the limits are set from the data before the picture is
 * saved.
 */
using ScottPlot;

namespace Fennoch.Balance;

/// <summary>The chart: win rate above, gate health left below, against level, one line per pace.</summary>
public static class Chart
{
    public const int WIDTH = 1400;
    public const int HEIGHT = 900;

    /// <summary>
    /// Taken in turn, so a seventh pace gets the first colour again; the last one also colours the
    /// 50% line.
    /// </summary>
    private static readonly Color[] Colors = [new("#e4572e"), new("#2e86ab"), new("#3bb273"), new("#a23b72"), new("#f1a208"), new("#555555")];

    public static void Write(string path, IReadOnlyList<PaceCurve> curves, BalanceOptions options)
    {
        var multiplot = new Multiplot();
        multiplot.AddPlots(2);
        var wins = multiplot.GetPlot(0);
        var gate = multiplot.GetPlot(1);
        for (int i = 0; i < curves.Count; i++)
        {
            var c = curves[i];
            var xs = c.Points.Select(p => (double)p.Level).ToArray();
            var color = Colors[i % Colors.Length];
            var label = $"{Csv.Number(c.Pace)} s per tap";
            var w = wins.Add.Scatter(xs, c.Points.Select(p => p.WinRate * 100).ToArray(), color);
            w.LegendText = label;
            w.MarkerSize = 4;
            var g = gate.Add.Scatter(xs, c.Points.Select(p => p.GateHealth).ToArray(), color);
            g.LegendText = label;
            g.MarkerSize = 4;
        }
        var half = wins.Add.HorizontalLine(50);
        half.LinePattern = LinePattern.Dashed;
        half.Color = Colors[^1].WithAlpha(0.6);

        wins.Title($"Fennoch balance: {options.Runs} runs per level and pace, no upgrades");
        wins.YLabel("win rate (%)");
        // The margin keeps lines at 0% and 100% off the frame.
        wins.Axes.SetLimitsY(-5, 105);
        wins.ShowLegend(Alignment.LowerLeft);
        gate.YLabel("gate health left (mean)");
        gate.XLabel("level");
        gate.ShowLegend(Alignment.UpperRight);
        if (curves.Count > 0 && curves[0].Points.Count > 0)
        {
            // Points are sorted by level, so the first and last are the extremes. The half level
            // on each side keeps a width when there is one level: 7 gives 6.5 to 7.5.
            double lo = curves.Min(c => c.Points[0].Level) - 0.5, hi = curves.Max(c => c.Points[^1].Level) + 0.5;
            wins.Axes.SetLimitsX(lo, hi);
            gate.Axes.SetLimitsX(lo, hi);
        }
        // A best mean of 200 gives a top of 216. The floor of 10 keeps a usable axis when every
        // gate fell, and DefaultIfEmpty stops Max from throwing without points.
        gate.Axes.SetLimitsY(0, Math.Max(10, curves.SelectMany(c => c.Points).Select(p => p.GateHealth).DefaultIfEmpty(0).Max() * 1.08));
        multiplot.SavePng(path, WIDTH, HEIGHT);
    }
}
