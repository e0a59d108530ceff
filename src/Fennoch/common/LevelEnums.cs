namespace Velm.Fennoch;

// The numbers are stored in level files and saves: never renumber.

/// <summary>The five colours of boxes, soldiers, enemies and enemy lines.</summary>
public enum ColorType
{
    Yellow = 0,
    Blue = 1,
    Pink = 2,
    Orange = 3,
    Green = 4,
}

/// <summary>Which game mode plays a level; <see cref="GameModeFactory"/> knows each one's class.</summary>
public enum GameModeType
{
    Tutorial = -1,
    Default = 0,
}

/// <summary>The boosters a level can offer; <see cref="BoosterData"/> knows each one's class.</summary>
public enum BoosterType
{
    Hint = 0,
    Freeze = 1,
}
