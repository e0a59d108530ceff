using Engine;
using Velm.Attributes;

namespace Velm.Fennoch;

/// <summary>Creates the game mode that the current level names.</summary>
public static class GameModeFactory
{
    public static GameMode Create()
    {
        var data = PlayerData.Level.Data
            ?? throw new InvalidOperationException("The player's level has no level record to create a game mode for.");
        return Create(data.GameMode);
    }

    /// <summary>A new scene object, named after the class that <paramref name="type"/> names, carrying that game mode.</summary>
    public static GameMode Create(GameModeType type)
    {
        var attribute = type.GetCustomAttribute<CustomTypeAttribute>()
            ?? throw new InvalidOperationException($"{nameof(GameModeType)} {type} names no game mode class.");
        if (!typeof(GameMode).IsAssignableFrom(attribute.Type) || attribute.Type.IsAbstract)
            throw new InvalidOperationException($"{nameof(GameModeType)} {type} names {attribute.Type.Name}, which is not a game mode.");
        var obj = new SceneObject(World.Current, attribute.Type.Name, true, null);
        return (GameMode)obj.AddComponent(attribute.Type);
    }
}
