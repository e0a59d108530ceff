/*
 * Checks the behaviour shared by the memory and SQLite preference stores, then what only the
 * SQLite store promises: durability, batched commits, recovery from unusable files and refusal of
 * late writes. The contract tests run once per kind through Open. The SQLite tests look past the
 * store's own memory with ReadDirectly and ReadPragma on a second connection, and with RunProbe in
 * another process. TempFolder gives each test a separate directory and also serves the other
 * storage tests.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Engine;
using Engine.Tests.Platform;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Storage;

/// <summary>A fresh folder per test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The GUID keeps parallel tests apart, and makes the path unique enough to serve as a
    /// LogCapture marker.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "fennoch-prefs-" + Guid.NewGuid().ToString("N"));
    public TempFolder() => Directory.CreateDirectory(Path);
    /// <summary>
    /// Only builds a path and creates nothing. The members Path and File hide the System.IO classes
    /// inside this type, hence the qualified names.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        // Cleanup is best effort: a file still held open or protected leaves the folder behind
        // instead of failing the test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public class PreferenceStoreContractTests
{
    public static TheoryData<string> Stores => new() { "memory", "sqlite" };

    /// <summary>
    /// The memory store ignores the folder; any kind other than "memory" opens the SQLite store.
    /// </summary>
    private static IPreferenceStore Open(string kind, TempFolder dir) =>
        kind == "memory" ? new MemoryPreferenceStore() : new SqlitePreferenceStore(dir.Path);

    [Theory, MemberData(nameof(Stores))]
    public void Set_get_has_delete_and_keys(string kind)
    {
        using var dir = new TempFolder();
        using var store = Open(kind, dir);
        Assert.Null(store.Get("VelmFennochSettingsPrefsData"));
        Assert.False(store.Has("VelmFennochSettingsPrefsData"));

        store.Set("VelmFennochSettingsPrefsData", "{\"MuteSfx\":false}");
        store.Set("VelmFennochLevelPrefsData", "{\"CurrentID\":3}");
        store.Set("VelmFennochLevelPrefsData", "{\"CurrentID\":4}");
        // An empty string is a stored value: Has is true and Get returns "", while a missing key
        // gives null.
        store.Set("empty", "");
        Assert.Equal("{\"CurrentID\":4}", store.Get("VelmFennochLevelPrefsData"));
        Assert.True(store.Has("empty"));
        Assert.Equal("", store.Get("empty"));
        // Keys are sorted before comparing, so the test does not rely on the order the store lists
        // them in. Ordinal order puts capital V before small e.
        Assert.Equal(new[] { "VelmFennochLevelPrefsData", "VelmFennochSettingsPrefsData", "empty" }, store.Keys.Order(StringComparer.Ordinal));

        store.Delete("VelmFennochSettingsPrefsData");
        // Deleting a key that does not exist must pass quietly.
        store.Delete("never-there");
        Assert.False(store.Has("VelmFennochSettingsPrefsData"));
        store.DeleteAll();
        Assert.Empty(store.Keys);
        // Keys are exact: case matters.
        store.Set("Key", "1");
        Assert.False(store.Has("key"));
    }

    [Theory, MemberData(nameof(Stores))]
    public void Null_keys_and_values_are_refused(string kind)
    {
        using var dir = new TempFolder();
        using var store = Open(kind, dir);
        Assert.Throws<ArgumentNullException>(() => store.Set(null!, "v"));
        Assert.Throws<ArgumentNullException>(() => store.Set("k", null!));
        Assert.Throws<ArgumentNullException>(() => store.Get(null!));
        // The refused calls must leave nothing behind, not even the key "k" whose value was null.
        Assert.Empty(store.Keys);
    }
}

public class SqlitePreferenceStoreTests
{
    /// <summary>
    /// Reads what is committed in the file, bypassing the store's memory. A missing row gives null,
    /// but a missing prefs table throws, so a null result also shows that the table exists.
    /// </summary>
    private static string? ReadDirectly(string file, string key)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() as string;
    }

    [Fact]
    public void Flushed_changes_survive_closing_and_reopening()
    {
        using var dir = new TempFolder();
        using (var store = new SqlitePreferenceStore(dir.Path))
        {
            store.Set("a", "1");
            store.Set("b", "2");
            store.Set("c", "3");
            store.Flush();
            // A delete, an overwrite and an insert are left pending on purpose, so that closing
            // has to save each kind of change.
            store.Delete("b");
            store.Set("c", "three");
            store.Set("unicode", "ünïcødé \"quoted\" 🐸");
        }   // Dispose flushes the rest
        using (var store = new SqlitePreferenceStore(dir.Path))
        {
            Assert.Equal(new[] { "a", "c", "unicode" }, store.Keys.Order(StringComparer.Ordinal));
            Assert.Equal("three", store.Get("c"));
            Assert.Equal("ünïcødé \"quoted\" 🐸", store.Get("unicode"));
            Assert.Null(store.RecoveredFrom);
            // The clear and the following Set go into one unsaved batch. Their order must survive:
            // a clear applied last would lose "after-clear".
            store.DeleteAll();
            store.Set("after-clear", "x");
        }
        using (var store = new SqlitePreferenceStore(dir.Path))
            Assert.Equal(new[] { "after-clear" }, store.Keys);
    }

    [Fact]
    public void Changes_reach_other_connections_and_processes_only_when_flushed()
    {
        using var dir = new TempFolder();
        using var store = new SqlitePreferenceStore(dir.Path);
        store.Set("VelmFennochCollectedPrefsData", "{\"Coin\":120,\"Gem\":0,\"Key\":2}");

        Assert.Null(ReadDirectly(store.FilePath, "VelmFennochCollectedPrefsData"));
        // The probe answers exit code 1 and no output for a key it cannot find, and 0 with the
        // value once the change is committed.
        Assert.Equal((1, ""), RunProbe(dir.Path, "VelmFennochCollectedPrefsData"));

        store.Flush();
        Assert.Equal("{\"Coin\":120,\"Gem\":0,\"Key\":2}", ReadDirectly(store.FilePath, "VelmFennochCollectedPrefsData"));
        Assert.Equal((0, "{\"Coin\":120,\"Gem\":0,\"Key\":2}"), RunProbe(dir.Path, "VelmFennochCollectedPrefsData"));

        Assert.Equal("wal", ReadPragma(store.FilePath, "journal_mode"));
    }

    [Fact]
    public void Flush_commits_once_per_batch_and_nothing_when_nothing_changed()
    {
        using var dir = new TempFolder();
        using var store = new SqlitePreferenceStore(dir.Path);
        // Opening a new store and flushing it untouched must not count as a commit.
        store.Flush();
        Assert.Equal(0, store.CommitCount);

        for (int i = 0; i < 50; i++) store.Set("k" + i, "v" + i);
        store.Flush();
        Assert.Equal(1, store.CommitCount);
        store.Flush();
        Assert.Equal(1, store.CommitCount);

        // Saving a record with the text it already has is not a change.
        store.Set("k1", "v1");
        store.Delete("missing");
        // Neither the identical Set nor the Delete of an absent key may mark the store as changed;
        // otherwise the next flush would commit for nothing.
        Assert.False(store.HasPendingChanges);
        store.Flush();
        Assert.Equal(1, store.CommitCount);
    }

    [Fact]
    public void A_paced_store_gathers_the_changes_between_commits_and_closing_commits_the_rest()
    {
        using var dir = new TempFolder();
        // An hour cannot pass during the test, so only the first flush is due and the later ones
        // must hold their changes back.
        var store = new SqlitePreferenceStore(dir.Path) { MinCommitInterval = TimeSpan.FromHours(1) };
        store.Set("k", "1");
        store.Flush();
        Assert.Equal(1, store.CommitCount);

        // Within the interval nothing is written, however many frames flush.
        for (int i = 2; i <= 5; i++) { store.Set("k", i.ToString(System.Globalization.CultureInfo.InvariantCulture)); store.Flush(); }
        Assert.Equal(1, store.CommitCount);
        Assert.True(store.HasPendingChanges);
        Assert.Equal("1", ReadDirectly(store.FilePath, "k"));

        // Closing ignores the interval: the file goes from "1" straight to the latest value, "5".
        store.Dispose();
        Assert.False(store.HasPendingChanges);
        Assert.Equal("5", ReadDirectly(store.FilePath, "k"));
    }

    [Fact]
    public void World_flushes_the_store_at_the_end_of_every_frame()
    {
        using var dir = new TempFolder();
        var store = new SqlitePreferenceStore(dir.Path);
        using (var world = new World(new WorldOptions { RethrowErrors = true, Prefs = store }))
        {
            store.Set("k", "v");
            // The test never calls Flush itself. The value is read while the world is still open,
            // so the tick must have saved it, not the world's shutdown.
            world.Tick(1f / 60);
            Assert.Equal("v", ReadDirectly(store.FilePath, "k"));
        }
        store.Dispose();
    }

    /// <summary>
    /// Each entry pairs a label with an action that spoils the given path before a store opens it.
    /// </summary>
    public static TheoryData<string, Action<string>> BadFiles => new()
    {
        { "random bytes", path =>
            {
                var bytes = new byte[4096];
                // The fixed seed gives the same bytes on every run, so a failure can be repeated.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                // Side files are planted too, because recovery has to move them along with the
                // main file; left in place they would sit beside the fresh database.
                File.WriteAllBytes(path + "-wal", bytes[..100]);
                File.WriteAllBytes(path + "-shm", bytes[..50]);
            } },
        { "a text file", path => File.WriteAllText(path, "these are not the prefs you are looking for\n") },
        { "another program's database", path => MakeDatabase(path, "CREATE TABLE scores (player TEXT, points INTEGER)") },
        { "our table with the wrong columns", path => MakeDatabase(path, "CREATE TABLE prefs (key INTEGER PRIMARY KEY, data BLOB)") },
        { "a truncated database", path =>
            {
                // The 400 values of 200 characters come to 80,000 characters, enough to spread
                // over many pages so that cutting the file really loses data.
                MakeDatabase(path, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL)",
                    string.Join(';', Enumerable.Range(0, 400).Select(i => $"INSERT INTO prefs VALUES ('key{i}', '{new string('x', 200)}')")));
                var bytes = File.ReadAllBytes(path);
                // Keeping the first third leaves the SQLite header intact, so the damage shows
                // only in the missing pages.
                File.WriteAllBytes(path, bytes[..(bytes.Length / 3)]);
            } },
    };

    [Theory, MemberData(nameof(BadFiles))]
    public void An_unusable_file_is_kept_aside_with_a_warning_and_a_fresh_store_starts(string what, Action<string> spoil)
    {
        using var dir = new TempFolder();
        var path = dir.File(SqlitePreferenceStore.DefaultFileName);
        spoil(path);
        // Taken after spoiling and before the store opens, so the comparison below proves the kept
        // file was not altered by the attempt to open it.
        var original = File.ReadAllBytes(path);
        using var log = new LogCapture(dir.Path);

        using (var store = new SqlitePreferenceStore(dir.Path))
        {
            Assert.NotNull(store.RecoveredFrom);
            Assert.Matches(@"prefs\.db\.corrupt-\d{14}$", store.RecoveredFrom);
            Assert.Equal(original, File.ReadAllBytes(store.RecoveredFrom!));
            // Only this case plants the -wal and -shm files, so only here can they be expected
            // next to the kept file.
            if (what == "random bytes")
            {
                Assert.True(File.Exists(store.RecoveredFrom + "-wal"));
                Assert.True(File.Exists(store.RecoveredFrom + "-shm"));
            }
            Assert.Contains(log.Warnings, w => w.Contains(path));
            Assert.Contains(log.Warnings, w => w.Contains(store.RecoveredFrom!));
            Assert.Empty(store.Keys);
            // Left to Dispose to save. The second opening then shows that the replacement is a
            // sound store and is not set aside in its turn.
            store.Set("fresh", "start");
        }
        using (var store = new SqlitePreferenceStore(dir.Path))
        {
            Assert.Null(store.RecoveredFrom);
            Assert.Equal("start", store.Get("fresh"));
        }
    }

    [Fact]
    public void Files_kept_aside_in_the_same_second_get_different_names()
    {
        using var dir = new TempFolder();
        var path = dir.File(SqlitePreferenceStore.DefaultFileName);
        var kept = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(path, $"garbage {i}");
            // Disposed at the end of each pass, which frees the path for the next garbage file.
            using var store = new SqlitePreferenceStore(dir.Path);
            kept.Add(store.RecoveredFrom!);
        }
        Assert.Equal(3, kept.Distinct().Count());
        // Matching each name to its own text shows that no later file overwrote an earlier one.
        for (int i = 0; i < 3; i++) Assert.Equal($"garbage {i}", File.ReadAllText(kept[i]));
    }

    [Fact]
    public void An_empty_database_file_is_adopted_not_replaced()
    {
        using var dir = new TempFolder();
        // SQLite treats a file of zero bytes as a valid empty database, so it counts as new and
        // not as damaged.
        File.WriteAllBytes(dir.File(SqlitePreferenceStore.DefaultFileName), Array.Empty<byte>());
        using var store = new SqlitePreferenceStore(dir.Path);
        Assert.Null(store.RecoveredFrom);
        store.Set("k", "v");
        store.Flush();
        Assert.Equal("v", ReadDirectly(store.FilePath, "k"));
    }

    [Fact]
    public void Writes_are_refused_by_a_read_only_or_closed_store()
    {
        using var dir = new TempFolder();
        var writer = new SqlitePreferenceStore(dir.Path);
        writer.Set("k", "v");
        writer.Dispose();
        Assert.Throws<ObjectDisposedException>(() => writer.Set("k", "lost?"));
        writer.Flush();   // the world may still flush at its own shutdown

        using var reader = new SqlitePreferenceStore(dir.Path, readOnly: true);
        Assert.Equal("v", reader.Get("k"));
        // Assert.Throws wants the exact type. ObjectDisposedException derives from
        // InvalidOperationException, so the closed and the read-only refusal are told apart here.
        var e = Assert.Throws<InvalidOperationException>(() => reader.Set("k", "w"));
        Assert.Contains("read-only", e.Message);
        Assert.Throws<InvalidOperationException>(() => reader.DeleteAll());
    }

    /// <summary>
    /// The first argument is used only when it is an absolute path. Empty, null and relative values
    /// fall back to .local/share under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/home/u", "/xdg/fennoch")]
    [InlineData("", "/home/u", "/home/u/.local/share/fennoch")]
    [InlineData(null, "/home/u", "/home/u/.local/share/fennoch")]
    [InlineData("relative/path", "/home/u", "/home/u/.local/share/fennoch")]
    public void Data_folder_follows_xdg_then_home(string? xdg, string home, string expected)
    {
        // The expected paths use forward slashes and Unix roots, so on Windows the test returns
        // without checking anything.
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(expected, SqlitePreferenceStore.ResolveDataDirectory(xdg, home));
    }

    // ---- helpers -----------------------------------------------------------------------------
    private static void MakeDatabase(string path, params string[] sql)
    {
        // The default open mode creates the file. Pooling is off so the file is released on
        // return, before the caller reads or cuts its bytes.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        foreach (var s in sql)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = s;
            cmd.ExecuteNonQuery();
        }
    }

    private static string ReadPragma(string file, string pragma)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"PRAGMA {pragma}";
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture)!;
    }

    /// <summary>Reads one key through a separate process: (exit code, standard output).</summary>
    private static (int ExitCode, string Output) RunProbe(string folder, string key)
    {
        // The build records the probe's path in the assembly metadata. Single throws if the entry
        // is missing or doubled.
        var probe = typeof(SqlitePreferenceStoreTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "StoreProbe").Value!;
        Assert.True(File.Exists(probe), $"The store probe was not built at '{probe}'.");
        // Prefers the host that the dotnet command line names for its children, and falls back to
        // the one on the PATH.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "exec", probe, folder, key }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are drained while the process runs. If one pipe filled up unread, the probe
        // would block on writing and the wait would run out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "The store probe did not finish.");
        // Found (0) and not found (1) are both valid answers; any other code fails the test with
        // the probe's error output.
        Assert.True(p.ExitCode is 0 or 1, $"The store probe failed ({p.ExitCode}): {stderr.Result}");
        return (p.ExitCode, stdout.Result);
    }
}
