using Engine;

namespace Fennoch.Desktop.Tests;

/// <summary>What one run of the program stores, the next run reads back.</summary>
public class SavesAcrossRunsTests
{
    private const string SettingsKey = "VelmFennochSettingsPrefsData";

    private static ProgramRunner.Result RunHeadless(string dataDir, params string[] extra) =>
        ProgramRunner.Run(["--headless", "--frames", "5", "--data-dir", dataDir, .. extra],
            new Dictionary<string, string?> { ["DISPLAY"] = null });

    private static string? ReadEntry(string dataDir, string key)
    {
        using var store = new SqlitePreferenceStore(dataDir, readOnly: true);
        return store.Get(key);
    }

    [Fact]
    public void Settings_written_by_one_run_are_read_back_by_the_next()
    {
        using var dir = new TempDir();
        var first = RunHeadless(dir.Path);
        Assert.Equal(0, first.ExitCode);
        // A fresh record is created with its reset values and saved in its compact form.
        Assert.Equal("{\"MuteSfx\":false,\"MuteMaster\":false,\"Vibration\":true,\"AdminMode\":false,\"MasterAudioIndex\":0}",
            ReadEntry(dir.Path, SettingsKey));

        // The player turned the music off and picked the second track in that run.
        const string changed = "{\"MuteSfx\":false,\"MuteMaster\":true,\"Vibration\":true,\"AdminMode\":false,\"MasterAudioIndex\":1}";
        using (var store = new SqlitePreferenceStore(dir.Path)) { store.Set(SettingsKey, changed); store.Flush(); }

        var second = RunHeadless(dir.Path, "--log");
        Assert.Equal(0, second.ExitCode);
        Assert.Contains("Settings: music off, sound on, vibration on, track 1.", second.StdErr);
        Assert.Equal(changed, ReadEntry(dir.Path, SettingsKey));
    }
}
