/*
 * Defines the jobs, their results and the text that carries both between processes. The dispatcher
 * sends Job.ToLine; Worker.Run reads it with Job.TryParse, plays it and answers with Csv.Row,
 * which the dispatcher reads with Csv.TryParse. Writer and reader of each form must change
 * together, field for field. All numbers use the invariant culture, so commas and spaces stay free
 * as separators.
 */
using System.Globalization;
using Engine;
using Velm.Fennoch;

namespace Fennoch.Balance;

/// <summary>One level at one pace; the run number seeds the jitter of the pace.</summary>
public readonly record struct Job(int Level, float Pace, int Run)
{
    /// <summary>Each level, pace and run gets its own jitter.</summary>
    public int Seed => Level * 7919 + Run * 104729 + (int)MathF.Round(Pace * 1000);

    /// <summary>Every job, the longest (highest levels, slowest paces) first, so the workers finish together.</summary>
    public static List<Job> All(BalanceOptions o)
    {
        // The count is levels times paces times runs: the defaults give 40 * 3 * 3 = 360 jobs.
        var jobs = new List<Job>();
        foreach (var level in o.Levels)
            foreach (var pace in o.Paces)
                for (int run = 1; run <= o.Runs; run++) jobs.Add(new Job(level, pace, run));
        return jobs.OrderByDescending(j => j.Level).ThenByDescending(j => j.Pace).ThenBy(j => j.Run).ToList();
    }

    /// <summary>
    /// Level 12 at pace 0.6, run 2, limit 300 and no health becomes \"12 0.6 2 300 -\". The dash
    /// keeps the count at five fields. The pace is cut to three decimals here, so the worker plays
    /// and reports the rounded one.
    /// </summary>
    public string ToLine(float limit, float? health) =>
        string.Join(' ', Level.ToString(CultureInfo.InvariantCulture), Csv.Number(Pace), Run.ToString(CultureInfo.InvariantCulture),
            Csv.Number(limit), health is float h ? Csv.Number(h) : "-");

    /// <summary>
    /// On false the out values may be partly filled and must not be used.
    /// </summary>
    public static bool TryParse(string line, out Job job, out float limit, out float? health)
    {
        job = default; limit = 0; health = null;
        var p = line.Split(' ');
        if (p.Length != 5 || !int.TryParse(p[0], CultureInfo.InvariantCulture, out var level) || !Csv.TryNumber(p[1], out var pace)
            || !int.TryParse(p[2], CultureInfo.InvariantCulture, out var run) || !Csv.TryNumber(p[3], out limit)) return false;
        if (p[4] != "-")
        {
            if (!Csv.TryNumber(p[4], out var h)) return false;
            health = h;
        }
        job = new Job(level, pace, run);
        return true;
    }
}

/// <summary>
/// The member names, in lower case, are the result column of the table, so renaming one changes the
/// output.
/// </summary>
public enum Outcome { Won, Lost, Timeout }

/// <summary>How one run ended.</summary>
public readonly record struct RunResult(int Level, float Pace, int Run, Outcome Result, double Seconds, float GateHealth, int Coins)
{
    public bool Won => Result == Outcome.Won;
}

/// <summary>The worker side: reads one job a line, plays it, answers one CSV row a line.</summary>
public static class Worker
{
    /// <summary>
    /// Standard output must carry nothing but answer rows, because the dispatcher takes each line
    /// there as an answer. Errors therefore go to standard error and other levels are dropped.
    /// </summary>
    private sealed class ErrorsOnly : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error) Console.Error.WriteLine(message);
        }
    }

    public static int Run(TextReader input, TextWriter output)
    {
        PlatformLog.Sink = new ErrorsOnly();
        while (input.ReadLine() is { } line)
        {
            if (!Job.TryParse(line, out var job, out var limit, out var health))
            {
                Console.Error.WriteLine($"worker: cannot read the job '{line}'.");
                return 2;
            }
            output.WriteLine(Csv.Row(Play(job, limit, health)));
            // The dispatcher sends no further job until it has this row, so a row left in the
            // buffer would stall both sides.
            output.Flush();
        }
        return 0;
    }

    public static RunResult Play(Job job, float limit, float? health)
    {
        using var run = new BattleRun(RandomLevel.Get(job.Level), health, interval: job.Pace, seed: job.Seed);
        var ended = run.PlayToEnd(limit);
        // PlayToEnd returns false when the limit came first; Result is read only after a true,
        // which the null-forgiving mark relies on.
        var outcome = !ended ? Outcome.Timeout : run.Result!.Succeed ? Outcome.Won : Outcome.Lost;
        // Without a result, as after a timeout, the gate's present health counts, or 0 when there
        // is no gate.
        var gate = run.Result?.Health ?? run.Mode.Gate?.Health ?? 0;
        return new RunResult(job.Level, job.Pace, job.Run, outcome, run.Seconds, gate, run.Coins);
    }
}

/// <summary>The table's form: one row per run.</summary>
public static class Csv
{
    public const string HEADER = "level,pace,run,result,seconds,gate_health,coins";

    /// <summary>
    /// Keeps up to three decimals and drops trailing zeros: 1.0 gives \"1\" and 0.1234 gives
    /// \"0.123\". The double form keeps two.
    /// </summary>
    public static string Number(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    public static string Number(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// Unlike the command line's parser this accepts signs and exponents, but it refuses NaN and
    /// infinity.
    /// </summary>
    public static bool TryNumber(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    /// <summary>
    /// The fields follow HEADER's order. Since results come back through this text, the summary and
    /// chart also work on the rounded numbers.
    /// </summary>
    public static string Row(RunResult r) =>
        string.Join(',', r.Level.ToString(CultureInfo.InvariantCulture), Number(r.Pace), r.Run.ToString(CultureInfo.InvariantCulture),
            r.Result.ToString().ToLowerInvariant(), Number(r.Seconds), Number(r.GateHealth), r.Coins.ToString(CultureInfo.InvariantCulture));

    public static bool TryParse(string row, out RunResult result)
    {
        result = default;
        var p = row.Split(',');
        if (p.Length != 7 || !int.TryParse(p[0], CultureInfo.InvariantCulture, out var level) || !TryNumber(p[1], out var pace)
            || !int.TryParse(p[2], CultureInfo.InvariantCulture, out var run) || !Enum.TryParse<Outcome>(p[3], true, out var outcome)
            || !double.TryParse(p[4], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !TryNumber(p[5], out var gate)
            || !int.TryParse(p[6], CultureInfo.InvariantCulture, out var coins)) return false;
        result = new RunResult(level, pace, run, outcome, seconds, gate, coins);
        return true;
    }

    public static void Write(string path, IEnumerable<RunResult> results)
    {
        using var w = new StreamWriter(path);
        w.WriteLine(HEADER);
        // Results arrive in whatever order the workers finished, so sorting gives the table a
        // fixed order.
        foreach (var r in results.OrderBy(r => r.Level).ThenBy(r => r.Pace).ThenBy(r => r.Run)) w.WriteLine(Row(r));
    }
}
