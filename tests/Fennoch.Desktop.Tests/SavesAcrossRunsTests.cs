/*
 * Checks, with real child processes sharing one data folder, that settings survive from run to run
 * and that the folder admits one running copy at a time. The tests look into the preference store
 * directly between or during runs, to see what was saved and to plant a change. The second test
 * keeps one copy playing in the background, waits until it has saved something, and then starts
 * another on the same folder.
 */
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
        // Opened read-only and closed again at once, since the program may be running on the same
        // folder while a test looks.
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
        // The change is flushed and the store closed before the next run opens the folder.
        using (var store = new SqlitePreferenceStore(dir.Path)) { store.Set(SettingsKey, changed); store.Flush(); }

        var second = RunHeadless(dir.Path, "--log");
        Assert.Equal(0, second.ExitCode);
        // The stored flags are mutes, so MuteMaster true reads as music off and MuteSfx false as
        // sound on; index 1 is the second track.
        Assert.Contains("Settings: music off, sound on, vibration on, track 1.", second.StdErr);
        Assert.Equal(changed, ReadEntry(dir.Path, SettingsKey));
    }

    [Fact]
    public async Task A_second_copy_on_the_same_data_folder_is_refused_and_the_first_keeps_its_saves()
    {
        using var dir = new TempDir();
        // Started by hand because this copy must still be running while the second one is tried.
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // No --frames is given, so the copy plays on until it is killed below.
        foreach (var a in new[] { ProgramRunner.DllPath, "--headless", "--autoplay", "--data-dir", dir.Path }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var first = System.Diagnostics.Process.Start(psi)!;
        // Drained as it comes, so the first copy never blocks on a full pipe.
        var firstErr = first.StandardError.ReadToEndAsync();
        _ = first.StandardOutput.ReadToEndAsync();
        try
        {
            // The first copy is playing once it has saved something.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (ReadEntrySafely(dir.Path, SettingsKey) == null && DateTime.UtcNow < deadline && !first.HasExited) Thread.Sleep(100);
            // The wait can also end by timeout or by an early exit. The error text is awaited only
            // after an exit, as its stream stays open while the process lives.
            Assert.False(first.HasExited, first.HasExited ? await firstErr : "");
            Assert.NotNull(ReadEntrySafely(dir.Path, SettingsKey));

            var second = RunHeadless(dir.Path);
            Assert.Equal(1, second.ExitCode);
            var line = Assert.Single(second.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("already running with the data folder", line);
            Assert.False(first.HasExited);
        }
        finally
        {
            // Kill does not wait for the process to end, so WaitForExit follows; the data folder
            // is disposed of only after that.
            if (!first.HasExited) first.Kill();
            first.WaitForExit();
        }
    }

    private static string? ReadEntrySafely(string dataDir, string key)
    {
        // While the first copy is starting, the store may be absent, incomplete or locked; that
        // counts as nothing saved yet, and the caller polls again.
        try { return ReadEntry(dataDir, key); }
        catch (Exception e) when (e is IOException or InvalidDataException or Microsoft.Data.Sqlite.SqliteException) { return null; }
    }
}
