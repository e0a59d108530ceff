/*
 * Spreads the jobs over child processes of this program. Each thread owns one process and trades
 * one job line for one answer line until the shared queue is empty or a thread has recorded a
 * failure. Run waits for all threads, then throws the first failure or returns the results in no
 * fixed order.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Fennoch.Balance;

/// <summary>Starts the worker processes and feeds each its next job as soon as it answers the last.</summary>
public static class Dispatcher
{
    public static List<RunResult> Run(IReadOnlyList<Job> jobs, int workers, float limit, float? health)
    {
        var queue = new ConcurrentQueue<Job>(jobs);
        var results = new ConcurrentBag<RunResult>();
        var failures = new ConcurrentQueue<string>();
        int done = 0;
        var threads = Enumerable.Range(0, workers).Select(_ => new Thread(() =>
        {
            try
            {
                using var process = Start();
                // Failures are looked at between jobs only, so a busy worker still finishes its
                // current run.
                while (failures.IsEmpty && queue.TryDequeue(out var job))
                {
                    process.StandardInput.WriteLine(job.ToLine(limit, health));
                    process.StandardInput.Flush();
                    var line = process.StandardOutput.ReadLine();
                    // Null means the worker closed its output, usually by exiting; an unreadable
                    // row is treated the same way.
                    if (line == null || !Csv.TryParse(line, out var result))
                        throw new WorkerException($"a worker stopped answering at level {job.Level}, pace {Csv.Number(job.Pace)}: '{line}'.");
                    results.Add(result);
                    var n = Interlocked.Increment(ref done);
                    // Uses the number this thread's own increment returned, so no count is printed
                    // twice: 60 jobs report at 25, 50 and 60.
                    if (n % 25 == 0 || n == jobs.Count) Console.Error.WriteLine($"  {n}/{jobs.Count} runs done");
                }
                // End of input is what ends the worker's loop, so this must come before the wait.
                process.StandardInput.Close();
                process.WaitForExit();
            }
            catch (Exception e) when (e is WorkerException or IOException or System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                // Recorded instead of thrown, because an unhandled exception on a thread would end
                // the whole process.
                failures.Enqueue(e.Message);
            }
        }) { IsBackground = true }).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        if (failures.TryDequeue(out var failure)) throw new WorkerException(failure);
        return results.ToList();
    }

    // This same program, in worker mode; through the dotnet host when it was started that way.
    private static Process Start()
    {
        var self = Environment.ProcessPath ?? throw new WorkerException("the tool cannot tell its own path, so it cannot start workers.");
        // Standard error is not redirected, so workers' error messages go straight to the console.
        var info = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Under the dotnet host the process path is the host itself, which needs the assembly as
        // its first argument, ahead of the worker flag.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            info.ArgumentList.Add(typeof(Program).Assembly.Location);
        info.ArgumentList.Add(Program.WORKER);
        return Process.Start(info) ?? throw new WorkerException($"cannot start the worker '{self}'.");
    }
}
