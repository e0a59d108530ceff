using System.Text.Json.Serialization;
using Velm.Serialization;

namespace Velm.Fennoch;

/// <summary>What the screens read and set of the player's customization.</summary>
public interface ICustomization
{
    string? SelectedVehicleID { get; set; }
    void ClaimVehicle(string id);
    string[] GetCharacters();
    /// <summary>The vehicle was chosen or won at some time.</summary>
    bool IsCollected(string id);
}

/// <summary>A new vehicle was chosen.</summary>
public sealed class CustomizationMessage
{
    public string? VehicleID { get; set; }
}

/// <summary>A random draw started (true) or finished (false).</summary>
public sealed class CustomizationRandomEnabledMessage(bool enabled)
{
    public bool Enabled { get; } = enabled;
}

/// <summary>
/// The chosen vehicle and every vehicle ever chosen or won, stored as "SelectedVehicleID" and
/// "CollectedVehicles". A change of choice is saved at once and announced, except the very first choice.
/// </summary>
public sealed class CustomizationPrefsData : PrefsData, ICustomization
{
    [JsonInclude, JsonPropertyName("SelectedVehicleID")]
    private string? _selectedVehicleID;

    [JsonInclude, JsonPropertyName("CollectedVehicles")]
    private List<string> _collectedVehicles = new();

    private bool _isFirstReaded;

    [JsonIgnore]
    public bool IsFirstReaded => _isFirstReaded;

    [JsonIgnore]
    public string? SelectedVehicleID
    {
        get => _selectedVehicleID;
        set
        {
            if (_selectedVehicleID == value) return;
            var previous = _selectedVehicleID;
            Store(value);
            if (previous != null) MessageAggregator.Instance.Publish(new CustomizationMessage { VehicleID = value });
        }
    }

    /// <summary>Stores the vehicle as chosen and collected, without announcing it.</summary>
    public void ClaimVehicle(string id) => Store(id);

    public string[] GetCharacters() => _collectedVehicles.ToArray();

    public bool IsCollected(string id) => _collectedVehicles.Contains(id);

    protected override void OnReset() => _collectedVehicles.Clear();

    protected override void OnReaded()
    {
        _collectedVehicles ??= new List<string>();
        _isFirstReaded = true;
    }

    private void Store(string? id)
    {
        _selectedVehicleID = id;
        if (id != null && !_collectedVehicles.Contains(id)) _collectedVehicles.Add(id);
        JsonPrefs.Save(this);
    }
}

public static partial class PlayerData
{
    /// <summary>The customization record.</summary>
    public static CustomizationPrefsData Customization => Get<CustomizationPrefsData>();
}
