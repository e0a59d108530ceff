using Microsoft.Data.Sqlite;

namespace Engine;

/// <summary>
/// The desktop preference store: one SQLite file (WAL) in the data folder. Every entry is read into
/// memory at open; changes wait in memory and <see cref="Flush"/> commits them in one transaction,
/// so a crash loses at most the last frame. A file that is not a usable store is moved aside, with
/// a warning, and a fresh store starts in its place.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    public const string DefaultFileName = "prefs.db";
    private const string Table = "prefs";

    private readonly Dictionary<string, string> _entries = new(StringComparer.Ordinal);
    // Value null: delete the key.
    private readonly Dictionary<string, string?> _pending = new(StringComparer.Ordinal);
    private bool _clearAll;
    private SqliteConnection? _connection;
    private bool _flushFailing, _disposed;

    /// <summary>Opens (or creates) the store file <paramref name="fileName"/> in <paramref name="directory"/>.</summary>
    /// <param name="readOnly">Opens an existing file for reading only (no recovery, no writes); a missing file reads as empty.</param>
    public SqlitePreferenceStore(string directory, string fileName = DefaultFileName, bool readOnly = false)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        IsReadOnly = readOnly;
        FilePath = Path.GetFullPath(Path.Combine(directory, fileName));
        if (readOnly) { OpenReadOnly(); return; }

        try { Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Cannot create the data folder for the preference store '{FilePath}': {e.Message}", e);
        }

        var problem = TryOpen();
        if (problem == null) return;
        PlatformLog.Warning($"Preference store '{FilePath}' is unusable ({problem}); keeping it aside and starting a fresh one.");
        RecoveredFrom = MoveAside();
        PlatformLog.Warning($"The unusable preference store was kept as '{RecoveredFrom}'.");
        problem = TryOpen();
        if (problem != null) throw new IOException($"Cannot create a fresh preference store at '{FilePath}': {problem}");
    }

    public string FilePath { get; }
    public bool IsReadOnly { get; }
    /// <summary>Where an unusable file found at open was moved, or null.</summary>
    public string? RecoveredFrom { get; }
    /// <summary>Transactions committed by <see cref="Flush"/>.</summary>
    public long CommitCount { get; private set; }
    public bool HasPendingChanges => _clearAll || _pending.Count > 0;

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

    /// <summary>Commits the waiting changes in one transaction; does nothing when there are none.</summary>
    public void Flush()
    {
        if (!HasPendingChanges || _connection == null) return;
        try
        {
            using var tx = _connection.BeginTransaction();
            if (_clearAll) Execute($"DELETE FROM {Table}", tx);
            using (var upsert = _connection.CreateCommand())
            using (var delete = _connection.CreateCommand())
            {
                upsert.Transaction = tx;
                upsert.CommandText = $"INSERT INTO {Table}(key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
                var uk = upsert.Parameters.Add("$k", SqliteType.Text);
                var uv = upsert.Parameters.Add("$v", SqliteType.Text);
                delete.Transaction = tx;
                delete.CommandText = $"DELETE FROM {Table} WHERE key = $k";
                var dk = delete.Parameters.Add("$k", SqliteType.Text);
                foreach (var (key, value) in _pending)
                {
                    if (value == null) { dk.Value = key; delete.ExecuteNonQuery(); }
                    else { uk.Value = key; uv.Value = value; upsert.ExecuteNonQuery(); }
                }
            }
            tx.Commit();
            _pending.Clear();
            _clearAll = false;
            CommitCount++;
            if (_flushFailing) { _flushFailing = false; PlatformLog.Info($"Preference store '{FilePath}' is writable again."); }
        }
        catch (SqliteException e)
        {
            // The changes stay in memory and are tried again next frame; warn once, not every frame.
            if (!_flushFailing) PlatformLog.Warning($"Preference store '{FilePath}' could not save ({e.Message}); will retry.");
            _flushFailing = true;
        }
    }

    /// <summary>Flushes and closes. Reads still work afterwards; writes are refused.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Flush();
        _disposed = true;
        _connection?.Dispose();
        _connection = null;
    }

    // ---- opening -----------------------------------------------------------------------------
    /// <summary>Opens, checks and loads the file; returns what is wrong with it, or null.</summary>
    private string? TryOpen()
    {
        try
        {
            // Checked on a read-only connection first: closing a writable one would already tidy away
            // (delete) the -wal and -shm files of a bad store, and a kept-aside file must stay as found.
            if (File.Exists(FilePath) || Directory.Exists(FilePath))
            {
                using var probe = new SqliteConnection(ConnectionString(SqliteOpenMode.ReadOnly));
                probe.Open();
                var check = Scalar(probe, "PRAGMA integrity_check");
                if (check != "ok") return $"integrity check failed: {check}";
                var schema = CheckSchema(probe);
                if (schema != null) return schema;
            }

            var connection = new SqliteConnection(ConnectionString(SqliteOpenMode.ReadWriteCreate));
            connection.Open();
            _connection = connection;
            var mode = Scalar(connection, "PRAGMA journal_mode = WAL");
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase)) return $"cannot use write-ahead logging (journal mode '{mode}')";
            // WAL with NORMAL sync is durable across a crash of the program; one commit per frame stays cheap.
            Execute("PRAGMA synchronous = NORMAL");
            Execute($"CREATE TABLE IF NOT EXISTS {Table} (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL)");
            LoadAll();
            return null;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            return $"SQLite error {e.SqliteErrorCode}: {e.Message}";
        }
        catch (SqliteException e)
        {
            CloseQuietly();
            throw new IOException($"Cannot open the preference store '{FilePath}': {e.Message}", e);
        }
    }

    private void OpenReadOnly()
    {
        if (!File.Exists(FilePath)) return;
        var connection = new SqliteConnection(ConnectionString(SqliteOpenMode.ReadOnly));
        try
        {
            connection.Open();
            _connection = connection;
            var schema = CheckSchema(connection);
            if (schema != null) throw new InvalidDataException($"Preference store '{FilePath}' is unusable: {schema}");
            if (TableExists()) LoadAll();
        }
        catch
        {
            CloseQuietly();
            connection.Dispose();
            throw;
        }
    }

    private string ConnectionString(SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = FilePath,
        Mode = mode,
        // Without pooling, Dispose really closes the file, so it can be moved or reopened at once.
        Pooling = false,
        DefaultTimeout = 5,
    }.ToString();

    /// <summary>An empty database is fine (the table gets made); anything else must be exactly our table.</summary>
    private static string? CheckSchema(SqliteConnection connection)
    {
        var tables = new List<string>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%'";
            using var r = cmd.ExecuteReader();
            while (r.Read()) tables.Add(r.GetString(0));
        }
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

    private bool TableExists() => Scalar(_connection!, $"SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = '{Table}'") != "0";

    private void LoadAll()
    {
        using var cmd = _connection!.CreateCommand();
        cmd.CommandText = $"SELECT key, value FROM {Table}";
        using var r = cmd.ExecuteReader();
        while (r.Read()) _entries[r.GetString(0)] = r.GetString(1);
    }

    /// <summary>Damage to the file itself, as opposed to a busy lock, a full disk or lack of memory.</summary>
    private static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        10 /* IOERR */ or 11 /* CORRUPT */ or 14 /* CANTOPEN */ or 3 /* PERM */ or 24 /* FORMAT */ or 26 /* NOTADB */ => true,
        _ => false,
    };

    /// <summary>Renames the file and its WAL companions to <c>prefs.db.corrupt-yyyyMMddHHmmss[-n]</c>.</summary>
    private string MoveAside()
    {
        CloseQuietly();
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
            throw new IOException($"Preference store '{FilePath}' is unusable and could not be moved aside: {e.Message}", e);
        }
        return target;

        static bool Exists(string p) => File.Exists(p) || Directory.Exists(p);
        static void Move(string from, string to)
        {
            if (Directory.Exists(from)) Directory.Move(from, to); else if (File.Exists(from)) File.Move(from, to);
        }
    }

    private void CloseQuietly()
    {
        var c = _connection;
        _connection = null;
        _entries.Clear();
        c?.Dispose();
    }

    private void CheckWritable()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (IsReadOnly) throw new InvalidOperationException($"Preference store '{FilePath}' was opened read-only.");
    }

    private static string? Scalar(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private void Execute(string sql, SqliteTransaction? tx = null)
    {
        using var cmd = _connection!.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
