/*
 * Builds the game and the reference loop, then runs them in turn under a virtual X display and
 * compares their frame times. In each run the game goes first, because the peak unit count in its
 * JSON output becomes the reference's --units argument. Both programs report through standard
 * output, which Start captures and LastJson parses; their figures go into two lists whose medians
 * form the closing line. The exit code is 2 for bad arguments, 1 when the repository, a build or a
 * child program fails, and 0 otherwise.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Fennoch.Bench;

/// <summary>
/// The game's windowed battle against the bare raylib loop, in one run:
/// `dotnet run -c Release --project bench/Fennoch.Bench -- battle [--runs N] [--msaa N] [--size WxH]`.
/// Each run plays level 1 in the real window with the built-in player, then draws the reference loop at the
/// peak number of living units that level reached; runs alternate so the machine's load falls on both alike.
/// The game's figure is its battle frames near the peak (present included); the ratio is game ÷ reference.
/// </summary>
public static class BattleFrameBench
{
    /// <summary>
    /// Mean and 99th-percentile frame time of one program in one run, in milliseconds.
    /// </summary>
    private sealed record Figures(double MeanMs, double P99Ms);

    public static int Run(string[] args)
    {
        int runs = 3;
        string? msaa = null, size = "540x960";
        for (int i = 0; i < args.Length; i++)
        {
            // Only looks ahead; a case that accepts the value skips it with i++. A flag at the end
            // sees null, fails its guard and falls to the error.
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                // NumberStyles.None admits digits alone, so signs and spaces are refused. A failed
                // parse overwrites runs with 0, but that path returns at once.
                case "--runs" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out runs) && runs > 0: i++; break;
                case "--msaa" when value != null: msaa = value; i++; break;
                case "--size" when value != null: size = value; i++; break;
                default:
                    Console.Error.WriteLine($"battle: bad or unknown argument '{args[i]}' (expected --runs N, --msaa N, --size WxH)");
                    return 2;
            }
        }

        var root = RepositoryRoot();
        if (root == null) { Console.Error.WriteLine("battle: run me from inside the repository (Fennoch.slnx not found above here)."); return 1; }
        // Both paths must match the configuration and target framework the projects build to,
        // since the DLLs are started directly.
        var game = Path.Combine(root, "src/Fennoch.Desktop/bin/Release/net10.0/fennoch.dll");
        var reference = Path.Combine(root, "bench/Fennoch.Reference/bin/Release/net10.0/Fennoch.Reference.dll");
        // Both builds finish before the first run, so no compiler competes with the timed
        // programs.
        foreach (var project in new[] { "src/Fennoch.Desktop", "bench/Fennoch.Reference" })
            if (Start("dotnet", ["build", "-c", "Release", "--nologo", "-v", "q", Path.Combine(root, project)], out _) != 0)
            {
                Console.Error.WriteLine($"battle: building {project} failed.");
                return 1;
            }

        Console.WriteLine($"Battle frame, level 1 in a {size} window, {Environment.ProcessorCount} cores, load {Load()}; {runs} runs, alternating.");
        var games = new List<Figures>();
        var refs = new List<Figures>();
        for (int r = 0; r < runs; r++)
        {
            // The process id and run number keep the directories apart, and a leftover is removed
            // so that the game begins without saved data.
            var data = Path.Combine(Path.GetTempPath(), $"fennoch-bench-{Environment.ProcessId}-{r}");
            if (Directory.Exists(data)) Directory.Delete(data, true);
            var gameArgs = new List<string> { game, "--autoplay", "--levels", "1", "--stats", "--mute", "--size", size!, "--data-dir", data };
            if (msaa != null) gameArgs.AddRange(["--msaa", msaa]);
            // -a lets xvfb-run pick a free display number, and -s takes the whole screen setting
            // as one argument. The clean-up empties the data directory so a second attempt starts
            // like the first.
            if (!StartWithRetry(["-a", "-s", "-screen 0 1920x1080x24", "dotnet", .. gameArgs], "the game", out var gameOut, () => { if (Directory.Exists(data)) Directory.Delete(data, true); })) return 1;
            Directory.Delete(data, true);
            var stats = LastJson(gameOut);
            var battle = stats.GetProperty("battle");
            var near = battle.GetProperty("nearPeak");
            // The reference accepts 0 to 10000 units; a count beyond that makes it exit with an
            // error.
            int units = battle.GetProperty("peakUnits").GetInt32();
            var g = new Figures(near.GetProperty("meanMs").GetDouble(), near.GetProperty("p99Ms").GetDouble());

            var refArgs = new List<string> { reference, "--units", units.ToString(CultureInfo.InvariantCulture), "--frames", "600", "--size", size! };
            if (msaa != null) refArgs.AddRange(["--msaa", msaa]);
            if (!StartWithRetry(["-a", "-s", "-screen 0 1920x1080x24", "dotnet", .. refArgs], "the reference loop", out var refOut, () => { })) return 1;
            var rs = LastJson(refOut);
            var f = new Figures(rs.GetProperty("meanMs").GetDouble(), rs.GetProperty("p99Ms").GetDouble());
            // Added only once both programs have succeeded, so the two lists stay equal in length.
            games.Add(g);
            refs.Add(f);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  run {r + 1}: peak {units} units; game {g.MeanMs:0.0} ms (p99 {g.P99Ms:0.0}) over {near.GetProperty("frames").GetInt32()} frames near the peak, " +
                $"battle {battle.GetProperty("meanMs").GetDouble():0.0} ms (p99 {battle.GetProperty("p99Ms").GetDouble():0.0}), {Optional(near, "maxDrawCalls")} draw calls; reference {f.MeanMs:0.0} ms (p99 {f.P99Ms:0.0}); " +
                $"ratio {g.MeanMs / f.MeanMs:0.00}x; game frame {stats.GetProperty("frameMeanMs").GetDouble():0.0} ms, present {stats.GetProperty("presentMeanMs").GetDouble():0.0} ms, " +
                $"alloc {stats.GetProperty("allocBytesPerFrame").GetDouble():0} B/frame, start {Optional(stats, "startMs")} ms, gen2 in levels {Optional(stats, "gcGen2InLevels")}"));
        }
        // Each column gets its own median, so the final ratio is one of medians, not the median of
        // the runs' ratios. Game means 6, 8, 7 and reference means 4, 4, 5 give 7 / 4 = 1.75,
        // though the runs' own ratios have median 1.5.
        double gm = Median(games.Select(x => x.MeanMs)), gp = Median(games.Select(x => x.P99Ms));
        double rm = Median(refs.Select(x => x.MeanMs)), rp = Median(refs.Select(x => x.P99Ms));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Median: game {gm:0.0} ms (p99 {gp:0.0}), reference {rm:0.0} ms (p99 {rp:0.0}); ratio {gm / rm:0.00}x (p99 {gp / rp:0.00}x)."));
        return 0;
    }

    /// <summary>
    /// For figures the output may lack: prints "?" where GetProperty would throw.
    /// </summary>
    private static string Optional(JsonElement e, string name) => e.TryGetProperty(name, out var v) ? v.ToString() : "?";

    /// <summary>
    /// Needs at least one value, which runs &gt; 0 ensures. An even count averages the middle two:
    /// 4, 6, 7, 9 gives 6.5.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>
    /// Takes the last line that opens with a brace, so log lines around it do no harm; throws if
    /// there is none. Clone frees the element from its document's lifetime.
    /// </summary>
    private static JsonElement LastJson(string output)
    {
        var line = output.Split('\n').Last(l => l.TrimStart().StartsWith('{'));
        return JsonDocument.Parse(line).RootElement.Clone();
    }

    /// <summary>
    /// The first field is the one-minute load average. Where /proc is absent, the missing path
    /// raises an IOException and "?" is shown.
    /// </summary>
    private static string Load()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    /// <summary>
    /// Climbs from the program's own directory, not the current one, until it finds the solution
    /// file; null once the root is passed.
    /// </summary>
    private static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Fennoch.slnx"))) return dir.FullName;
        return null;
    }

    // A window under a busy Xvfb now and then dies on its own; one more try tells that from a real fault.
    private static bool StartWithRetry(string[] xvfbArgs, string what, out string stdout, Action cleanUp)
    {
        // The loop ends only through its returns: success on either attempt, or failure after the
        // second.
        for (int attempt = 1; ; attempt++)
        {
            if (Start("xvfb-run", xvfbArgs, out stdout) == 0) return true;
            cleanUp();
            Console.Error.WriteLine($"battle: {what} failed (attempt {attempt}).");
            if (attempt == 2) return false;
        }
    }

    private static int Start(string file, IEnumerable<string> args, out string stdout)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each entry as one argument, so paths with spaces and the screen
        // setting stay whole.
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException($"could not start {file}");
        // Standard error is drained while standard output is read. Reading them one after the
        // other could hang once the child fills the pipe nobody reads.
        var err = p.StandardError.ReadToEndAsync();
        stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // The child's error text is shown only on failure; Result waits until that stream has been
        // read to its end.
        if (p.ExitCode != 0) Console.Error.Write(err.Result);
        return p.ExitCode;
    }
}
