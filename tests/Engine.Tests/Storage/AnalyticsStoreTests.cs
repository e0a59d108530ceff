/*
 * Runs the SQLite analytics store against real files and reads the results back. Every test works
 * in its own TempFolder: Frame appends events and flushes them, WaitIdle is awaited before
 * counters are checked, and rows are read with ReadAll once the store has been disposed. The
 * failure tests first put something unusable or locked at the store's path, or demand impossible
 * free space, then compare the counters, the files left behind and the one warning that LogCapture
 * gathered.
 */
using Engine;
using Engine.Tests.Platform;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Storage;

public class SqliteAnalyticsStoreTests
{
    /// <summary>
    /// Upper limit for WaitIdle. Its result is asserted at each call, so running out of time fails
    /// the test.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    /// <summary>
    /// A fixed instant lets expected events be rebuilt later and compared by value. DateTime
    /// equality ignores Kind, which is why the first test checks Kind separately.
    /// </summary>
    private static readonly DateTime T0 = new(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc);

    private static AnalyticsEvent Event(int i, double? value = null) => new(T0.AddSeconds(i), "GameAnalytics", "design", $"E{i}", value);

    /// <summary>
    /// Stands for one game frame: the events are appended one by one, then flushed together. Called
    /// without events it is a bare flush, which must add no row.
    /// </summary>
    private static void Frame(SqliteAnalyticsStore store, params AnalyticsEvent[] events)
    {
        foreach (var e in events) store.Append(e);
        store.Flush();
    }

    /// <summary>
    /// Runs one statement on its own connection, creating the file if it is missing. Pooling is off
    /// so that closing really releases the file. A statement without a result, such as CREATE
    /// TABLE, gives an empty string.
    /// </summary>
    private static string Scalar(string path, string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture)!;
    }

    [Fact]
    public void Every_event_becomes_one_row_kept_across_runs_in_the_order_written()
    {
        using var dir = new TempFolder();
        using (var store = new SqliteAnalyticsStore(dir.Path))
        {
            Frame(store, Event(1), Event(2, 33), Event(3, -1.5));
            Frame(store);
            Frame(store, Event(4));
            Assert.True(store.WaitIdle(Wait));
            // Three events, none from the bare flush, and one more make 4.
            Assert.Equal(4, store.CommittedEvents);
        }
        using (var store = new SqliteAnalyticsStore(dir.Path))
        {
            // There is no WaitIdle here, so disposing the store must itself get the last event
            // into the file.
            Frame(store, Event(5, 0));
        }

        var path = dir.File(SqliteAnalyticsStore.DefaultFileName);
        var events = SqliteAnalyticsStore.ReadAll(path);
        // Event(4) has no value and Event(5, 0) has zero; the two must stay distinct through the
        // file.
        Assert.Equal(new[] { Event(1), Event(2, 33), Event(3, -1.5), Event(4), Event(5, 0) }, events);
        Assert.Equal(DateTimeKind.Utc, events[0].Time.Kind);
        Assert.Equal("wal", Scalar(path, "PRAGMA journal_mode"));
    }

    public static TheoryData<string, string> Unusable => new()
    {
        { "not a database", "these bytes are not an SQLite file, whatever the name says" },
        { "another program's database", "CREATE TABLE scores (player TEXT, points INTEGER)" },
    };

    [Theory, MemberData(nameof(Unusable))]
    public void An_unusable_file_is_kept_aside_as_found_and_a_new_store_takes_the_events(string what, string content)
    {
        using var dir = new TempFolder();
        using var log = new LogCapture(dir.Path);
        var path = dir.File(SqliteAnalyticsStore.DefaultFileName);
        // Content that starts with CREATE is run as SQL and gives a valid database with a foreign
        // table; other content is written as plain text.
        if (content.StartsWith("CREATE", StringComparison.Ordinal)) Scalar(path, content);
        else File.WriteAllText(path, content);
        var before = File.ReadAllBytes(path);

        string? aside;
        using (var store = new SqliteAnalyticsStore(dir.Path))
        {
            Frame(store, Event(1), Event(2));
            Assert.True(store.WaitIdle(Wait), what);
            aside = store.KeptAsideAs;
            Assert.False(store.IsDropping);
        }

        Assert.NotNull(aside);
        Assert.StartsWith(path + ".corrupt-", aside);
        Assert.Equal(before, File.ReadAllBytes(aside));
        Assert.Equal(new[] { Event(1), Event(2) }, SqliteAnalyticsStore.ReadAll(path));
        var warning = Assert.Single(log.Warnings);
        Assert.Contains(aside, warning);
    }

    [Fact]
    public void On_a_nearly_full_disk_nothing_is_written_and_the_saves_keep_the_room()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture(dir.Path);
        var path = dir.File(SqliteAnalyticsStore.DefaultFileName);
        // No disk has long.MaxValue bytes free, so the reserve cannot be met on any machine.
        using (var store = new SqliteAnalyticsStore(dir.Path, diskReserve: long.MaxValue))
        {
            Frame(store, Event(1));
            Assert.True(store.WaitIdle(Wait));
            Assert.True(store.IsDropping);
            Assert.Equal(1, store.DroppedEvents);
        }
        // Not even an empty database or log may appear, so the check has to come before the file
        // is created.
        Assert.False(File.Exists(path));
        Assert.False(File.Exists(path + "-wal"));
        var warning = Assert.Single(log.Warnings);
        Assert.Contains("nearly full", warning);
    }

    public static TheoryData<string> Unwritable => new() { "locked by another program", "a folder in its place" };

    [Theory, MemberData(nameof(Unwritable))]
    public void A_store_that_cannot_be_written_is_given_up_with_one_warning_and_events_are_dropped(string what)
    {
        using var dir = new TempFolder();
        using var log = new LogCapture(dir.Path);
        var path = dir.File(SqliteAnalyticsStore.DefaultFileName);
        SqliteConnection? holder = null;
        SqliteTransaction? lockTx = null;
        if (what.StartsWith("locked", StringComparison.Ordinal))
        {
            // The locked case needs a valid store with one row first; the non-deferred transaction
            // then takes the write lock at once and holds it.
            using (var first = new SqliteAnalyticsStore(dir.Path)) Frame(first, Event(0));
            holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
            holder.Open();
            lockTx = holder.BeginTransaction(deferred: false);
        }
        else Directory.CreateDirectory(path);

        try
        {
            // One second of busy waiting stays well below the ten that WaitIdle allows per frame.
            using var store = new SqliteAnalyticsStore(dir.Path, busyTimeout: TimeSpan.FromSeconds(1));
            for (int frame = 1; frame <= 5; frame++)
            {
                Frame(store, Event(frame));
                Assert.True(store.WaitIdle(Wait), what);
            }
            Assert.True(store.IsDropping, what);
            Assert.Equal(0, store.CommittedEvents);
            Assert.Equal(5, store.DroppedEvents);
        }
        finally
        {
            // The store has already closed at the end of the try block, with the lock still held.
            // The lock must go before ReadAll looks at the file.
            lockTx?.Dispose();
            holder?.Dispose();
        }

        var warning = Assert.Single(log.Warnings);
        Assert.Contains("events are dropped", warning);
        if (holder != null) Assert.Equal(new[] { Event(0) }, SqliteAnalyticsStore.ReadAll(path));
    }

    [Fact]
    public void Reading_a_missing_or_foreign_file_says_what_is_wrong()
    {
        using var dir = new TempFolder();
        var path = dir.File(SqliteAnalyticsStore.DefaultFileName);
        Assert.Contains(path, Assert.Throws<FileNotFoundException>(() => SqliteAnalyticsStore.ReadAll(path)).Message);
        File.WriteAllText(path, "not a database");
        Assert.Contains("not a readable analytics store", Assert.Throws<InvalidDataException>(() => SqliteAnalyticsStore.ReadAll(path)).Message);
    }
}
