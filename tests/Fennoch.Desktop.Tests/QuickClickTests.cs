using System.Diagnostics;

namespace Fennoch.Desktop.Tests;

/// <summary>Sends real pointer events to the X display through xdotool.</summary>
public static class Xdotool
{
    public static bool IsInstalled =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "xdotool")));

    public static string Run(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("Could not start xdotool.");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            p.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish within 30 s.");
        }
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {stderr.Result}");
        return stdout.Result;
    }
}

/// <summary>A window test that also drives the real X pointer; skipped with the reason when it cannot.</summary>
public sealed class XPointerFactAttribute : FactAttribute
{
    public XPointerFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "no display (DISPLAY unset): run under xvfb-run";
        else if (!Xdotool.IsInstalled) Skip = "xdotool is not installed (.ci/run installs it)";
    }
}

/// <summary>
/// Tests that move the real pointer run alone: another test's window opening over ours would take the click.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class XPointerCollection
{
    public const string NAME = "real X pointer";
}

[Collection(XPointerCollection.NAME)]
public class QuickClickTests
{
    [XPointerFact]
    public void A_click_that_begins_and_ends_inside_one_slow_frame_still_presses_play()
    {
        using var tmp = new TempDir();
        // 400 ms frames: a 10 ms click falls between two polls of the window almost every time.
        using var run = ProgramRunner.Start(["--data-dir", tmp.Path, "--log", "--slow-frames", "400", "--frames", "30"]);
        Assert.True(run.WaitForError("Menu: level 1.", 90), $"the menu never showed:\n{run.StdErr}");
        var window = Xdotool.Run("search", "--sync", "--pid", run.Id.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

        // The play button, in one xdotool call so press and release are 10 ms apart.
        Xdotool.Run("windowraise", window);
        Xdotool.Run("mousemove", "--window", window, "270", "845", "sleep", "0.1", "mousedown", "1", "sleep", "0.01", "mouseup", "1");

        var r = run.Finish(120);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\nstderr: {r.StdErr}");
        Assert.DoesNotContain("quick clicks inside one frame may be missed", r.StdErr);
        Assert.Contains("Level 1 begins.", r.StdErr);
    }
}
