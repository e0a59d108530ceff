using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Fennoch.Bench;

/// <summary>
/// The preference store's commit as a windowed run makes it, timed as a plain program:
/// `dotnet run -c Release --project bench/Fennoch.Bench -- save [--commits N] [--frame-ms F] [--dir D]`.
/// Every "frame" changes one to three of the game's records (small JSON texts, as the coins, the level
/// and the settings are) and flushes, as a window that saves every frame does; frames are F ms apart
/// (16.7 by default, a 60 Hz window; 0 commits back to back, faster than any frame comes).
/// Reports the commit time (mean, median, p99, max) and the bytes a commit allocates.
/// </summary>
public static class SaveCommitBench
{
    private const int WARM = 50;

    // The records a level writes, with texts of the sizes the game's records have.
    private static readonly string[] Keys =
    [
        "VelmFennochCollectedPrefsData", "VelmFennochLevelPrefsData", "VelmFennochGamePrefsData",
        "VelmFennochSettingsPrefsData", "VelmFennochBoosterPrefsData", "VelmFennochTreasurePrefsData",
    ];

    public static int Run(string[] args)
    {
        int commits = 1000;
        double frameMs = 1000.0 / 60;
        string? dir = null;
        for (int i = 0; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--commits" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out commits) && commits > 0: i++; break;
                case "--frame-ms" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out frameMs) && frameMs >= 0 && frameMs <= 1000: i++; break;
                case "--dir" when value != null: dir = value; i++; break;
                default:
                    Console.Error.WriteLine($"save: bad or unknown argument '{args[i]}' (expected --commits N, --frame-ms F, --dir D)");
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
            int timed = 0, deferred = 0;
            var frameStart = Stopwatch.GetTimestamp();
            for (int i = -WARM; i < commits; i++)
            {
                int frame = i + WARM;
                // The rest of the frame passes before the next commit.
                while (Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds < frameMs)
                    Thread.Sleep(Math.Max(0, (int)(frameMs - Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds) - 1));
                frameStart = Stopwatch.GetTimestamp();
                // One to three records change, as a frame with a kill, a coin and a record of the level does.
                for (int k = 0; k <= frame % 3; k++)
                    store.Set(Keys[(frame + k) % Keys.Length], $"{{\"coin\":{frame},\"level\":{frame / 100 + 1},\"keys\":{k},\"stamp\":\"{frame:x8}\"}}");
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long before = store.CommitCount;
                long t0 = Stopwatch.GetTimestamp();
                store.Flush();
                double elapsed = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                long allocated = GC.GetAllocatedBytesForCurrentThread() - a0;
                if (store.SaveProblem != SaveProblem.None)
                {
                    Console.Error.WriteLine($"save: commit {frame} failed ({store.OpenFailure ?? store.SaveProblem.ToString()}).");
                    return 1;
                }
                if (i < 0) continue;
                // A file busy for a moment keeps the changes for the next frame's commit.
                if (store.CommitCount == before) { deferred++; continue; }
                ms[timed++] = elapsed;
                bytes += allocated;
            }
            var sorted = ms[..timed].Order().ToArray();
            double Pct(double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
            Console.WriteLine($"Save commit, {timed} commits of 1-3 records, {frameMs:0.#} ms apart, in '{dir}', {Environment.ProcessorCount} cores:");
            Console.WriteLine($"  {sorted.Average():0.000} ms mean, {Pct(0.5):0.000} median, {Pct(0.99):0.000} p99, {sorted[^1]:0.000} max");
            Console.WriteLine($"  allocated {(double)bytes / Math.Max(1, timed):0} bytes per commit on average; {deferred} frames found the file busy and left their changes to the next commit");
            return 0;
        }
        finally
        {
            if (own && Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
