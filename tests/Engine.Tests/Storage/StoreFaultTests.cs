/*
 * Checks that SqlitePreferenceStore keeps both the save on disk and the unsaved changes when it
 * cannot read, write or lock. Faults come from StoreFileLayer subclasses handed to the
 * constructor, or from a second store or connection that really holds a lock. Most tests seed a
 * save, provoke the fault, look at SaveProblem and HasPendingChanges, then clear the fault and
 * read the file back through a read-only store. The last two tests inject no fault and watch the
 * write-ahead log instead.
 */
using System.Diagnostics;
using Engine;
using Engine.Tests.Platform;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Storage;

/// <summary>
/// Faults around a healthy save. Running as root, the system reads and writes any file whatever its mode,
/// so the faults come from the store's file layer, failing where the system would; the fault scripts under
/// tests/faults make the real ones on small mounted folders.
/// </summary>
public class StoreFaultTests
{
    private const string Key = "VelmFennochLevelPrefsData";

    /// <summary>Fails opening or committing with the SQLite error the system would give, while <see cref="Active"/>.</summary>
    private sealed class FaultyFiles(string fault) : StoreFileLayer
    {
        /// <summary>
        /// Starts on, so the fault already meets the store's constructor; turning it off lets the
        /// same store recover without reopening.
        /// </summary>
        public bool Active { get; set; } = true;

        public override SqliteConnection Open(string path, SqliteOpenMode mode, bool immutable)
        {
            // Fails in every mode, so the store cannot even fall back to reading. The next two
            // faults spare read-only opens, which leaves the old progress available.
            if (Active && fault == "unreadable") throw new SqliteException("unable to open database file", 14);
            if (Active && fault == "read-only" && mode != SqliteOpenMode.ReadOnly) throw new SqliteException("attempt to write a readonly database", 8);
            // The low byte is SQLite's primary code 10, an I/O error, and 18 in the next byte
            // makes the extended code 4618. Code that compares the whole number with 10 would miss
            // it.
            if (Active && fault == "no log space" && mode != SqliteOpenMode.ReadOnly) throw new SqliteException("disk I/O error", 10 | (18 << 8));
            return base.Open(path, mode, immutable);
        }

        public override void BeforeCommit(string path)
        {
            // Opening works normally under this fault; it strikes only when changes are about to
            // be committed.
            if (Active && fault == "disk full") throw new SqliteException("database or disk is full", 13);
        }
    }

    /// <summary>
    /// Seeds a save and closes again, which commits it and releases the folder for the test's own
    /// store. Level 37 is stored as {"CurrentID":37}.
    /// </summary>
    private static void SaveLevel(string folder, int level)
    {
        using var store = new SqlitePreferenceStore(folder);
        store.Set(Key, $"{{\"CurrentID\":{level}}}");
    }

    [Fact]
    public void An_unreadable_save_is_left_as_it_is_and_the_store_refuses_to_open()
    {
        using var dir = new TempFolder();
        SaveLevel(dir.Path, 37);
        var before = File.ReadAllBytes(dir.File("prefs.db"));

        var e = Assert.Throws<PreferenceStoreException>(() => new SqlitePreferenceStore(dir.Path, files: new FaultyFiles("unreadable")));
        Assert.Contains("cannot read the save", e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.Equal(before, File.ReadAllBytes(dir.File("prefs.db")));
        // A file that cannot be read is not proof of damage, so it must not be set aside as
        // corrupt.
        Assert.Empty(Directory.GetFiles(dir.Path, "*corrupt*"));

        // The lock went with the refused store: the next start (fault gone) opens the same save.
        using var again = new SqlitePreferenceStore(dir.Path);
        Assert.Equal("{\"CurrentID\":37}", again.Get(Key));
    }

    [Fact]
    public void A_folder_where_the_save_should_be_is_named_and_left_alone()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File("prefs.db"));
        // Makes the folder non-empty, so the check afterwards shows that its content was neither
        // moved nor deleted.
        File.WriteAllText(Path.Combine(dir.File("prefs.db"), "keep.txt"), "x");

        var e = Assert.Throws<PreferenceStoreException>(() => new SqlitePreferenceStore(dir.Path));
        Assert.Contains("it is a folder, not a file", e.Message);
        Assert.True(File.Exists(Path.Combine(dir.File("prefs.db"), "keep.txt")));
        // Looks for folders as well as files, since what might have been set aside here is a
        // folder.
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path, "*corrupt*"));
    }

    [Theory]
    [InlineData("read-only", SaveProblem.ReadOnly)]
    [InlineData("no log space", SaveProblem.Failing)]
    [InlineData("disk full", SaveProblem.DiskFull)]
    public void A_save_that_cannot_be_written_is_kept_played_from_and_written_once_the_fault_clears(string fault, SaveProblem expected)
    {
        using var dir = new TempFolder();
        SaveLevel(dir.Path, 37);
        var files = new FaultyFiles(fault);
        using var log = new LogCapture(dir.Path);

        // With no pause between retries, the first flush after the fault clears must already try
        // to write.
        var store = new SqlitePreferenceStore(dir.Path, files: files) { RetryInterval = TimeSpan.Zero };
        Assert.Null(store.RecoveredFrom);
        Assert.Equal("{\"CurrentID\":37}", store.Get(Key));   // the progress is there to play from

        store.Set(Key, "{\"CurrentID\":38}");
        store.Flush();
        store.Flush();
        Assert.Equal(expected, store.SaveProblem);
        Assert.True(store.HasPendingChanges);
        Assert.Single(log.Warnings, w => w.Contains("save"));   // told once, not every frame
        // The reader uses the ordinary file layer, so it sees what is really on disk: still 37,
        // while the store holds 38.
        using (var reader = new SqlitePreferenceStore(dir.Path, readOnly: true)) Assert.Equal("{\"CurrentID\":37}", reader.Get(Key));

        files.Active = false;
        // The pending 38 is written by this flush without being set again.
        store.Flush();
        Assert.Equal(SaveProblem.None, store.SaveProblem);
        Assert.False(store.HasPendingChanges);
        store.Dispose();
        using (var reader = new SqlitePreferenceStore(dir.Path, readOnly: true)) Assert.Equal("{\"CurrentID\":38}", reader.Get(Key));
        Assert.Empty(Directory.GetFiles(dir.Path, "*corrupt*"));
    }

    [Fact]
    public void A_store_closed_while_saves_fail_says_so_through_its_pending_changes()
    {
        using var dir = new TempFolder();
        SaveLevel(dir.Path, 3);
        var store = new SqlitePreferenceStore(dir.Path, files: new FaultyFiles("disk full"));
        store.Set(Key, "{\"CurrentID\":4}");
        // The fault is still active, so the last attempt fails. Dispose must not throw, and the
        // reason must remain readable on the closed store.
        store.Dispose();
        Assert.True(store.HasPendingChanges);
        Assert.Equal(SaveProblem.DiskFull, store.SaveProblem);
    }

    [Fact]
    public void A_second_store_on_the_same_folder_is_refused_until_the_first_closes()
    {
        using var dir = new TempFolder();
        var first = new SqlitePreferenceStore(dir.Path);
        var e = Assert.Throws<DataFolderInUseException>(() => new SqlitePreferenceStore(dir.Path));
        Assert.Contains("already running", e.Message);
        // Readers are not writers: they never take the folder.
        using (new SqlitePreferenceStore(dir.Path, readOnly: true)) { }
        first.Dispose();
        // Opening without an exception is the check: closing the first store has released the
        // folder.
        using var second = new SqlitePreferenceStore(dir.Path);
    }

    /// <summary>
    /// Refuses the lock file as a protected folder would, until Refusing is turned off.
    /// </summary>
    private sealed class NoLockFile : StoreFileLayer
    {
        public bool Refusing { get; set; } = true;
        public override FileStream OpenLock(string path) => Refusing ? throw new UnauthorizedAccessException("Access denied") : base.OpenLock(path);
    }

    [Fact]
    public void A_store_that_could_not_lock_the_folder_never_writes_over_a_copy_that_did()
    {
        using var dir = new TempFolder();
        var files = new NoLockFile();
        var first = new SqlitePreferenceStore(dir.Path, files: files) { RetryInterval = TimeSpan.Zero };
        // A missing lock does not stop the store from opening; it reports the folder as read-only
        // and holds its changes back.
        Assert.Equal(SaveProblem.ReadOnly, first.SaveProblem);
        files.Refusing = false;
        var second = new SqlitePreferenceStore(dir.Path);
        second.Set(Key, "second");
        second.Flush();

        first.Set(Key, "first");
        first.Flush();
        // The first store now tries for the lock and finds the second one holding it, so the
        // problem changes from ReadOnly to Busy and "second" stays on disk.
        Assert.Equal(SaveProblem.Busy, first.SaveProblem);
        Assert.True(first.HasPendingChanges);
        using (var reader = new SqlitePreferenceStore(dir.Path, readOnly: true)) Assert.Equal("second", reader.Get(Key));

        second.Dispose();
        // With the lock free, the change kept since the refused flush is written at last and
        // replaces "second".
        first.Flush();
        Assert.Equal(SaveProblem.None, first.SaveProblem);
        first.Dispose();
        using var after = new SqlitePreferenceStore(dir.Path, readOnly: true);
        Assert.Equal("first", after.Get(Key));
    }

    [Fact]
    public void A_commit_never_waits_for_a_lock_held_by_another_program()
    {
        using var dir = new TempFolder();
        // Without any grace, the held lock is reported at the first failed flush.
        var store = new SqlitePreferenceStore(dir.Path) { BusyGrace = TimeSpan.Zero };
        store.Set("k", "0");
        store.Flush();

        using (var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = store.FilePath, Pooling = false }.ToString()))
        {
            other.Open();
            using var hold = other.BeginTransaction(deferred: false);   // takes the write lock and keeps it
            store.Set("k", "1");
            var watch = Stopwatch.StartNew();
            store.Flush();
            store.Flush();
            watch.Stop();
            // Waiting out the lock took the default five seconds per frame.
            Assert.True(watch.ElapsedMilliseconds < 1000, $"two flushes took {watch.ElapsedMilliseconds} ms behind a held lock");
            Assert.True(store.HasPendingChanges);
            Assert.Equal(SaveProblem.Busy, store.SaveProblem);
        }
        // The transaction and its connection were disposed at the end of the block, so the lock is
        // gone and the waiting change goes through.
        store.Flush();
        Assert.Equal(SaveProblem.None, store.SaveProblem);
        store.Dispose();
        using var reader = new SqlitePreferenceStore(dir.Path, readOnly: true);
        Assert.Equal("1", reader.Get("k"));
    }

    [Fact]
    public void Closing_behind_a_lock_held_by_another_program_tells_why_the_last_changes_were_not_saved()
    {
        // A fast run can end inside the grace a busy file gets: the close must still name the lock.
        using var dir = new TempFolder();
        var store = new SqlitePreferenceStore(dir.Path) { BusyGrace = TimeSpan.FromHours(1) };
        store.Set("k", "0");
        store.Flush();
        using var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = store.FilePath, Pooling = false }.ToString());
        other.Open();
        using var hold = other.BeginTransaction(deferred: false);
        store.Set("k", "1");
        store.Flush();
        Assert.Equal(SaveProblem.None, store.SaveProblem);   // within the grace: nothing to tell yet

        // Closing is the last chance to report, so it must not wait for the grace: the lock is
        // named although an hour has not passed.
        store.Dispose();

        Assert.True(store.HasPendingChanges);
        Assert.Equal(SaveProblem.Busy, store.SaveProblem);
        Assert.False(string.IsNullOrEmpty(store.OpenFailure));
        // The unsaved value can still be read from the closed store.
        Assert.Equal("1", store.Get("k"));
    }

    [Fact]
    public void The_write_ahead_log_stays_small_over_many_commits()
    {
        using var dir = new TempFolder();
        using var store = new SqlitePreferenceStore(dir.Path);
        long largest = 0;
        for (int i = 0; i < 3000; i++)
        {
            // The padding alone adds up to 3000 × 700, about 2.1 million characters, far over the
            // limit below, so the log must be reused and not just grow.
            store.Set("VelmFennochCollectedPrefsData", $"{{\"Coin\":{i},\"Gem\":0,\"Key\":{i % 3},\"Pad\":\"{new string('x', 700)}\"}}");
            store.Set("VelmFennochLevelPrefsData", $"{{\"CurrentID\":{i}}}");
            store.Flush();
            // Measured after every flush, so a brief peak counts as well as the final size.
            largest = Math.Max(largest, new FileInfo(store.FilePath + "-wal").Length);
        }
        Assert.True(largest <= 128 * 1024, $"the log grew to {largest} bytes");
    }

    [Fact]
    public void Commits_at_a_frames_pace_reach_the_file_itself_while_the_game_runs()
    {
        // The log is copied back on a thread of its own between frames; the file, read without the log,
        // must hold the commits of a while ago even though the store stays open.
        using var dir = new TempFolder();
        using var store = new SqlitePreferenceStore(dir.Path);
        for (int i = 1; i <= 40; i++)
        {
            store.Set(Key, $"{{\"CurrentID\":{i}}}");
            // A frame that meets the checkpoint's lock leaves its change to the next one.
            store.Flush();
            Thread.Sleep(8);
        }
        // Gives a change held up by the checkpoint up to 50 more frames, about 400 ms, to be
        // committed.
        for (int i = 0; i < 50 && store.HasPendingChanges; i++) { Thread.Sleep(8); store.Flush(); }
        Assert.False(store.HasPendingChanges);
        // Leaves the background copy some time to finish before the file is read.
        Thread.Sleep(100);

        // With immutable=1 SQLite ignores the write-ahead log and takes no locks, so only the main
        // file is seen. The option needs the path in URI form.
        using var file = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = new Uri(store.FilePath).AbsoluteUri + "?immutable=1", Mode = SqliteOpenMode.ReadOnly, Pooling = false,
        }.ToString());
        file.Open();
        using var cmd = file.CreateCommand();
        cmd.CommandText = $"SELECT value FROM prefs WHERE key = '{Key}'";
        var inFile = Convert.ToString(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture)!;
        // Cuts off the fixed start and the closing brace: {"CurrentID":37} leaves 37.
        int level = int.Parse(inFile["{\"CurrentID\":".Length..^1], System.Globalization.CultureInfo.InvariantCulture);
        // The newest commits may still be only in the log, so any level from 20 to 40 passes; a
        // lower one means that copying fell behind.
        Assert.InRange(level, 20, 40);
        Assert.True(new FileInfo(store.FilePath + "-wal").Length <= 64 * 1024);
    }
}
