/*
 * Runs the built program as a child process and judges it from outside, by its exit code, its two
 * output streams and the files it leaves. One class needs a display and inspects a saved
 * screenshot; the other removes the display variables from the child and covers headless runs,
 * statistics, refused input and the help texts. Each run that is given a data folder gets it
 * inside a fresh TempDir, so no saved state passes between tests. Statistics are read as the one
 * line of standard output that starts with a brace.
 */
using System.Text.Json;

namespace Fennoch.Desktop.Tests;

public class WindowTests
{
    [WindowFact]
    public void The_window_renders_a_real_frame_and_saves_it()
    {
        using var tmp = new TempDir();
        // The test does not create the shots folder, so the run passes only if the program creates
        // it.
        var shot = Path.Combine(tmp.Path, "shots", "shot.png");

        var r = ProgramRunner.Run(["--frames", "120", "--screenshot", shot, "--data-dir", tmp.Path]);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\nstderr: {r.StdErr}\nstdout: {r.StdOut}");
        Assert.True(File.Exists(shot), $"no screenshot at {shot}: {r.StdErr}");
        var png = PngImage.Load(shot);
        // No --size is passed, so this also pins the default window size.
        Assert.Equal((540, 960), (png.Width, png.Height));
        // A lit, shaded scene with text has thousands of distinct colours; a blank or failed frame has a handful.
        var distinct = png.Pixels.Distinct().Count();
        Assert.True(distinct >= 500, $"only {distinct} distinct colours: not a rendered frame");
        Assert.True(File.Exists(Path.Combine(tmp.Path, "prefs.db")), "the save store was not created in --data-dir");
    }
}

public class HeadlessTests
{
    /// <summary>
    /// ProgramRunner removes a variable whose value is null, so the child sees neither display even
    /// when the test machine has one.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void Headless_runs_without_a_display_and_reports_its_frames()
    {
        using var tmp = new TempDir();

        var r = ProgramRunner.Run(["--headless", "--frames", "600", "--stats", "--data-dir", tmp.Path], NoDisplay);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        // Single throws unless exactly one line starts with a brace, so a missing or repeated
        // report fails the test here.
        var line = r.StdOut.Split('\n').Single(l => l.StartsWith('{'));
        using var json = JsonDocument.Parse(line);
        var root = json.RootElement;
        Assert.Equal(600, root.GetProperty("frames").GetInt32());
        foreach (var key in new[] { "frameMeanMs", "frameP99Ms", "updateMeanMs", "updateP99Ms", "renderMeanMs", "renderP99Ms", "allocBytesPerFrame" })
            Assert.True(root.GetProperty(key).GetDouble() >= 0, key);
        Assert.True(root.GetProperty("peakWorkingSetBytes").GetInt64() > 0);
        Assert.True(File.Exists(Path.Combine(tmp.Path, "prefs.db")), "--data-dir is honoured headless too");
    }

    /// <summary>
    /// The null case starts with no list at all; the other plants an unreadable one where the
    /// program will look for it.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not a list of methods")]
    public void A_run_leaves_its_compile_list_in_the_cache_folder_and_a_broken_one_there_does_no_harm(string? found)
    {
        using var tmp = new TempDir();
        var cache = Path.Combine(tmp.Path, "cache");
        var list = Path.Combine(cache, "fennoch", "headless.jitprofile");
        if (found != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(list)!);
            File.WriteAllText(list, found);
        }
        // A copy is extended, because NoDisplay is shared by the other tests in this class.
        var env = new Dictionary<string, string?>(NoDisplay) { ["XDG_CACHE_HOME"] = cache };

        var r = ProgramRunner.Run(["--headless", "--frames", "120", "--stats", "--data-dir", Path.Combine(tmp.Path, "data")], env);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        // The trailing comma is part of the match, so a count such as 1200 cannot pass for 120.
        Assert.Contains("\"frames\":120,", r.StdOut, StringComparison.Ordinal);
        Assert.True(File.Exists(list), "the run wrote no compile list for the next one");
        // With planted text this shows that the broken list was replaced; in the null case the
        // existence check above does the work.
        Assert.NotEqual(found, File.ReadAllText(list));
    }

    [Fact]
    public void Stats_tell_the_battle_frames_from_the_menu_frames_with_the_peak_of_living_units_and_the_collections()
    {
        using var tmp = new TempDir();

        var r = ProgramRunner.Run(["--headless", "--autoplay", "--levels", "1", "--stats", "--data-dir", tmp.Path], NoDisplay);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        using var json = JsonDocument.Parse(r.StdOut.Split('\n').Single(l => l.StartsWith('{')));
        var root = json.RootElement;
        var battle = root.GetProperty("battle");
        // In a run of 2000 frames, for example, the battle may take from 600 to 1940 of them.
        int frames = root.GetProperty("frames").GetInt32(), inBattle = battle.GetProperty("frames").GetInt32();
        // The level ends while its end screen still shows for a while, and the menu came first.
        Assert.InRange(inBattle, 60 * 10, frames - 60);
        Assert.True(battle.GetProperty("peakUnits").GetInt32() > 10, "level 1 fields more than ten units at once");
        Assert.True(battle.GetProperty("meanMs").GetDouble() > 0);
        // The frames near the peak are a subset of the battle's, and there must be at least one
        // for their figures to mean anything.
        Assert.InRange(battle.GetProperty("nearPeak").GetProperty("frames").GetInt32(), 1, inBattle);
        Assert.True(root.GetProperty("startMs").GetDouble() > 0);
        foreach (var key in new[] { "gcGen0", "gcGen1", "gcGen2", "gcGen2InLevels", "presentMeanMs" })
            Assert.True(root.GetProperty(key).GetDouble() >= 0, key);
        // Collections counted inside levels are part of the whole run's generation 2 count, so
        // they cannot exceed it.
        Assert.True(root.GetProperty("gcGen2InLevels").GetInt32() <= root.GetProperty("gcGen2").GetInt32());
    }

    [Theory]
    [InlineData("--no-such-flag", "unknown flag '--no-such-flag'")]
    [InlineData("--headless --screenshot x.png", "--screenshot needs a window")]
    [InlineData("--size big", "--size")]
    [InlineData("--replay run.json --autoplay", "--replay takes its taps, frames, levels and autoplay from the recording")]
    public void Bad_flags_exit_with_code_2_and_one_line(string args, string expected)
    {
        // The arguments are split at single spaces, so no case in the table can hold a value
        // containing a space.
        var r = ProgramRunner.Run(args.Split(' '), NoDisplay);

        Assert.Equal(2, r.ExitCode);
        var lines = r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(expected, lines[0]);
        Assert.Equal("", r.StdOut);
    }

    public static TheoryData<string, int, string> OutsideInput => new()
    {
        { "long-flag", 2, "unknown flag '--xxxx" },
        { "control-value", 2, "\\u000A2\\u202Eevil" },
        { "config-device", 1, "not a regular file" },
        { "config-binary", 1, "not valid JSON" },
    };

    [Theory, MemberData(nameof(OutsideInput))]
    public void Input_from_outside_gets_one_short_printable_line(string which, int code, string expected)
    {
        using var tmp = new TempDir();
        var binary = Path.Combine(tmp.Path, "config.json");
        // As 7919 is odd, each run of 256 bytes holds every byte value once, starting 0, 239, 222,
        // so the file is full of control and non-ASCII bytes.
        File.WriteAllBytes(binary, Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 % 256)).ToArray());
        // /dev/zero never reaches an end, so a program that tried to read it whole would run into
        // the runner's time-out instead of exiting with 1.
        string[] args = which switch
        {
            "long-flag" => ["--" + new string('x', 100_000) + "\u202E\n"],
            "control-value" => ["--frames", "1\n2\u202Eevil"],
            "config-device" => ["--headless", "--frames", "5", "--data-dir", tmp.Path, "--config", "/dev/zero"],
            _ => ["--headless", "--frames", "5", "--data-dir", tmp.Path, "--config", binary],
        };

        var r = ProgramRunner.Run(args, NoDisplay);

        Assert.Equal(code, r.ExitCode);
        var line = Assert.Single(r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(expected, line);
        // The limit matters most for the flag of 100,000 letters, which has to be shortened in the
        // message.
        Assert.True(line.Length < 400, $"{line.Length} characters");
        // U+202E reverses the display order of text but is a format character, not a control one,
        // so IsControl misses it and it is tested by itself.
        Assert.DoesNotContain(line, c => char.IsControl(c) || c == '\u202E');
    }

    [Fact]
    public void A_window_without_a_display_is_refused_with_a_reason_not_a_crash()
    {
        using var tmp = new TempDir();

        var r = ProgramRunner.Run(["--frames", "5", "--data-dir", tmp.Path], NoDisplay);

        // Run repeats an attempt only when the error text contains DisplayRefused, so exit code 1
        // alone does not cause a second start.
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("no display is available", r.StdErr);
    }

    [Fact]
    public void Help_and_version_print_and_exit_cleanly()
    {
        var help = ProgramRunner.Run(["--help"], NoDisplay);
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--headless", help.StdOut);

        var version = ProgramRunner.Run(["--version"], NoDisplay);
        Assert.Equal(0, version.ExitCode);
        // Only the start is anchored, so text may follow the three-part version number.
        Assert.Matches(@"^fennoch \d+\.\d+\.\d+", version.StdOut);
    }
}
