using System.Reflection;
using Engine;

namespace Velm.Serialization;

/// <summary>
/// Reads, saves, tests and deletes persisted records by type. Each read builds a new record from the
/// stored text; owners that need one shared instance keep it themselves.
/// </summary>
public static class JsonPrefs
{
    /// <summary>Appended to a record's key to keep stored text that could not be decoded.</summary>
    public const string BACKUP_SUFFIX = ".backup";

    private static readonly JsonSerializer _serializer = new JsonSerializer();
    private static readonly IDataStorage _defaultStorage = new PlayerPrefsDataStorage();

    private sealed class Storage { public IDataStorage Data = _defaultStorage; }

    private static readonly PerWorld<Storage> _storage = new(static () => new Storage());

    // Each world reads and writes through its own storage (its preference store unless a test swapped it).
    private static IDataStorage DataStorage => _storage.Value.Data;

    public static T Read<T>() where T : PrefsData, new()
    {
        var key = GetKey<T>();
        string text;
        try
        {
            text = DataStorage.Read(key)?.ToString() ?? "";
        }
        catch (Exception)
        {
            Logger.LogWarning("JsonPrefs Error reading data. " + key);
            text = "";
        }

        T? data;
        try
        {
            data = _serializer.Deserialize<T>(text);
        }
        catch (Exception e)
        {
            // Never silently replace what the player had: keep the text aside, then start afresh.
            var backup = KeepUnreadable(key, text);
            PlatformLog.Warning($"JsonPrefs Unreadable data under {key} was kept as {backup} and the record reset: {e.Message}");
            data = null;
        }

        if (data == null)
        {
            data = new T();
            data.Reset();
            Save(data);
        }
        else if (SetNullValue(data))
        {
            Save(data);
        }
        OnReadedData(data);
        return data;
    }

    public static void Save<T>(T data) where T : PrefsData
    {
        ArgumentNullException.ThrowIfNull(data);
        DataStorage.Write(GetKey<T>(), _serializer.Serialize(data));
    }

    public static bool HasData<T>() where T : PrefsData => DataStorage.HasKey(GetKey<T>());

    public static void Delete<T>() where T : PrefsData
    {
        if (HasData<T>()) DataStorage.Delete(GetKey<T>());
    }

    /// <summary>The storage key of a record type: its full name without dots.</summary>
    public static string KeyOf(Type type) => (type.FullName ?? type.Name).Replace(".", "");

    private static string GetKey<T>() => KeyOf(typeof(T));

    /// <summary>Keeps <paramref name="text"/> beside the record of <typeparamref name="T"/>, under a fresh backup key, which it returns.</summary>
    internal static string KeepAside<T>(string text) where T : PrefsData => KeepUnreadable(GetKey<T>(), text);

    private static string KeepUnreadable(string key, string text)
    {
        // Record keys have no dots, so a backup key can never collide with a record.
        var backup = key + BACKUP_SUFFIX;
        for (int n = 2; DataStorage.HasKey(backup); n++) backup = $"{key}{BACKUP_SUFFIX}.{n}";
        DataStorage.Write(backup, text);
        return backup;
    }

    private static bool SetNullValue<T>(T data) where T : PrefsData
    {
        var changed = false;
        foreach (var property in typeof(T).GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (property.GetIndexParameters().Length > 0) continue;
            foreach (var attribute in property.GetCustomAttributes(true))
            {
                if (attribute is not DefaultValueAttribute rule) continue;
                var value = property.GetValue(data);
                var kept = rule.GetDefaultValue(value, out var isChanged);
                if (property.CanWrite) property.SetValue(data, kept);
                changed |= isChanged;
            }
        }
        return changed;
    }

    private static void OnReadedData(IPrefsData data) => data.OnReaded();

    /// <summary>Swaps the storage (tests); null restores the preference store.</summary>
    internal static void UseStorage(IDataStorage? storage) => _storage.Value.Data = storage ?? _defaultStorage;
}
