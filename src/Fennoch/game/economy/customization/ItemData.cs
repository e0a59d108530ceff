using System.Text.Json.Serialization;

namespace Velm.Fennoch;

/// <summary>One item of a customization catalogue: its picture names, its object template and whether it is free from the start.</summary>
public abstract class ItemData
{
    private bool _enabled;

    /// <summary>The name of the item's picture in its catalogue's sprite atlas.</summary>
    public string Sprite { get; set; } = "";
    /// <summary>The name of its mask picture in the mask atlas.</summary>
    public string Mask { get; set; } = "";
    /// <summary>The object template the item shows as.</summary>
    public string Template { get; set; } = "";

    /// <summary>Available without unlocking.</summary>
    [JsonInclude, JsonPropertyName("Enabled")]
    public bool Enabled { get => _enabled; set => _enabled = value; }

    public abstract string ID { get; set; }
}

/// <summary>A vehicle of the catalogue.</summary>
public sealed class VehicleItemData : ItemData
{
    private string _id = "";

    public override string ID { get => _id; set => _id = value ?? ""; }
}
