using Engine;
using Velm.Serialization;

namespace Velm.Fennoch;

/// <summary>
/// The player's persisted records, each read once on first access and then kept for the whole run
/// (one run per world). Other records' owners add their properties here through <see cref="Get{T}"/>.
/// </summary>
public static partial class PlayerData
{
    private sealed class Records
    {
        public LevelPrefsData? Level;
        public readonly Dictionary<Type, PrefsData> Others = new();
    }

    private static readonly PerWorld<Records> _records = new(static () => new Records());

    private static Records Current => _records.Value;

    /// <summary>The level progress; its first access decides which level the player is on.</summary>
    public static LevelPrefsData Level
    {
        get
        {
            var records = Current;
            if (records.Level == null)
            {
                records.Level = JsonPrefs.Read<LevelPrefsData>();
                SetAsideUnplayableAdminData(records.Level);
                UpdateLevel();
            }
            return records.Level;
        }
    }

    public static SettingsPrefsData SettingsData => Get<SettingsPrefsData>();

    // A stored admin level is checked like a level file: one that cannot be played would otherwise be
    // stuck in every start, so it is kept under its own key and the generated level is played instead.
    private static void SetAsideUnplayableAdminData(LevelPrefsData level)
    {
        if (level.AdminData == null || LevelsFile.Check(level.AdminData) is not { } problem) return;
        var kept = JsonPrefs.KeepAside<LevelPrefsData>(LevelsFile.Serialize(level.AdminData));
        PlatformLog.Warning($"The stored admin level {level.AdminData.ID} {problem}; it was kept as {kept} and the generated level is played.");
        level.AdminData = null;
        JsonPrefs.Save(level);
    }

    /// <summary>The record of type <typeparamref name="T"/>, read on first access and kept for the run.</summary>
    internal static T Get<T>() where T : PrefsData, new()
    {
        var others = Current.Others;
        if (!others.TryGetValue(typeof(T), out var data))
        {
            data = JsonPrefs.Read<T>();
            others[typeof(T)] = data;
        }
        return (T)data;
    }

    /// <summary>A won level moves on to the next number; otherwise the stored number is played again.</summary>
    public static void UpdateLevel()
    {
        if (Level.Status == LevelStatus.Succeed) NextLevel();
        else Level.Initialize();
    }

    public static void NextLevel()
    {
        Level.Load(Math.Min(Level.NumberOf, LevelPrefsData.MAX_LEVEL - 1) + 1);
        SaveLevel();
    }

    public static void LoadLevel(int id)
    {
        Level.Load(id);
        SaveLevel();
    }

    public static void CreateLevel(LevelData data)
    {
        Level.SetAdminData(data);
        SaveLevel();
    }

    public static void SaveLevel() => JsonPrefs.Save(Level);

    public static void ResetLevel() => SaveLevel();

    public static bool IsTutorial => Level.Data?.GameMode == GameModeType.Tutorial;

    public static void PrepareTutorialLevel() { }
}
