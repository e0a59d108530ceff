using System.Numerics;
using Engine;
using Engine.UI;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>Pieces the menu's popups share: labelled rows with a switch or an input field.</summary>
internal static class MenuWidgets
{
    public static readonly Color FieldOutline = Color.Hex("#D8C3A0");
    public static readonly Color FieldFocus = Color.Hex("#5EC2FF");
    public const int PASSWORD_LIMIT = 256;

    /// <summary>A one-line input: a white rounded box, the text and a faint placeholder.</summary>
    public static InputField Input(Transform parent, string name, Vector2 size, Vector2 position, InputContentType type, string placeholder = "",
        Vector2? anchor = null)
    {
        var obj = UiObject.Create(name, parent, anchor ?? new Vector2(0.5f), size, position);
        var box = obj.AddComponent<Image>();
        box.Shape = UiShape.RoundedRect;
        box.CornerRadius = 22;
        box.Color = Color.White;
        box.GradientBottom = Color.Hex("#FBF7EF");
        box.OutlineWidth = 4;
        box.OutlineColor = FieldOutline;
        var field = obj.AddComponent<InputField>();
        field.ContentType = type;
        // Numbers and names stay short; a password may be as long as its owner likes.
        field.CharacterLimit = type == InputContentType.Password ? PASSWORD_LIMIT : 12;
        field.PressedScale = 1;
        field.HighlightedColor = Color.Hex("#F4FBFF");
        var text = UiKit.Label(obj.Transform, "Text", new Vector2(size.X - 44, size.Y - 16), Vector2.Zero, "", 46, UiKit.TextDark, Alignment.MiddleLeft);
        text.AutoSize = false;
        var hint = UiKit.Label(obj.Transform, "Placeholder", new Vector2(size.X - 44, size.Y - 16), Vector2.Zero, placeholder, 42,
            UiKit.TextMuted.WithAlpha(0.6f), Alignment.MiddleLeft);
        field.TextComponent = text;
        field.Placeholder = hint;
        return field;
    }

    /// <summary>A row of the settings: an icon badge, a label and a switch on the right.</summary>
    public static SwitchButton SwitchRow(Transform parent, string name, UiIcon icon, Color badgeColor, string key, Vector2 position, float width)
    {
        var row = UiKit.Rect(parent, name, new Vector2(width, 150), position);
        var card = UiObject.CreateStretched("Card", row).AddComponent<Image>();
        card.Shape = UiShape.RoundedRect;
        card.CornerRadius = 40;
        card.Color = Color.White.WithAlpha(0.75f);
        card.OutlineWidth = 3;
        card.OutlineColor = UiKit.PanelOutline;
        card.RaycastTarget = false;
        var badge = UiKit.Image(row, "Badge", new Vector2(104), new Vector2(26, 0), badgeColor, UiShape.Circle, new Vector2(0, 0.5f));
        badge.GradientBottom = Color.Lerp(badgeColor, Color.Black, 0.2f);
        badge.RaycastTarget = false;
        UiKit.Icon(badge.RectTransform, "Icon", icon, new Vector2(66));
        UiKit.Label(row, "Label", new Vector2(width - 420, 100), new Vector2(156, 0), key, 52, UiKit.TextDark,
            Alignment.MiddleLeft, bold: true, key: key, anchor: new Vector2(0, 0.5f));
        return UiKit.Switch(row, "Switch", new Vector2(190, 110), new Vector2(-30, 0), false, anchor: new Vector2(1, 0.5f));
    }
}
