using Engine;

namespace Velm.Serialization;

public interface IDataStorage
{
    object Read(string key);
    void Write(string key, object value);
    void Delete(string key);
    bool HasKey(string key);
}

/// <summary>Text entries of the running world's preference store.</summary>
public sealed class PlayerPrefsDataStorage : IDataStorage
{
    private static IPreferenceStore Store => World.Current.Prefs;

    /// <summary>The entry's text; empty text when there is none.</summary>
    public object Read(string key) => Store.Get(key) ?? "";
    public void Write(string key, object value) => Store.Set(key, value?.ToString() ?? "");
    public void Delete(string key) => Store.Delete(key);
    public bool HasKey(string key) => Store.Has(key);
}

public interface ISerializer
{
    string Serialize(object value);
    T? Deserialize<T>(string value);
}
