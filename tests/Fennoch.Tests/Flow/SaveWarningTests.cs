/*
 * Runs a whole game over a real SQLite store in a temporary folder and makes the store's commits
 * throw on demand. The test flips the disk's switch while the game is running, so the same warning
 * object is followed from hidden, through a won level that cannot be written, to hidden again.
 * What reached the file is judged by separate read-only stores on the same folder, not by the
 * running game's own view of its data.
 */
using Fennoch.Tests.Framework;
using Engine;
using Fennoch.Tests.Flow;
using Microsoft.Data.Sqlite;
using Velm.Fennoch;
using Velm.UI;

namespace Fennoch.Tests.Flow;

/// <summary>The game on the real SQLite store, with the disk's faults put into the store's file layer.</summary>
public class SaveWarningTests
{
    /// <summary>
    /// Throws from the hook that runs before a commit, with SQLite's own code and text, so the
    /// store meets the fault as it would meet a real one.
    /// </summary>
    private sealed class FailingDisk(int sqliteCode, string message) : StoreFileLayer
    {
        public bool Failing { get; set; }
        public override void BeforeCommit(string path)
        {
            if (Failing) throw new SqliteException(message, sqliteCode);
        }
    }

    private sealed class Folder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("fennoch-savewarning-").FullName;
        public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
    }

    private static SaveWarning WarningOf(GameHarness game) => game.World.FindObjectOfType<SaveWarning>(true)!;
    private static bool Showing(SaveWarning w) => w.Banner!.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// 13 and 8 are SQLite's result codes for a full database or disk and for a read-only database.
    /// </summary>
    [Theory]
    [InlineData(13, "database or disk is full", SaveProblem.DiskFull, "the disk is full")]
    [InlineData(8, "attempt to write a readonly database", SaveProblem.ReadOnly, "can't be written")]
    public void A_failing_save_shows_a_lasting_warning_that_goes_once_the_won_level_is_saved(int code, string error, SaveProblem problem, string told)
    {
        using var folder = new Folder();
        var disk = new FailingDisk(code, error);
        // A zero interval lets the two ticks after the fault clears be enough for the retry.
        var store = new SqlitePreferenceStore(folder.Path, files: disk) { RetryInterval = TimeSpan.Zero };
        var game = new GameHarness(store);
        try
        {
            var warning = WarningOf(game);
            game.Tick(2);
            Assert.False(Showing(warning));

            disk.Failing = true;
            game.Play();
            game.WinLevel();
            game.Seconds(10);   // a long while, so the banner is not a passing alert
            Assert.Equal(problem, warning.Shown);
            Assert.True(Showing(warning));
            Assert.Contains(told, warning.Message!.Value);
            // The win must not be in the file yet. A key that was never written reads as empty
            // text and passes too.
            using (var reader = new SqlitePreferenceStore(folder.Path, readOnly: true))
                Assert.DoesNotContain("\"Status\":1", reader.Get("VelmFennochLevelPrefsData") ?? "");

            // The banner takes no tap: the success popup's next button still answers under it.
            game.NextLevel();

            disk.Failing = false;
            game.Tick(2);
            Assert.False(Showing(warning));
            Assert.Equal(SaveProblem.None, store.SaveProblem);
            Assert.False(store.HasPendingChanges);
        }
        finally
        {
            // The game goes before the store it saves through, and both are closed before the file
            // is read again. The folder, declared first, is deleted last.
            game.Dispose();
            store.Dispose();
        }
        using var after = new SqlitePreferenceStore(folder.Path, readOnly: true);
        Assert.Contains("\"CurrentID\":2", after.Get("VelmFennochLevelPrefsData"));
    }
}
