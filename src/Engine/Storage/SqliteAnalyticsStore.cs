using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Engine;

/// <summary>
/// The desktop analytics store: every event appended as one row of an SQLite file (WAL) in the data folder.
/// A frame's events are committed in one transaction by a writer thread of its own, so a slow disk or a
/// lock held by another program never holds a frame up. A file that is not a usable store is moved aside
/// and a new one started; a store that cannot be written (locked, full, read-only) is given up. Either way
/// one warning is logged and play goes on; events that cannot be written are dropped.
/// </summary>
public sealed class SqliteAnalyticsStore : IAnalyticsStore
{
    public const string DefaultFileName = "analytics.db";
    /// <summary>Events waiting for the writer beyond this are dropped rather than kept in memory.</summary>
    public const int MAX_QUEUED_EVENTS = 100_000;
    private const string Table = "events";
    /// <summary>Analytics are worth less than a save: on a nearly full disk they stop before they take the saves' last room.</summary>
    public const long DISK_RESERVE = 1024 * 1024;
    private readonly long _diskReserve;
    private long _lastDiskCheck;
    private static readonly string[] Columns = ["id", "time", "service", "kind", "name", "value"];

    private readonly object _gate = new();
    private readonly Queue<List<AnalyticsEvent>> _queue = new();
    private readonly Thread _writer;
    private readonly TimeSpan _busyTimeout;
    private List<AnalyticsEvent> _frame = new();
    private int _queued;
    private bool _opened, _closing, _warned, _disposed;
    private string? _warning;
    private volatile bool _dropping;
    private long _committed, _dropped;

    /// <summary>Opens (or creates) <paramref name="fileName"/> in <paramref name="directory"/> on the writer thread; returns at once.</summary>
    /// <param name="busyTimeout">How long the writer waits for a lock another program holds before giving the store up.</param>
    /// <param name="diskReserve">Free space on the disk below which nothing more is written, so the saves beside it keep that room.</param>
    public SqliteAnalyticsStore(string directory, string fileName = DefaultFileName, TimeSpan? busyTimeout = null, long diskReserve = DISK_RESERVE)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        FilePath = Path.GetFullPath(Path.Combine(directory, fileName));
        _busyTimeout = busyTimeout ?? TimeSpan.FromSeconds(2);
        _diskReserve = diskReserve;
        _writer = new Thread(Run) { IsBackground = true, Name = "Analytics writer" };
        _writer.Start();
    }

    public string FilePath { get; }
    /// <summary>Where an unusable file found at open was moved, or null.</summary>
    public string? KeptAsideAs { get; private set; }
    /// <summary>True once the store was given up: every event is dropped from then on.</summary>
    public bool IsDropping => _dropping;
    public long CommittedEvents => Interlocked.Read(ref _committed);
    public long DroppedEvents => Interlocked.Read(ref _dropped);

    public void Append(AnalyticsEvent e)
    {
        if (_disposed || _dropping) { Interlocked.Increment(ref _dropped); return; }
        _frame.Add(e);
    }

    /// <summary>Hands the frame's events to the writer (one transaction) and logs a warning the writer left.</summary>
    public void Flush()
    {
        TakeWarning();
        if (_frame.Count == 0) return;
        var batch = _frame;
        _frame = new List<AnalyticsEvent>();
        lock (_gate)
        {
            if (!_dropping && !_closing && _queued + batch.Count <= MAX_QUEUED_EVENTS)
            {
                _queue.Enqueue(batch);
                _queued += batch.Count;
                Monitor.PulseAll(_gate);
                return;
            }
        }
        Interlocked.Add(ref _dropped, batch.Count);
    }

    /// <summary>Waits until the file is open and every flushed event is written or dropped; false when the time ran out.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (!_opened || _queued > 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
        }
        TakeWarning();
        return true;
    }

    /// <summary>Flushes, lets the writer finish (a few seconds at most) and closes the file.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Flush();
        lock (_gate) { _closing = true; Monitor.PulseAll(_gate); }
        if (!_writer.Join(TimeSpan.FromSeconds(5)))
            PlatformLog.Warning($"Analytics store '{FilePath}' is still busy at exit; its last events may be lost.");
        _disposed = true;
        TakeWarning();
    }

    // ---- the writer thread ------------------------------------------------------------------------

    private void Run()
    {
        var connection = Open();
        lock (_gate) { _opened = true; Monitor.PulseAll(_gate); }
        while (true)
        {
            List<AnalyticsEvent> batch;
            lock (_gate)
            {
                while (_queue.Count == 0 && !_closing) Monitor.Wait(_gate);
                if (_queue.Count == 0) break;
                batch = _queue.Dequeue();
            }
            if (connection != null && !_dropping && DiskTooFull() is { } full)
            {
                GiveUp($"is not written: {full}");
                connection.Dispose();
                connection = null;
            }
            if (connection != null && !_dropping)
            {
                try
                {
                    Write(connection, batch);
                    Interlocked.Add(ref _committed, batch.Count);
                }
                catch (SqliteException e)
                {
                    GiveUp($"cannot be written ({Describe(e)})");
                    connection.Dispose();
                    connection = null;
                    Interlocked.Add(ref _dropped, batch.Count);
                }
            }
            else Interlocked.Add(ref _dropped, batch.Count);
            lock (_gate) { _queued -= batch.Count; Monitor.PulseAll(_gate); }
        }
        connection?.Dispose();
    }

    private SqliteConnection? Open()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            string? problem = null;
            if (File.Exists(FilePath) || Directory.Exists(FilePath))
            {
                try { problem = Check(FilePath); }
                catch (SqliteException e) when (IsDamage(e)) { problem = Describe(e); }
            }
            if (problem != null)
            {
                KeptAsideAs = MoveAside(FilePath);
                Warn($"Analytics store '{FilePath}' is unusable ({problem}); it was kept as '{KeptAsideAs}' and a new one started.");
            }

            if (DiskTooFull() is { } full)
            {
                GiveUp($"is not written: {full}");
                return null;
            }
            var connection = new SqliteConnection(ConnectionString(FilePath, SqliteOpenMode.ReadWriteCreate, _busyTimeout));
            try
            {
                connection.Open();
                var mode = Scalar(connection, "PRAGMA journal_mode = WAL");
                if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                    throw new IOException($"cannot use write-ahead logging (journal mode '{mode}')");
                Execute(connection, "PRAGMA synchronous = NORMAL");
                // A short log, as the saves keep theirs: SQLite's default lets it grow to 4 MB before copying it back.
                Execute(connection, "PRAGMA wal_autocheckpoint = 16");
                Execute(connection, "PRAGMA journal_size_limit = 65536");
                Execute(connection, $"CREATE TABLE IF NOT EXISTS {Table} (id INTEGER PRIMARY KEY, time TEXT NOT NULL, service TEXT NOT NULL, " +
                                    "kind TEXT NOT NULL, name TEXT NOT NULL, value REAL)");
                return connection;
            }
            catch
            {
                connection.Dispose();
                throw;
            }
        }
        catch (SqliteException e) { GiveUp($"cannot be opened ({Describe(e)})"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { GiveUp($"cannot be opened ({e.Message})"); }
        return null;
    }

    private static void Write(SqliteConnection connection, List<AnalyticsEvent> batch)
    {
        using var tx = connection.BeginTransaction();
        using var insert = connection.CreateCommand();
        insert.Transaction = tx;
        insert.CommandText = $"INSERT INTO {Table}(time, service, kind, name, value) VALUES ($t, $s, $k, $n, $v)";
        var t = insert.Parameters.Add("$t", SqliteType.Text);
        var s = insert.Parameters.Add("$s", SqliteType.Text);
        var k = insert.Parameters.Add("$k", SqliteType.Text);
        var n = insert.Parameters.Add("$n", SqliteType.Text);
        var v = insert.Parameters.Add("$v", SqliteType.Real);
        foreach (var e in batch)
        {
            t.Value = e.Time.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);
            s.Value = e.Service;
            k.Value = e.Kind;
            n.Value = e.Name;
            v.Value = e.Value is double d ? d : DBNull.Value;
            insert.ExecuteNonQuery();
        }
        tx.Commit();
    }

    // Null while the data folder's disk has room to spare; else why nothing more is written.
    private string? DiskTooFull()
    {
        // Asked at most once a second: room goes slowly, and the writer may get a batch every frame.
        long now = Environment.TickCount64;
        if (_lastDiskCheck != 0 && now - _lastDiskCheck < 1000) return null;
        _lastDiskCheck = now;
        long free;
        try { free = new DriveInfo(Path.GetDirectoryName(FilePath)!).AvailableFreeSpace; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; } // unknown: SQLite will tell
        return free < _diskReserve ? $"the disk is nearly full ({free / 1024} KiB free), and the saves keep that room" : null;
    }

    private void GiveUp(string problem)
    {
        _dropping = true;
        Warn($"Analytics store '{FilePath}' {problem}; play goes on and analytics events are dropped.");
    }

    private void Warn(string message)
    {
        // Logged on the game's thread, at its next flush: the log's listeners are not ours to call from here.
        lock (_gate)
        {
            if (_warned) return;
            _warned = true;
            _warning = message;
        }
    }

    private void TakeWarning()
    {
        string? warning;
        lock (_gate) { warning = _warning; _warning = null; }
        if (warning != null) PlatformLog.Warning(warning);
    }

    // ---- reading ----------------------------------------------------------------------------------

    /// <summary>Every event of the store file, in the order written.</summary>
    /// <exception cref="FileNotFoundException">There is no such file.</exception>
    /// <exception cref="InvalidDataException">The file is not a readable analytics store.</exception>
    public static List<AnalyticsEvent> ReadAll(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        if (!File.Exists(filePath)) throw new FileNotFoundException($"There is no analytics store at '{filePath}'.", filePath);
        var events = new List<AnalyticsEvent>();
        try
        {
            using var connection = new SqliteConnection(ConnectionString(filePath, SqliteOpenMode.ReadOnly, TimeSpan.FromSeconds(5)));
            connection.Open();
            var problem = CheckSchema(connection);
            if (problem != null) throw new InvalidDataException($"'{filePath}' is not an analytics store: {problem}.");
            if (Scalar(connection, $"SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = '{Table}'") == "0") return events;
            using var cmd = connection.CreateCommand();
            cmd.CommandText = $"SELECT time, service, kind, name, value FROM {Table} ORDER BY id";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                var time = DateTime.Parse(r.GetString(0), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
                events.Add(new AnalyticsEvent(time, r.GetString(1), r.GetString(2), r.GetString(3), r.IsDBNull(4) ? null : r.GetDouble(4)));
            }
        }
        catch (SqliteException e) { throw new InvalidDataException($"'{filePath}' is not a readable analytics store: {Describe(e)}.", e); }
        catch (FormatException e) { throw new InvalidDataException($"'{filePath}' holds an event with a bad time: {e.Message}", e); }
        return events;
    }

    // ---- helpers ----------------------------------------------------------------------------------

    /// <summary>What is wrong with an existing file, or null. Read-only, so a file kept aside stays as found.</summary>
    private static string? Check(string path)
    {
        using var probe = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly, TimeSpan.FromSeconds(2)));
        probe.Open();
        var check = Scalar(probe, "PRAGMA quick_check");
        return check != "ok" ? $"integrity check failed: {check}" : CheckSchema(probe);
    }

    /// <summary>An empty database is fine (the table gets made); anything else must be exactly our table.</summary>
    private static string? CheckSchema(SqliteConnection connection)
    {
        var tables = SqliteSchema.TableNames(connection);
        if (tables.Count == 0) return null;
        if (tables.Count != 1 || tables[0] != Table) return $"unexpected tables {string.Join(", ", tables)}";
        var columns = new List<string>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = $"PRAGMA table_info({Table})";
            using var r = cmd.ExecuteReader();
            while (r.Read()) columns.Add(r.GetString(1));
        }
        return columns.SequenceEqual(Columns) ? null : $"table '{Table}' has the columns {string.Join(", ", columns)}";
    }

    /// <summary>Damage to the file itself, as opposed to a lock, a full disk or a read-only file.</summary>
    private static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is 11 /* CORRUPT */ or 24 /* FORMAT */ or 26 /* NOTADB */;

    private static string Describe(SqliteException e) => $"SQLite error {e.SqliteErrorCode}: {e.Message}";

    /// <summary>Renames the file and its WAL companions to <c>analytics.db.corrupt-yyyyMMddHHmmss[-n]</c>.</summary>
    private static string MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.corrupt-{stamp}";
        for (int n = 1; Exists(target) || Exists(target + "-wal") || Exists(target + "-shm"); n++) target = $"{path}.corrupt-{stamp}-{n}";
        Move(path, target);
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (Exists(path + suffix)) Move(path + suffix, target + suffix);
        return target;

        static bool Exists(string p) => File.Exists(p) || Directory.Exists(p);
        static void Move(string from, string to)
        {
            if (Directory.Exists(from)) Directory.Move(from, to); else File.Move(from, to);
        }
    }

    private static string ConnectionString(string path, SqliteOpenMode mode, TimeSpan busyTimeout) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        // Without pooling, Dispose really closes the file, so it can be moved or reopened at once.
        Pooling = false,
        // Seconds, at least one: zero would mean waiting for ever.
        DefaultTimeout = Math.Max(1, (int)Math.Ceiling(busyTimeout.TotalSeconds)),
    }.ToString();

    private static string? Scalar(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
