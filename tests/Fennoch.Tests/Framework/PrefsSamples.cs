/*
 * Supplies PrefsData records whose values reveal which path set them. SamplePrefsData gives some
 * members different values at construction and in OnReset, and records setter runs and the read
 * callback; RuledPrefsData pairs a reset value with an attribute rule that would change it.
 */
using System.Text.Json.Serialization;
using Velm.Serialization;

namespace Fennoch.Tests.Framework;

public enum SampleKind { First = 0, Second = 1 }

public sealed class SampleEntry
{
    public int Status { get; set; }
    public bool IsFirstGameOver { get; set; }
}

/// <summary>A record with every kind of stored member.</summary>
public sealed class SamplePrefsData : PrefsData
{
    /// <summary>
    /// Construction leaves 7 and OnReset writes 1, so the value shows which of the two ran last.
    /// </summary>
    [JsonInclude, JsonPropertyName("CurrentID")]
    private int _currentID = 7;

    [JsonIgnore] public int Setters;
    /// <summary>
    /// Runs after the field initializers and the base constructor, so the count covers only Name
    /// assignments made on the finished object. The "ctor" text goes straight to the backing field
    /// and is not counted.
    /// </summary>
    public SamplePrefsData() => Setters = 0;

    public int CurrentID => _currentID;
    public string? Name { get => _name; set { _name = value; Setters++; } }
    private string? _name = "ctor";
    public SampleKind Kind { get; set; } = SampleKind.Second;
    public Dictionary<SampleKind, int> Counts { get; private set; } = new();
    public Dictionary<int, SampleEntry> Entries { get; set; } = new();
    public List<string> Names { get; } = new();
    public Date When { get; set; } = new();
    public float Ratio { get; set; }
    public long Time { get; set; }
    public bool Flag { get; set; }
    [JsonIgnore] public int Ignored { get; set; } = 5;
    public int this[int i] => i;

    public void SetCurrent(int id) => _currentID = id;
    public void Count(SampleKind kind, int n) => Counts[kind] = n;

    [JsonIgnore] public bool ReadCalled { get; private set; }

    protected override void OnReset()
    {
        _currentID = 1;
        Name = "reset";
        Kind = SampleKind.First;
        Flag = true;
    }

    protected override void OnReaded() => ReadCalled = true;
}

/// <summary>Raises a floor of 10 on the value read.</summary>
public sealed class AtLeastTenAttribute : DefaultValueAttribute
{
    public override object? GetDefaultValue(object? value, out bool isChanged)
    {
        // The cast throws on null or on anything but a boxed int. A value of 3 gives 10 with
        // isChanged true; 10 stays 10 with isChanged false.
        var n = (int)value!;
        isChanged = n < 10;
        return Math.Max(n, 10);
    }
}

public sealed class RuledPrefsData : PrefsData
{
    [AtLeastTen] public int Lives { get; set; }
    /// <summary>
    /// Lies below the floor of 10 on purpose: passing it through the rule gives 10, so the two
    /// values stay distinguishable.
    /// </summary>
    protected override void OnReset() => Lives = 3;
}
