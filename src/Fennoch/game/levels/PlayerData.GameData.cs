namespace Velm.Fennoch;

public static partial class PlayerData
{
    /// <summary>The upgrade levels; also where a new level takes its health and income from.</summary>
    public static GamePrefsData GameData => Get<GamePrefsData>();
}
