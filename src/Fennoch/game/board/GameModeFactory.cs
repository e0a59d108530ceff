using Engine;

namespace Velm.Fennoch;

/// <summary>Creates the game mode that the current level names.</summary>
public static class GameModeFactory
{
    // Kept here rather than on the enumeration, so the level records need not know the board's classes.
    private static readonly Dictionary<GameModeType, Type> Classes = new()
    {
        [GameModeType.Tutorial] = typeof(TutorialGameMode),
        [GameModeType.Default] = typeof(DefaultGameMode),
    };

    public static GameMode Create()
    {
        var data = PlayerData.Level.Data
            ?? throw new InvalidOperationException("The player's level has no level record to create a game mode for.");
        return Create(data.GameMode);
    }

    /// <summary>A new scene object, named after the class that <paramref name="type"/> names, carrying that game mode.</summary>
    public static GameMode Create(GameModeType type)
    {
        if (!Enum.IsDefined(type)) throw new ArgumentException($"{nameof(GameModeType)} not found.");
        if (!Classes.TryGetValue(type, out var mode))
            throw new InvalidOperationException($"{nameof(GameModeType)} {type} names no game mode class.");
        var obj = new SceneObject(World.Current, mode.Name, true, null);
        return (GameMode)obj.AddComponent(mode);
    }
}
