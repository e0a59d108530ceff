namespace Engine;

/// <summary>
/// Text entries kept between runs. Reads and writes work on memory; <see cref="Flush"/> makes the
/// changes durable (the world calls it at the end of every frame, the host at exit before Dispose).
/// </summary>
public interface IPreferenceStore : IDisposable
{
    /// <summary>The entry's text, or null when there is none.</summary>
    string? Get(string key);
    bool Has(string key);
    void Set(string key, string value);
    void Delete(string key);
    void DeleteAll();
    IEnumerable<string> Keys { get; }
    void Flush();
    /// <summary>Why changes are not reaching the disk right now; <see cref="SaveProblem.None"/> while they are.</summary>
    SaveProblem SaveProblem => SaveProblem.None;
}

/// <summary>What keeps a store from saving; the game shows a lasting warning for anything but <see cref="None"/>.</summary>
public enum SaveProblem
{
    None = 0,
    /// <summary>The save file or its folder cannot be written (mode, owner or a read-only disk).</summary>
    ReadOnly = 1,
    /// <summary>The disk is full.</summary>
    DiskFull = 2,
    /// <summary>Another program keeps the save locked.</summary>
    Busy = 3,
    /// <summary>Any other failure to write.</summary>
    Failing = 4,
}

/// <summary>A store that lives as long as the process; for tests and headless runs.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, string> _entries = new(StringComparer.Ordinal);

    public int FlushCount { get; private set; }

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
        _entries[key] = value;
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _entries.Remove(key);
    }

    public void DeleteAll() => _entries.Clear();
    public IEnumerable<string> Keys => _entries.Keys.ToArray();
    public void Flush() => FlushCount++;
    public void Dispose() { }
}
