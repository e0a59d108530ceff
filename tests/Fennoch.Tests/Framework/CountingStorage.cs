using Velm.Serialization;

namespace Fennoch.Tests.Framework;

/// <summary>The preference store behind the records, counting writes; it can be made to fail reads.</summary>
internal sealed class CountingStorage : IDataStorage
{
    private readonly IDataStorage _inner = new PlayerPrefsDataStorage();

    public int Writes { get; private set; }
    public bool FailReads { get; set; }

    public object Read(string key) => FailReads ? throw new IOException("disk") : _inner.Read(key);
    public void Write(string key, object value) { Writes++; _inner.Write(key, value); }
    public void Delete(string key) => _inner.Delete(key);
    public bool HasKey(string key) => _inner.HasKey(key);

    /// <summary>Puts a counting store in front of the records of the current world.</summary>
    public static CountingStorage Use()
    {
        var storage = new CountingStorage();
        JsonPrefs.UseStorage(storage);
        return storage;
    }
}
