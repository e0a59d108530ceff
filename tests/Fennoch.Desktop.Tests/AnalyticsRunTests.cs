/*
 * Plays levels with the program's own autoplayer into a temporary data folder, then reads back
 * what the run left there: the event store, the progression record in the preferences, and the
 * report that --analytics prints. The folder is the only link between one run and the next, so a
 * play run has to finish before its data is read or reported on. Where a run should succeed, its
 * exit code is checked first with stderr as the message, so a failed run shows its own error.
 */
using System.Text.Json;
using Engine;

namespace Fennoch.Desktop.Tests;

/// <summary>The analytics a real run leaves in its data folder, and the report the program makes of them.</summary>
public class AnalyticsRunTests
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null };

    /// <summary>
    /// The limit of 300 seconds leaves room for runs that play whole levels; the short report runs
    /// share it.
    /// </summary>
    private static ProgramRunner.Result Run(params string[] args) => ProgramRunner.Run(args, NoDisplay, timeoutSeconds: 300);

    [Fact]
    public void Three_autoplayed_levels_leave_their_events_and_progression_and_the_report_counts_three_wins()
    {
        using var dir = new TempDir();
        var play = Run("--headless", "--autoplay", "--levels", "3", "--data-dir", dir.Path);
        Assert.True(play.ExitCode == 0, play.StdErr);

        // The comparison below is ordered and complete, so a level started twice, skipped or
        // logged out of turn fails it.
        var events = SqliteAnalyticsStore.ReadAll(Path.Combine(dir.Path, SqliteAnalyticsStore.DefaultFileName));
        Assert.Equal(["LevelStart:00001", "LevelStart:00002", "LevelStart:00003"],
            events.Where(e => e.Kind == "design" && e.Name.StartsWith("LevelStart:", StringComparison.Ordinal)).Select(e => e.Name));
        // Counted under one service, so that what other services log for the same win does not
        // change the number.
        Assert.Equal(3, events.Count(e => e is { Service: "Quillon", Kind: "level_completed" }));

        string record;
        // The block closes the store before the report runs below open the same folder.
        using (var prefs = new SqlitePreferenceStore(dir.Path, readOnly: true))
            record = prefs.Get("VelmFennochGameAnalyticsProgressionPrefsData") ?? throw new InvalidOperationException("No progression record.");
        var datas = JsonDocument.Parse(record).RootElement.GetProperty("Datas");
        // The last level's completion waits for the record's next save, which only a new level ID makes.
        Assert.Equal([("1", 2), ("2", 2), ("3", 0)], datas.EnumerateObject().Select(p => (p.Name, p.Value.GetProperty("Status").GetInt32())));

        var json = Run("--analytics", "--stats", "--data-dir", dir.Path);
        Assert.True(json.ExitCode == 0, json.StdErr);
        var levels = JsonDocument.Parse(json.StdOut).RootElement.GetProperty("levels").EnumerateArray().ToArray();
        // Each tuple is level, started, won, failed: (2, 1, 1, 0) is level 2 started once, won
        // once and never failed.
        Assert.Equal([(1, 1, 1, 0), (2, 1, 1, 0), (3, 1, 1, 0)],
            levels.Select(l => (l.GetProperty("level").GetInt32(), l.GetProperty("started").GetInt32(), l.GetProperty("won").GetInt32(), l.GetProperty("failed").GetInt32())));
        Assert.All(levels, l => Assert.True(l.GetProperty("medianWinSeconds").GetDouble() > 0));

        var text = Run("--analytics", "--data-dir", dir.Path);
        Assert.True(text.ExitCode == 0, text.StdErr);
        var lines = text.StdOut.Split('\n');
        // FindIndex gives -1 when no line matches, and the check for more than 0 also demands at
        // least one line above the header.
        var header = Array.FindIndex(lines, l => l.StartsWith("level  started  won  failed", StringComparison.Ordinal));
        Assert.True(header > 0, text.StdOut);
        for (int level = 1; level <= 3; level++)
            Assert.Matches($@"^\s*{level}\s+1\s+1\s+0\s", lines[header + level]);
        Assert.Contains("interstitials shown", text.StdOut);
    }

    [Fact]
    public void A_corrupt_analytics_file_is_kept_aside_and_the_run_plays_its_level_into_a_new_one()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, SqliteAnalyticsStore.DefaultFileName);
        // Plain text has no SQLite header, so the file cannot be opened as a database.
        File.WriteAllText(path, "not a database at all");

        var play = Run("--headless", "--autoplay", "--levels", "1", "--data-dir", dir.Path);

        Assert.True(play.ExitCode == 0, play.StdErr);
        Assert.Contains("Level 1 won", play.StdErr);
        Assert.Single(play.StdErr.Split('\n'), l => l.StartsWith("[warn] Analytics store", StringComparison.Ordinal));
        // The end of the kept file's name varies, hence the pattern. Single demands exactly one
        // such file and returns its path.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, SqliteAnalyticsStore.DefaultFileName + ".corrupt-*"));
        Assert.Equal("not a database at all", File.ReadAllText(aside));
        // Reading from the first path shows that a working store now stands where the corrupt file
        // was.
        Assert.Contains(SqliteAnalyticsStore.ReadAll(path), e => e.Name == "LevelStart:00001");
    }

    [Fact]
    public void A_report_of_a_folder_without_analytics_says_so()
    {
        using var dir = new TempDir();
        var report = Run("--analytics", "--data-dir", dir.Path);
        Assert.Equal(1, report.ExitCode);
        Assert.Equal("", report.StdOut);
        Assert.StartsWith("fennoch: There is no analytics store at", report.StdErr);
    }
}
