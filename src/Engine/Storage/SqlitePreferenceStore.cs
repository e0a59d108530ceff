using System.Diagnostics;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Engine;

/// <summary>
/// The desktop preference store: one SQLite file (WAL) in the data folder. Every entry is read into
/// memory at open; changes wait in memory and <see cref="Flush"/> commits them in one transaction,
/// so a crash loses at most the last frame.
/// <para>Only a file that SQLite itself finds corrupt, or that is not our database, is moved aside (with a
/// warning) for a fresh store. Any other trouble leaves the file where it is: a save that cannot be read
/// at all refuses to open (<see cref="PreferenceStoreException"/>); one that can be read but not written
/// plays on in memory, reports <see cref="SaveProblem"/> and keeps trying, so the progress lands as soon
/// as the fault clears. A commit never waits for a lock: a busy file is tried again on a later frame.</para>
/// <para>The writer holds a lock file in the data folder, so a second copy of the game on the same folder
/// is refused (<see cref="DataFolderInUseException"/>) instead of overwriting the first one's saves.</para>
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    public const string DefaultFileName = "prefs.db";
    public const string LockFileName = "fennoch.lock";
    private const string Table = "prefs";
    // A checkpoint every few commits and a cap on the log's size keep prefs.db-wal near 32 KiB instead of
    // SQLite's 4 MB default, so a nearly full disk still takes a save. A checkpoint syncs the log and the
    // file, milliseconds that a frame cannot spare: it runs on a thread of its own, and only when that one
    // falls behind (or cannot open the file) does the commit do it in line, as SQLite itself would.
    private const int CheckpointCommits = 4;
    private const int InlineCheckpointCommits = 16;
    private static readonly TimeSpan CheckpointWait = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan BackToBack = TimeSpan.FromMilliseconds(4);
    private const long LogSizeLimit = 64 * 1024;
    private Checkpointer? _checkpointer;
    private int _sinceCheckpoint;
    private bool _closing;

    private readonly Dictionary<string, string> _entries = new(StringComparer.Ordinal);
    // Value null: delete the key.
    private readonly Dictionary<string, string?> _pending = new(StringComparer.Ordinal);
    private readonly StoreFileLayer _files;
    private readonly string _lockPath;
    private bool _clearAll;
    private SqliteConnection? _connection;
    private FileStream? _lock;
    private bool _disposed;
    private SaveProblem _problem;
    private long _lastAttempt, _busySince;

    /// <summary>Opens (or creates) the store file <paramref name="fileName"/> in <paramref name="directory"/>.</summary>
    /// <param name="readOnly">Opens an existing file for reading only (no recovery, no writes, no lock); a missing file reads as empty.</param>
    /// <param name="files">The way to the files; tests put faults in here that the system cannot make for them.</param>
    public SqlitePreferenceStore(string directory, string fileName = DefaultFileName, bool readOnly = false, StoreFileLayer? files = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        _files = files ?? StoreFileLayer.Default;
        IsReadOnly = readOnly;
        FilePath = Path.GetFullPath(Path.Combine(directory, fileName));
        _lockPath = Path.Combine(Path.GetDirectoryName(FilePath)!, LockFileName);
        if (readOnly)
        {
            if (!Exists(FilePath)) return;
            var damage = ReadExisting();
            if (damage != null) throw new InvalidDataException($"Preference store '{FilePath}' is unusable: {damage}");
            return;
        }

        try { Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PreferenceStoreException($"cannot create the data folder '{Path.GetDirectoryName(FilePath)}': {e.Message}", e);
        }

        TakeLock();
        try
        {
            if (Exists(FilePath))
            {
                var damage = ReadExisting();
                if (damage != null)
                {
                    PlatformLog.Warning($"Preference store '{FilePath}' is damaged ({damage}); keeping it aside and starting a fresh one.");
                    RecoveredFrom = MoveAside();
                    PlatformLog.Warning($"The damaged preference store was kept as '{RecoveredFrom}'.");
                }
            }
            if (_lock != null) TryOpenWriter();
        }
        catch
        {
            // A store that refuses to open lets go of the folder.
            _lock?.Dispose();
            throw;
        }
        if (_problem != SaveProblem.None)
            PlatformLog.Warning($"Preference store '{FilePath}' cannot save ({OpenFailure}); playing on without saving and trying again.");
    }

    public string FilePath { get; }
    public bool IsReadOnly { get; }
    /// <summary>Where a damaged file found at open was moved, or null.</summary>
    public string? RecoveredFrom { get; }
    /// <summary>Transactions committed by <see cref="Flush"/>.</summary>
    public long CommitCount { get; private set; }
    /// <summary>How long the last commit held up its caller.</summary>
    public TimeSpan LastCommitDuration { get; private set; }
    public bool HasPendingChanges => _clearAll || _pending.Count > 0;
    /// <summary>Why the last attempt to save failed, as the system said it; null while saving works.</summary>
    public string? OpenFailure { get; private set; }
    public SaveProblem SaveProblem => _problem;
    /// <summary>How long after a failed attempt the next one is made (a busy lock is retried every frame).</summary>
    public TimeSpan RetryInterval { get; set; } = TimeSpan.FromSeconds(1);
    /// <summary>
    /// The least real time between two commits (zero: every frame with changes). A headless run plays
    /// hundreds of frames a real second, and a commit each frame would cost it more than the play; the
    /// changes in between wait in memory, and closing the store commits them.
    /// </summary>
    public TimeSpan MinCommitInterval { get; set; }
    private long _lastCommit;

    /// <summary>How long a lock held by another program is waited out, frame by frame, before the player is warned.</summary>
    public TimeSpan BusyGrace { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary><c>$XDG_DATA_HOME/fennoch</c>, else <c>~/.local/share/fennoch</c>; created if missing.</summary>
    public static string DefaultDataDirectory()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME");
        var dir = ResolveDataDirectory(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), home);
        Directory.CreateDirectory(dir);
        return dir;
    }

    internal static string ResolveDataDirectory(string? xdgDataHome, string? home)
    {
        // A relative XDG path is invalid and must be ignored.
        if (!string.IsNullOrWhiteSpace(xdgDataHome) && Path.IsPathRooted(xdgDataHome)) return Path.Combine(xdgDataHome, "fennoch");
        if (string.IsNullOrWhiteSpace(home))
            throw new InvalidOperationException("Cannot find a data folder: neither XDG_DATA_HOME nor a home folder is set; pass a data folder explicitly.");
        return Path.Combine(home, ".local", "share", "fennoch");
    }

    // ---- entries -----------------------------------------------------------------------------
    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.GetValueOrDefault(key);
    }

    public bool Has(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.ContainsKey(key);
    }

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        CheckWritable();
        // Records are saved on every change, often with the same text: no need to write those.
        if (_entries.TryGetValue(key, out var old) && old == value) return;
        _entries[key] = value;
        _pending[key] = value;
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        CheckWritable();
        if (!_entries.Remove(key)) return;
        _pending[key] = null;
    }

    public void DeleteAll()
    {
        CheckWritable();
        _entries.Clear();
        _pending.Clear();
        _clearAll = true;
    }

    public IEnumerable<string> Keys => _entries.Keys.ToArray();

    /// <summary>
    /// Commits the waiting changes in one transaction, without waiting for any lock. After a failure the
    /// changes stay in memory and are tried again (a busy file on the next frame, anything else after
    /// <see cref="RetryInterval"/>); a store that could not be opened for writing is reopened the same way.
    /// </summary>
    public void Flush() => Flush(force: false);

    private void Flush(bool force)
    {
        if (_disposed || IsReadOnly) return;
        long now = Stopwatch.GetTimestamp();
        bool due = force || _problem is SaveProblem.None or SaveProblem.Busy || Stopwatch.GetElapsedTime(_lastAttempt, now) >= RetryInterval;
        if (_connection == null)
        {
            // Reopening is tried even with nothing to save, so the warning goes away once the fault clears.
            if (!due) return;
            _lastAttempt = now;
            try
            {
                if (_lock == null && !TakeLock()) return;
            }
            catch (DataFolderInUseException e)
            {
                // Another copy took the folder while this one could not hold it: it must not write over that one.
                if (_problem != SaveProblem.Busy) PlatformLog.Warning($"Preference store '{FilePath}' could not save ({e.Message}); will retry.");
                _problem = SaveProblem.Busy;
                OpenFailure = e.Message;
                return;
            }
            if (!TryOpenWriter()) return;
        }
        if (!HasPendingChanges || !due) return;
        if (!force && _problem == SaveProblem.None && MinCommitInterval > TimeSpan.Zero && _lastCommit != 0
            && Stopwatch.GetElapsedTime(_lastCommit, now) < MinCommitInterval) return;
        _lastAttempt = now;
        try
        {
            _files.BeforeCommit(FilePath);
            var db = _connection!.Handle!;
            Check(raw.sqlite3_exec(db, "BEGIN IMMEDIATE"), db);
            try
            {
                if (_clearAll) Execute($"DELETE FROM {Table}");
                var (upsert, delete) = _statements ??= Prepare(_connection);
                foreach (var (key, value) in _pending)
                {
                    if (value == null) { delete.Parameters[0].Value = key; delete.ExecuteNonQuery(); }
                    else { upsert.Parameters[0].Value = key; upsert.Parameters[1].Value = value; upsert.ExecuteNonQuery(); }
                }
                Check(raw.sqlite3_exec(db, "COMMIT"), db);
            }
            catch
            {
                if (raw.sqlite3_get_autocommit(db) == 0) raw.sqlite3_exec(db, "ROLLBACK");
                throw;
            }
            _pending.Clear();
            _clearAll = false;
            CommitCount++;
            Checkpoint(now);
            LastCommitDuration = Stopwatch.GetElapsedTime(now);
            _lastCommit = now;
            _busySince = 0;
            if (_problem != SaveProblem.None) PlatformLog.Info($"Preference store '{FilePath}' saves again.");
            _problem = SaveProblem.None;
            OpenFailure = null;
        }
        catch (SqliteException e)
        {
            var kind = Classify(e);
            if (kind == SaveProblem.Busy)
            {
                // Someone else holds the file for a moment: try again next frame, warn only if it lasts.
                // The last try before closing has no next frame: it tells at once.
                if (_busySince == 0) _busySince = now;
                if (!force && Stopwatch.GetElapsedTime(_busySince, now) < BusyGrace) return;
            }
            else _busySince = 0;
            // Warn once per kind of trouble, not every frame.
            if (kind != _problem) PlatformLog.Warning($"Preference store '{FilePath}' could not save ({e.Message}); will retry.");
            _problem = kind;
            OpenFailure = e.Message;
        }
    }

    // A commit a frame: the statements are made once per connection, not once per commit.
    private (SqliteCommand Upsert, SqliteCommand Delete)? _statements;

    private static (SqliteCommand, SqliteCommand) Prepare(SqliteConnection connection)
    {
        var upsert = connection.CreateCommand();
        upsert.CommandText = $"INSERT INTO {Table}(key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
        upsert.Parameters.Add("$k", SqliteType.Text);
        upsert.Parameters.Add("$v", SqliteType.Text);
        var delete = connection.CreateCommand();
        delete.CommandText = $"DELETE FROM {Table} WHERE key = $k";
        delete.Parameters.Add("$k", SqliteType.Text);
        return (upsert, delete);
    }

    /// <summary>Asks for a checkpoint every few commits; does it in line when the checkpoint thread is behind or broken.</summary>
    private void Checkpoint(long now)
    {
        // Closing the last connection copies the log anyway.
        if (_closing) return;
        _checkpointer ??= new Checkpointer(_files, FilePath, LogSizeLimit, InlineCheckpointCommits);
        if (_checkpointer.TakeDone()) _sinceCheckpoint = 0;
        if (++_sinceCheckpoint < CheckpointCommits) return;
        bool backToBack = _lastCommit != 0 && Stopwatch.GetElapsedTime(_lastCommit, now) < BackToBack;
        if (!backToBack && _sinceCheckpoint < InlineCheckpointCommits)
        {
            _checkpointer.TryRequest();
            return;
        }
        // Commits come faster than the thread copies the log (never at a frame's pace): the commit waits for
        // it to finish and copies the log itself, as SQLite would, so the log stays short.
        _checkpointer.WaitIdle(CheckpointWait);
        // The commit has landed whatever happens here; a checkpoint that cannot run now (the thread's is
        // running) is tried again at the next commit.
        if (raw.sqlite3_wal_checkpoint_v2(_connection!.Handle!, null, raw.SQLITE_CHECKPOINT_PASSIVE, out int log, out int copied) == raw.SQLITE_OK
            && log >= 0 && copied == log) _sinceCheckpoint = 0;
    }

    /// <summary>Flushes (one last try, whatever the retry pace), closes and lets go of the data folder.
    /// Reads still work afterwards; writes are refused. <see cref="HasPendingChanges"/> then tells whether anything was lost.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        // The checkpoint thread lets go of the file first, so the last commit meets no lock of ours.
        _closing = true;
        _checkpointer?.Dispose();
        _checkpointer = null;
        Flush(force: true);
        _disposed = true;
        if (_statements is var (upsert, delete)) { upsert.Dispose(); delete.Dispose(); }
        _statements = null;
        _connection?.Dispose();
        _connection = null;
        _lock?.Dispose();
        _lock = null;
    }

    // ---- opening -----------------------------------------------------------------------------
    /// <summary>Takes the data folder's lock; false when the folder cannot hold a lock file (then nothing is written).</summary>
    private bool TakeLock()
    {
        try
        {
            _lock = _files.OpenLock(_lockPath);
            return true;
        }
        catch (IOException e) when (StoreFileLayer.IsHeldByAnother(e))
        {
            throw new DataFolderInUseException(
                $"the game is already running with the data folder '{Path.GetDirectoryName(FilePath)}' (close it first, or pass another --data-dir)", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _problem = SaveProblem.ReadOnly;
            OpenFailure = $"cannot write in the data folder: {e.Message}";
            return false;
        }
    }

    /// <summary>Reads every entry of the existing file. Returns what is wrong when SQLite finds it damaged or not
    /// our database; throws <see cref="PreferenceStoreException"/> when it cannot be read for any other reason.</summary>
    private string? ReadExisting()
    {
        try { return ReadFrom(immutable: false); }
        catch (SqliteException e) when (IsDamage(e)) { return $"SQLite error {e.SqliteErrorCode}: {e.Message}"; }
        catch (SqliteException e)
        {
            // A log-mode database in a folder we cannot write needs its -shm file; without a pending log the
            // file alone holds everything, and SQLite can read it as it is.
            if (!HasLogContent())
            {
                try { return ReadFrom(immutable: true); }
                catch (SqliteException e2) when (IsDamage(e2)) { return $"SQLite error {e2.SqliteErrorCode}: {e2.Message}"; }
                catch (SqliteException) { }
            }
            _entries.Clear();
            throw new PreferenceStoreException($"cannot read the save '{FilePath}' ({WhyUnreadable(e)}); it was left as it is", e);
        }
    }

    private string? ReadFrom(bool immutable)
    {
        _entries.Clear();
        using var connection = _files.Open(FilePath, SqliteOpenMode.ReadOnly, immutable);
        connection.Open();
        var check = Scalar(connection, "PRAGMA integrity_check");
        if (check != "ok") return $"integrity check failed: {check}";
        var schema = CheckSchema(connection);
        if (schema != null) return schema;
        if (Scalar(connection, $"SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = '{Table}'") == "0") return null;
        using var cmd = connection.CreateCommand();
        cmd.CommandText = $"SELECT key, value FROM {Table}";
        using var r = cmd.ExecuteReader();
        while (r.Read()) _entries[r.GetString(0)] = r.GetString(1);
        return null;
    }

    private bool HasLogContent()
    {
        try { return new FileInfo(FilePath + "-wal") is { Exists: true, Length: > 0 }; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    private string WhyUnreadable(SqliteException e)
    {
        if (Directory.Exists(FilePath)) return "it is a folder, not a file";
        try { using var _ = File.OpenRead(FilePath); }
        catch (UnauthorizedAccessException) { return "permission denied: check the file's owner and mode"; }
        catch (IOException io) { return io.Message; }
        return e.Message;
    }

    /// <summary>Opens the connection that commits; on failure the store plays on in memory and reports why.</summary>
    private bool TryOpenWriter()
    {
        SqliteConnection? connection = null;
        try
        {
            connection = _files.Open(FilePath, SqliteOpenMode.ReadWriteCreate, immutable: false);
            connection.Open();
            // Never wait for a lock: the frame goes on and the commit is tried again later.
            Execute(connection, "PRAGMA busy_timeout = 0");
            var mode = Scalar(connection, "PRAGMA journal_mode = WAL");
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new SqliteException($"cannot use write-ahead logging (journal mode '{mode}')", 8);
            // WAL with NORMAL sync is durable across a crash of the program; one commit per frame stays cheap.
            Execute(connection, "PRAGMA synchronous = NORMAL");
            Execute(connection, "PRAGMA wal_autocheckpoint = 0");
            Execute(connection, $"PRAGMA journal_size_limit = {LogSizeLimit}");
            Execute(connection, $"CREATE TABLE IF NOT EXISTS {Table} (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL)");
            // A file we may open but not write (its mode, a read-only disk) only shows when asked.
            if (raw.sqlite3_db_readonly(connection.Handle!, "main") == 1) throw new SqliteException("attempt to write a readonly database", 8);
            _statements = null;
            _connection = connection;
            // Started with the writer and asked once at once: whatever a crash left in the log goes back into
            // the file, and the first checkpoint a frame's commit asks for finds the thread and the way to it ready.
            // It only copies then, and takes no lock that the first commits could meet.
            (_checkpointer ??= new Checkpointer(_files, FilePath, LogSizeLimit, InlineCheckpointCommits)).TryRequest(restart: false);
            if (_problem != SaveProblem.None) PlatformLog.Info($"Preference store '{FilePath}' can be written again.");
            _problem = SaveProblem.None;
            OpenFailure = null;
            return true;
        }
        catch (SqliteException e)
        {
            connection?.Dispose();
            _problem = Classify(e) is SaveProblem.Busy or SaveProblem.None ? SaveProblem.Busy : Classify(e);
            OpenFailure = e.Message;
            return false;
        }
    }


    /// <summary>An empty database is fine (the table gets made); anything else must be exactly our table.</summary>
    private static string? CheckSchema(SqliteConnection connection)
    {
        var tables = SqliteSchema.TableNames(connection);
        if (tables.Count == 0) return null;
        if (!tables.Contains(Table)) return $"unexpected tables {string.Join(", ", tables)}";
        var columns = new List<(string Name, string Type, bool NotNull, int Pk)>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = $"PRAGMA table_info({Table})";
            using var r = cmd.ExecuteReader();
            while (r.Read()) columns.Add((r.GetString(1), r.GetString(2), r.GetInt64(3) != 0, (int)r.GetInt64(5)));
        }
        bool ok = columns.Count == 2
                  && columns[0] is { Name: "key", Pk: 1 } && columns[0].Type.Equals("TEXT", StringComparison.OrdinalIgnoreCase)
                  && columns[1] is { Name: "value", Pk: 0, NotNull: true } && columns[1].Type.Equals("TEXT", StringComparison.OrdinalIgnoreCase);
        return ok ? null : $"table '{Table}' has the wrong columns ({string.Join(", ", columns.Select(c => $"{c.Name} {c.Type}"))})";
    }

    /// <summary>Damage to the file itself, as SQLite reports it; a lock, a full disk, a denied permission or an I/O error is not.</summary>
    private static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is 11 /* CORRUPT */ or 26 /* NOTADB */;

    private static SaveProblem Classify(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        5 /* BUSY */ or 6 /* LOCKED */ => SaveProblem.Busy,
        13 /* FULL */ => SaveProblem.DiskFull,
        8 /* READONLY */ or 3 /* PERM */ or 14 /* CANTOPEN */ or 23 /* AUTH */ => SaveProblem.ReadOnly,
        _ => SaveProblem.Failing,
    };

    /// <summary>Renames the file and its WAL companions to <c>prefs.db.corrupt-yyyyMMddHHmmss[-n]</c>.</summary>
    private string MoveAside()
    {
        _entries.Clear();
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{FilePath}.corrupt-{stamp}";
        for (int n = 1; Exists(target) || Exists(target + "-wal") || Exists(target + "-shm"); n++)
            target = $"{FilePath}.corrupt-{stamp}-{n}";
        try
        {
            Move(FilePath, target);
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (Exists(FilePath + suffix)) Move(FilePath + suffix, target + suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PreferenceStoreException($"the save '{FilePath}' is damaged and could not be moved aside: {e.Message}", e);
        }
        return target;

        static void Move(string from, string to)
        {
            if (Directory.Exists(from)) Directory.Move(from, to); else if (File.Exists(from)) File.Move(from, to);
        }
    }

    private static bool Exists(string p) => File.Exists(p) || Directory.Exists(p);

    private void CheckWritable()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (IsReadOnly) throw new InvalidOperationException($"Preference store '{FilePath}' was opened read-only.");
    }

    private static void Check(int rc, sqlite3 db)
    {
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, db);
    }

    private static string? Scalar(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private void Execute(string sql) => Execute(_connection!, sql);

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}

/// <summary>
/// Copies the write-ahead log back into the store file on a thread of its own, with its own connection, when
/// asked. A passive checkpoint never holds the writer's lock, so a commit does not wait for it; one that
/// cannot run (the file busy, or gone) is simply asked for again, since the log keeps every commit meanwhile.
/// </summary>
internal sealed class Checkpointer : IDisposable
{
    private readonly StoreFileLayer _files;
    private readonly string _path;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly ManualResetEventSlim _idle = new(true);
    private Thread? _thread;
    private volatile bool _stop;
    private volatile bool _broken;
    // 1 from a request until its checkpoint has run.
    private int _asked;
    private int _done;
    private volatile bool _restart;

    private readonly long _logSizeLimit;
    private readonly int _longLog;

    /// <param name="longLog">Log frames beyond which a checkpoint does not count as keeping up.</param>
    public Checkpointer(StoreFileLayer files, string path, long logSizeLimit, int longLog)
    {
        _files = files;
        _path = path;
        _logSizeLimit = logSizeLimit;
        _longLog = longLog;
    }

    /// <summary>Starts the thread (once); it opens its connection and waits to be asked.</summary>
    public void Start()
    {
        if (_thread != null || _stop) return;
        _thread = new Thread(Run) { IsBackground = true, Name = "prefs checkpoint" };
        _thread.Start();
    }

    /// <summary>Asks for a checkpoint; false when one is still on its way or the thread cannot open the file.</summary>
    /// <param name="restart">Start the log over afterwards if all of it was copied.</param>
    public bool TryRequest(bool restart = true)
    {
        if (_broken || _stop || Interlocked.CompareExchange(ref _asked, 1, 0) != 0) return false;
        _restart = restart;
        _idle.Reset();
        Start();
        _wake.Release();
        return true;
    }

    /// <summary>True once after each checkpoint that copied all of a short log.</summary>
    public bool TakeDone() => Interlocked.Exchange(ref _done, 0) != 0;

    private void Run()
    {
        SqliteConnection? connection = null;
        try
        {
            connection = _files.Open(_path, SqliteOpenMode.ReadWrite, immutable: false);
            connection.Open();
            var db = connection.Handle!;
            raw.sqlite3_busy_timeout(db, 0);
            // The log is started over here too, and cut back to the same size as the commits cut it.
            raw.sqlite3_exec(db, $"PRAGMA journal_size_limit = {_logSizeLimit}");
            // A connection learns that the file keeps a log only when it first reads; until then it has none to copy.
            if (raw.sqlite3_exec(db, "SELECT count(*) FROM sqlite_master") != raw.SQLITE_OK)
                throw new SqliteException("the checkpoint connection cannot read the store", raw.sqlite3_errcode(db));
            while (true)
            {
                _wake.Wait();
                if (_stop) return;
                int rc = raw.sqlite3_wal_checkpoint_v2(db, null, raw.SQLITE_CHECKPOINT_PASSIVE, out int log, out int copied);
                // Only a checkpoint that copied all of the log lets the next write start it over.
                if (rc == raw.SQLITE_OK && log >= 0 && copied == log)
                {
                    // A long log means it has not been started over for a while (commits came too fast for
                    // that): the commits are then left to copy it themselves and start it over in line.
                    if (log <= _longLog) Volatile.Write(ref _done, 1);
                    // Starting the log over syncs its header: a small write of our own does that here, so
                    // the game's next commit only appends.
                    if (log > 0 && _restart) Restart(db);
                }
                Volatile.Write(ref _asked, 0);
                _idle.Set();
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // The commits then checkpoint in line, as before.
            _broken = true;
        }
        finally
        {
            connection?.Dispose();
            _idle.Set();
        }
    }

    /// <summary>Waits until no checkpoint of this thread is on its way, at most <paramref name="timeout"/>.</summary>
    public void WaitIdle(TimeSpan timeout) => _idle.Wait(timeout);

    private static void Restart(sqlite3 db)
    {
        // A lock held by the game's commit just leaves the restart to that commit.
        if (raw.sqlite3_exec(db, "BEGIN IMMEDIATE") != raw.SQLITE_OK) return;
        if (raw.sqlite3_exec(db, "PRAGMA user_version = 0") != raw.SQLITE_OK || raw.sqlite3_exec(db, "COMMIT") != raw.SQLITE_OK)
            if (raw.sqlite3_get_autocommit(db) == 0) raw.sqlite3_exec(db, "ROLLBACK");
    }

    public void Dispose()
    {
        _stop = true;
        if (_thread != null)
        {
            _wake.Release();
            _thread.Join();
        }
        _wake.Dispose();
        _idle.Dispose();
    }
}

/// <summary>The save exists but cannot be used; it was left untouched. The message is one line for the player.</summary>
public class PreferenceStoreException(string message, Exception? inner = null) : IOException(message, inner);

/// <summary>Another copy of the game holds the data folder.</summary>
public sealed class DataFolderInUseException(string message, Exception? inner = null) : PreferenceStoreException(message, inner);

/// <summary>
/// How the store reaches its files: connections, the folder lock and the moment before a commit. The
/// default goes straight to the system; a test may override a step to stand for a fault the system
/// cannot make for it (a root user reads any file whatever its mode).
/// </summary>
public class StoreFileLayer
{
    public static readonly StoreFileLayer Default = new();

    /// <param name="immutable">Read the file as it is, without the log's shared-memory file (for a folder we cannot write).</param>
    public virtual SqliteConnection Open(string path, SqliteOpenMode mode, bool immutable)
    {
        var source = immutable ? new Uri(path).AbsoluteUri + "?immutable=1" : path;
        return new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = source,
            Mode = mode,
            // Without pooling, Dispose really closes the file, so it can be moved or reopened at once.
            Pooling = false,
            DefaultTimeout = 1,
        }.ToString());
    }

    /// <summary>An exclusive lock on the file, held while the stream is open; fails at once when another process holds it.</summary>
    public virtual FileStream OpenLock(string path) => new(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

    /// <summary>Called before every commit; a fault put here fails the commit as the system would.</summary>
    public virtual void BeforeCommit(string path) { }

    /// <summary>True when opening the lock failed because another process holds it (not for a folder that refuses the file).</summary>
    public static bool IsHeldByAnother(IOException e) =>
        e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException)
        && e.HResult is unchecked((int)0x80070020) /* sharing violation */ or unchecked((int)0x80070021) /* lock violation */
            or 11 /* EWOULDBLOCK, as .NET reports a held flock on Linux */;
}
