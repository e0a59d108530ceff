using Engine;

namespace Velm.Advertisement;

/// <summary>The primary network's unit IDs of one format, as set in the scene.</summary>
public sealed class UnitIds
{
    public string android { get; set; } = "";
    public string ios { get; set; } = "";
}

/// <summary>
/// The primary network's configuration, a data asset. With <see cref="IsTest"/> every format asks for the
/// network's test unit of its kind. The rest tunes the desktop's simulated network.
/// </summary>
public sealed class AdmobConfigurationData
{
    public const string ASSET_NAME = nameof(AdmobConfigurationData);

    public bool _isTest { get; set; } = true;
    /// <summary>Share of loads that get an ad, 0 to 1.</summary>
    public float fillRate { get; set; } = 0.9f;
    /// <summary>Seconds of real time a load takes, from the first to the second.</summary>
    public float minLatency { get; set; } = 0.4f;
    public float maxLatency { get; set; } = 1.2f;
    /// <summary>Share of shows that fail, 0 to 1.</summary>
    public float showFailRate { get; set; } = 0.02f;

    public bool IsTest => _isTest;

    /// <summary>The shipped asset, or the defaults when it is missing or unreadable.</summary>
    public static AdmobConfigurationData Load(World world)
    {
        try { return world.Assets.LoadJson<AdmobConfigurationData>(ASSET_NAME) ?? new AdmobConfigurationData(); }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException)
        {
            Logger.LogWarning($"{ASSET_NAME} could not be read ({e.Message}); the defaults are used.");
            return new AdmobConfigurationData();
        }
    }
}
