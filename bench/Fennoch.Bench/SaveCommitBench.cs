using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Fennoch.Bench;

/// <summary>
/// The preference store's commit as a windowed run makes it, timed as a plain program:
/// `dotnet run -c Release --project bench/Fennoch.Bench -- save [--commits N] [--dir D]`.
/// Every "frame" changes one to three of the game's records (small JSON texts, as the coins, the level
/// and the settings are) and flushes, with no pause between commits as in a window that saves every frame.
/// Reports the commit time (mean, median, p99, max) and the bytes a commit allocates.
/// </summary>
public static class SaveCommitBench
{
    private const int WARM = 200;

    // The records a level writes, with texts of the sizes the game's records have.
    private static readonly string[] Keys =
    [
        "VelmFennochCollectedPrefsData", "VelmFennochLevelPrefsData", "VelmFennochGamePrefsData",
        "VelmFennochSettingsPrefsData", "VelmFennochBoosterPrefsData", "VelmFennochTreasurePrefsData",
    ];

    public static int Run(string[] args)
    {
        int commits = 5000;
        string? dir = null;
        for (int i = 0; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--commits" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out commits) && commits > 0: i++; break;
                case "--dir" when value != null: dir = value; i++; break;
                default:
                    Console.Error.WriteLine($"save: bad or unknown argument '{args[i]}' (expected --commits N, --dir D)");
                    return 2;
            }
        }

        bool own = dir == null;
        dir ??= Path.Combine(Path.GetTempPath(), $"fennoch-save-bench-{Environment.ProcessId}");
        if (own && Directory.Exists(dir)) Directory.Delete(dir, true);
        try
        {
            using var store = new SqlitePreferenceStore(dir);
            if (store.SaveProblem != SaveProblem.None)
            {
                Console.Error.WriteLine($"save: the store in '{dir}' cannot save ({store.OpenFailure}).");
                return 1;
            }
            var ms = new double[commits];
            long bytes = 0;
            for (int i = -WARM; i < commits; i++)
            {
                int frame = i + WARM;
                // One to three records change, as a frame with a kill, a coin and a record of the level does.
                for (int k = 0; k <= frame % 3; k++)
                    store.Set(Keys[(frame + k) % Keys.Length], $"{{\"coin\":{frame},\"level\":{frame / 100 + 1},\"keys\":{k},\"stamp\":\"{frame:x8}\"}}");
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                store.Flush();
                double elapsed = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                long allocated = GC.GetAllocatedBytesForCurrentThread() - a0;
                if (store.HasPendingChanges)
                {
                    Console.Error.WriteLine($"save: commit {frame} did not land ({store.OpenFailure ?? store.SaveProblem.ToString()}).");
                    return 1;
                }
                if (i < 0) continue;
                ms[i] = elapsed;
                bytes += allocated;
            }
            var sorted = ms.Order().ToArray();
            double Pct(double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
            Console.WriteLine($"Save commit, {commits} commits of 1-3 records in '{dir}', {Environment.ProcessorCount} cores:");
            Console.WriteLine($"  {sorted.Average():0.000} ms mean, {Pct(0.5):0.000} median, {Pct(0.99):0.000} p99, {sorted[^1]:0.000} max");
            Console.WriteLine($"  allocated {(double)bytes / commits:0} bytes per commit on average");
            return 0;
        }
        finally
        {
            if (own && Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
