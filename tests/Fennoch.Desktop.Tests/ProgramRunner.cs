using System.Diagnostics;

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

    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutSeconds = 120)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(DllPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (k, v) in environment)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;

        using var p = Process.Start(psi) ?? throw new InvalidOperationException("Could not start dotnet.");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"fennoch {string.Join(' ', args)} did not finish within {timeoutSeconds} s. Stderr so far: {TryResult(stderr)}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    private static string TryResult(Task<string> t) => t.IsCompleted ? t.Result : "";
}

/// <summary>A test that needs a display; skipped with the reason when DISPLAY is unset.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display (DISPLAY unset): run under xvfb-run";
    }
}

/// <summary>A scratch folder removed after the test.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() { Path = Directory.CreateTempSubdirectory("fennoch-test-").FullName; }
    public string Path { get; }
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}
