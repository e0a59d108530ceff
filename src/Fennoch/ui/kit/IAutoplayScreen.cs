using Engine;

namespace Velm.UI;

/// <summary>
/// A screen the autoplay player goes through on its own: the screen names what a player would tap next,
/// so the player needs to know no screen's type or button names.
/// </summary>
public interface IAutoplayScreen
{
    /// <summary>The button or item a player would tap now, or null while nothing should be tapped yet.</summary>
    Component? AutoplayTarget(IAutoplayPlayer player);
}

/// <summary>What a screen may ask of the autoplay player.</summary>
public interface IAutoplayPlayer
{
    /// <summary>True when a player could press the button: shown, enabled and scaled in.</summary>
    bool Pressable(UIButton? button);

    /// <summary>True once the player has waited its patience on <paramref name="screen"/>; the wait starts at the first ask.</summary>
    bool OutOfPatience(object screen);
}
