using System.Diagnostics;
using System.Text;

namespace Fennoch.Desktop.Tests;

/// <summary>Runs the built program (fennoch.dll beside the tests) as a child process.</summary>
public static class ProgramRunner
{
    public static string DllPath
    {
        get
        {
            var path = Path.Combine(AppContext.BaseDirectory, "fennoch.dll");
            if (!File.Exists(path)) throw new FileNotFoundException($"The built program is missing beside the tests: {path}");
            return path;
        }
    }

    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    /// <summary>What the program says when the display let it connect but then refused its window.</summary>
    public const string DisplayRefused = "could not open a window: the display went away or refused the window";

    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutSeconds = 120)
    {
        var list = args.ToList();
        // A virtual display that a whole test run is starting windows on now and then refuses one at the
        // very start (the program then says so and exits 1, as it should); one more try tells that from a
        // real fault, as the battle bench does.
        for (int attempt = 1; ; attempt++)
        {
            using var running = Start(list, environment);
            var result = running.Finish(timeoutSeconds);
            if (attempt == 3 || result.ExitCode != 1 || !result.StdErr.Contains(DisplayRefused, StringComparison.Ordinal)) return result;
        }
    }

    /// <summary>Starts the program and returns at once, so a test can drive it while it runs.</summary>
    public static Running Start(IEnumerable<string> args, IDictionary<string, string?>? environment = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(DllPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (k, v) in environment)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        return new Running(Process.Start(psi) ?? throw new InvalidOperationException("Could not start dotnet."), string.Join(' ', args));
    }

    /// <summary>The program while it runs; its output is gathered line by line.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process _process;
        private readonly string _args;
        private readonly StringBuilder _out = new(), _err = new();
        private readonly object _gate = new();

        internal Running(Process process, string args)
        {
            _process = process;
            _args = args;
            _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_gate) _out.AppendLine(e.Data); };
            _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_gate) { _err.AppendLine(e.Data); Monitor.PulseAll(_gate); } };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public int Id => _process.Id;

        public string StdErr { get { lock (_gate) return _err.ToString(); } }

        /// <summary>Waits until standard error holds <paramref name="text"/>; false when the time ran out or the program ended first.</summary>
        public bool WaitForError(string text, int timeoutSeconds)
        {
            var until = DateTime.UtcNow.AddSeconds(timeoutSeconds);
            lock (_gate)
            {
                while (!_err.ToString().Contains(text, StringComparison.Ordinal))
                {
                    var left = until - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero || _process.HasExited) return false;
                    Monitor.Wait(_gate, left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
                }
                return true;
            }
        }

        /// <summary>Waits for the program to end on its own; kills it and throws after the time-out.</summary>
        public Result Finish(int timeoutSeconds)
        {
            if (!_process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
            {
                _process.Kill(entireProcessTree: true);
                throw new TimeoutException($"fennoch {_args} did not finish within {timeoutSeconds} s. Stderr so far: {StdErr}");
            }
            _process.WaitForExit(); // the output readers finish too
            lock (_gate) return new Result(_process.ExitCode, _out.ToString(), _err.ToString());
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }
}

/// <summary>A test that needs a display; skipped with the reason when DISPLAY is unset.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() { Skip = Display.Missing; }
}

/// <summary>As <see cref="WindowFactAttribute"/>, for a table of cases.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() { Skip = Display.Missing; }
}

internal static class Display
{
    /// <summary>Why a window test cannot run here, or null when it can.</summary>
    public static string? Missing =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? "no display (DISPLAY unset): run under xvfb-run" : null;
}

/// <summary>A scratch folder removed after the test.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() { Path = Directory.CreateTempSubdirectory("fennoch-test-").FullName; }
    public string Path { get; }
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}
