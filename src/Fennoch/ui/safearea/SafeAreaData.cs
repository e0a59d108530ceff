using System.Text.Json.Serialization;
using Engine.UI;

namespace Velm.UI;

/// <summary>A rectangle in shares of the screen (0..1), origin bottom-left, y up.</summary>
public sealed class NormalizedRect
{
    [JsonPropertyName("x")] public float X { get; set; }
    [JsonPropertyName("y")] public float Y { get; set; }
    [JsonPropertyName("width")] public float Width { get; set; } = 1;
    [JsonPropertyName("height")] public float Height { get; set; } = 1;
}

/// <summary>The safe areas of one phone, for previewing its notches on the desktop.</summary>
public sealed class SafeAreaDevice
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("portrait")] public NormalizedRect Portrait { get; set; } = new();
    [JsonPropertyName("landscape")] public NormalizedRect Landscape { get; set; } = new();
}

/// <summary>
/// Data asset "SafeAreaData": the share of the screen height the banner takes, and optional device
/// tables that let a tester see the layout under a simulated notch.
/// </summary>
public sealed class SafeAreaData
{
    public const string ASSET_NAME = "SafeAreaData";

    private float _percent = 0.09f;

    /// <summary>Share of the screen height reserved for the banner at the bottom.</summary>
    [JsonPropertyName("percent")]
    public float Percent
    {
        get => _percent;
        set => _percent = float.IsFinite(value) && value is >= 0 and < 1 ? value
            : throw new ArgumentOutOfRangeException(nameof(Percent), $"{ASSET_NAME}: 'percent' must lie in 0..1, got {value}.");
    }

    /// <summary>Name of the device to simulate; none uses the screen's own safe area.</summary>
    [JsonPropertyName("simulation")] public string? Simulation { get; set; }

    [JsonPropertyName("devices")] public List<SafeAreaDevice> Devices { get; set; } = new();

    public float GetBannerHeight(bool useBanner, float screenHeight) => useBanner ? _percent * screenHeight : 0f;

    /// <summary>The simulated device, or null when none is chosen.</summary>
    public SafeAreaDevice? FindSimulation()
    {
        if (string.IsNullOrEmpty(Simulation)) return null;
        return Devices.FirstOrDefault(d => d.Name == Simulation)
            ?? throw new InvalidOperationException($"{ASSET_NAME}: 'simulation' names the device '{Simulation}', which is not in 'devices'.");
    }
}
