using System.Text.Json.Serialization;

namespace Velm.Serialization;

public interface IPrefsData
{
    /// <summary>Called once after the record has been read from storage.</summary>
    void OnReaded();
}

/// <summary>
/// Base of every persisted record. A record is stored as one compact JSON object under its type's full
/// name without dots: its public properties, plus private fields marked <c>[JsonInclude]</c> under the name
/// their <c>[JsonPropertyName]</c> gives; <c>[JsonIgnore]</c> leaves a property out. Renaming or moving a
/// record class changes its key and so loses what was stored.
/// </summary>
public abstract class PrefsData : IPrefsData, IJsonOnDeserializing, IJsonOnDeserialized
{
    /// <summary>
    /// True while the record is being filled from stored text. Setters then only keep the value: what is
    /// read is already stored, and a half-read record must neither be written nor announced.
    /// </summary>
    protected bool IsReading { get; private set; }

    public void Reset() => OnReset();

    /// <summary>Sets every member to its first-run value.</summary>
    protected abstract void OnReset();

    protected virtual void OnReaded() { }

    void IPrefsData.OnReaded() => OnReaded();

    void IJsonOnDeserializing.OnDeserializing() => IsReading = true;

    void IJsonOnDeserialized.OnDeserialized() => IsReading = false;
}

/// <summary>A rule on a record's property that may replace the value read from storage.</summary>
[AttributeUsage(AttributeTargets.Property, Inherited = true, AllowMultiple = true)]
public abstract class DefaultValueAttribute : Attribute
{
    /// <summary>The value to keep; <paramref name="isChanged"/> tells whether it differs from <paramref name="value"/>.</summary>
    public abstract object? GetDefaultValue(object? value, out bool isChanged);
}
