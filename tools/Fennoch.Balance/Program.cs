using System.Diagnostics;
using Engine;

namespace Fennoch.Balance;

/// <summary>
/// Plays levels headless with the built-in player at several paces, without upgrades, and writes what
/// happened as a table and a chart. Worlds run one per process (the game's facades follow one current
/// world), so the tool starts one worker process of itself per core and hands each its next job.
/// </summary>
public static class Program
{
    public const string WORKER = "--worker";

    public static int Main(string[] args)
    {
        if (args.Length == 1 && args[0] == WORKER) return Worker.Run(Console.In, Console.Out);
        var options = BalanceOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"fennoch-balance: {error}");
            return 2;
        }
        if (options.Help) { Console.Out.Write(BalanceOptions.HelpText()); return 0; }
        try
        {
            Directory.CreateDirectory(options.OutDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"fennoch-balance: cannot make the folder '{options.OutDir}': {e.Message}");
            return 1;
        }

        var jobs = Job.All(options);
        var workers = Math.Min(options.Workers, jobs.Count);
        Console.Out.WriteLine($"{jobs.Count} runs: levels {options.LevelsText}, paces {string.Join(", ", options.Paces.Select(Csv.Number))} s, {options.Runs} each, on {workers} worker processes ({Environment.ProcessorCount} cores).");
        var watch = Stopwatch.StartNew();
        List<RunResult> results;
        try
        {
            results = Dispatcher.Run(jobs, workers, options.Limit, options.Health);
        }
        catch (WorkerException e)
        {
            Console.Error.WriteLine($"fennoch-balance: {e.Message}");
            return 1;
        }
        watch.Stop();

        var csv = Path.Combine(options.OutDir, "balance.csv");
        var png = Path.Combine(options.OutDir, "balance.png");
        Csv.Write(csv, results);
        var summary = Summary.Of(results);
        Chart.Write(png, summary, options);
        Console.Out.Write(Summary.Text(summary));
        Console.Out.WriteLine($"Wrote {csv} and {png}.");
        Console.Out.WriteLine($"Took {watch.Elapsed.TotalSeconds:0.0} s of wall time for {results.Count} runs ({results.Sum(r => r.Seconds):0} s of play) on {workers} worker processes.");
        return 0;
    }
}

/// <summary>A worker that cannot start or that stopped answering.</summary>
public sealed class WorkerException(string message) : Exception(message);
