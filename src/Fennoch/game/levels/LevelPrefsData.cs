using System.Text.Json.Serialization;
using Velm.Serialization;

namespace Velm.Fennoch;

/// <summary>How the last attempt at the current level ended.</summary>
public enum LevelStatus
{
    None = 0,
    Succeed = 1,
    Failed = 2,
}

/// <summary>What the screens read of the player's level progress.</summary>
public interface ILevel
{
    int NumberOf { get; }
    LevelStatus Status { get; }
    LevelData? Data { get; }
}

/// <summary>
/// The player's progress: the number of the level to play, how the last attempt at it ended, and a
/// level record made in the admin panel, if any. Stored as "CurrentID", "AdminData" and "Status".
/// </summary>
public sealed class LevelPrefsData : PrefsData, ILevel
{
    /// <summary>The last level number; at a level a minute, further than anyone plays.</summary>
    public const int MAX_LEVEL = 1_000_000;

    [JsonInclude, JsonPropertyName("CurrentID")]
    private int _currentID = 1;

    /// <summary>A level record set through the admin panel; played from the next start of the game.</summary>
    public LevelData? AdminData { get; set; }

    public LevelStatus Status { get; set; }

    /// <summary>The record of the level to play.</summary>
    [JsonIgnore]
    public LevelData? Data { get; set; }

    /// <summary>The number of the current level.</summary>
    [JsonIgnore]
    public int NumberOf => _currentID;

    protected override void OnReaded()
    {
        // A number outside 1..MAX_LEVEL or an unknown status comes from a damaged or edited save.
        int id = Math.Clamp(_currentID, 1, MAX_LEVEL);
        var status = Enum.IsDefined(Status) ? Status : LevelStatus.None;
        if (id == _currentID && status == Status) return;
        Engine.PlatformLog.Warning($"The saved level {_currentID} (status {(int)Status}) was impossible; it was set to level {id} (status {status}).");
        _currentID = id;
        Status = status;
        JsonPrefs.Save(this);
    }

    protected override void OnReset()
    {
        _currentID = 1;
        Status = LevelStatus.None;
        Data = null;
        AdminData = null;
    }

    /// <summary>Plays the stored number again: the admin record if there is one, else the generated level.</summary>
    public void Initialize()
    {
        Status = LevelStatus.None;
        Data = AdminData ?? RandomLevel.Get(_currentID);
    }

    /// <summary>Moves to level <paramref name="id"/>; the current number with a record already loaded changes nothing.</summary>
    public void Load(int id)
    {
        if (id == _currentID && Data != null) return;
        _currentID = id;
        Status = LevelStatus.None;
        Data = RandomLevel.Get(id);
        AdminData = null;
    }

    /// <summary>Stores an admin-made level under its number; the level being played is kept.</summary>
    public void SetAdminData(LevelData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        AdminData = data;
        _currentID = data.ID;
    }

    /// <summary>The boosters the current level offers: its own list, or the configuration's defaults when it names none.</summary>
    public List<BoosterType> GetBoosterTypes() =>
        new(Data?.Boosters ?? GameConfiguration.Instance.DefaultBoosters);

    // The booster classes of these types are BoosterData.GetBoosters: the levels do not know the booster classes.
}
