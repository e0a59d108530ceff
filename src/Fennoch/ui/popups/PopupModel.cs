using Engine;

namespace Velm.UI;

/// <summary>How the glass behind popups looks.</summary>
public sealed class PopupModel
{
    public Color GlassColor { get; set; } = new(0, 0, 0, 0.3f);
    /// <summary>Picture of the glass; none draws a plain colour.</summary>
    public Sprite? GlassSprite { get; set; }
}

/// <summary>One open popup and whether a tap on the glass closes it.</summary>
public sealed class PopupViewData
{
    public PopupViewData(PopupView view, bool isClosedOutside)
    {
        View = view;
        IsClosedOutside = isClosedOutside;
    }

    public PopupView View { get; }
    public bool IsClosedOutside { get; }
}
