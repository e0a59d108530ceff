using Velm.Attributes;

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

/// <summary>Which game mode plays a level.</summary>
public enum GameModeType
{
    [CustomType(typeof(TutorialGameMode))] Tutorial = -1,
    [CustomType(typeof(DefaultGameMode))] Default = 0,
}

/// <summary>The boosters a level can offer.</summary>
public enum BoosterType
{
    [BoosterType(typeof(HintBooster))] Hint = 0,
    [BoosterType(typeof(FreezeBooster))] Freeze = 1,
}
