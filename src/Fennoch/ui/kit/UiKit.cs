using System.Numerics;
using Engine;
using Engine.UI;
using Velm.Localization;
using Velm.Tweener;

namespace Velm.UI;

/// <summary>The colours of a bright button: the face's gradient and the darker rim below it.</summary>
public readonly record struct ButtonStyle(Color Top, Color Bottom, Color Rim, Color Text)
{
    public static readonly ButtonStyle Green = new(Color.Hex("#7BE36B"), Color.Hex("#3DBA4E"), Color.Hex("#2A8A3A"), Color.White);
    public static readonly ButtonStyle Blue = new(Color.Hex("#5EC2FF"), Color.Hex("#2F86E8"), Color.Hex("#2263B0"), Color.White);
    public static readonly ButtonStyle Orange = new(Color.Hex("#FFC04D"), Color.Hex("#F58A1F"), Color.Hex("#C2661A"), Color.White);
    public static readonly ButtonStyle Red = new(Color.Hex("#FF7A7A"), Color.Hex("#E04848"), Color.Hex("#A83232"), Color.White);
    public static readonly ButtonStyle Purple = new(Color.Hex("#C48CFF"), Color.Hex("#8B55E0"), Color.Hex("#6538A8"), Color.White);
    public static readonly ButtonStyle Grey = new(Color.Hex("#E8E8EE"), Color.Hex("#C4C4CE"), Color.Hex("#9A9AA6"), Color.Hex("#4A4458"));
}

/// <summary>
/// Builders of the game's UI look, in canvas units of the 1080 × 1920 reference: rounded panels with a
/// soft shadow and a title ribbon, bright bevelled buttons with icons, labels. Popup and screen templates
/// are put together from these.
/// </summary>
public static class UiKit
{
    public static readonly Color PanelTop = Color.Hex("#FFFDF6");
    public static readonly Color PanelBottom = Color.Hex("#F6E9D2");
    public static readonly Color PanelOutline = Color.Hex("#E2CFAE");
    public static readonly Color TitleTop = Color.Hex("#FFB14A");
    public static readonly Color TitleBottom = Color.Hex("#F5791F");
    public static readonly Color TextDark = Color.Hex("#4A3B32");
    public static readonly Color TextMuted = Color.Hex("#8C7B6B");
    public static readonly Color Shadow = new(0.1f, 0.06f, 0.12f, 1f);
    public static readonly Color StarGold = Color.Hex("#FFC93C");
    public static readonly Color StarEmpty = new(0.42f, 0.36f, 0.34f, 0.3f);

    public const float PANEL_RADIUS = 56;
    public const float TITLE_HEIGHT = 150;
    public const float TITLE_FONT = 68;
    public const float BUTTON_FONT = 54;
    public const float BODY_FONT = 46;

    private static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>A plain UI object at the point <paramref name="anchor"/> of its parent.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 size, Vector2 position = default, Vector2? anchor = null) =>
        UiObject.Create(name, parent, anchor ?? Center, size, position).GetRectTransform();

    public static Image Image(Transform parent, string name, Vector2 size, Vector2 position, Color color, UiShape shape = UiShape.Rect, Vector2? anchor = null)
    {
        var image = UiObject.Create(name, parent, anchor ?? Center, size, position).AddComponent<Image>();
        image.Shape = shape;
        image.Color = color;
        return image;
    }

    public static Image Icon(Transform parent, string name, UiIcon icon, Vector2 size, Vector2 position = default, Color? color = null, Vector2? anchor = null)
    {
        var image = Image(parent, name, size, position, color ?? Color.White, UiShape.Icon, anchor);
        image.Icon = icon;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>The round, white-rimmed badge at the head of a popup, with an icon in its middle.</summary>
    public static Image Badge(Transform parent, float diameter, Vector2 position, Color top, Color bottom, UiIcon icon, float iconSize, string iconName = "Icon")
    {
        var badge = Image(parent, "Badge", new Vector2(diameter), position, top, UiShape.Circle);
        badge.GradientBottom = bottom;
        badge.OutlineWidth = 8;
        badge.OutlineColor = Color.White;
        badge.RaycastTarget = false;
        Icon(badge.RectTransform, iconName, icon, new Vector2(iconSize));
        return badge;
    }

    /// <summary>A label; with <paramref name="key"/> it shows that localized term (and keeps it when created).</summary>
    public static Text Label(Transform parent, string name, Vector2 size, Vector2 position, string text, float fontSize = BODY_FONT,
        Color? color = null, Alignment alignment = Alignment.MiddleCenter, bool bold = false, string? key = null, Vector2? anchor = null)
    {
        var obj = UiObject.Create(name, parent, anchor ?? Center, size, position);
        var label = obj.AddComponent<Text>();
        label.FontSize = fontSize;
        label.Color = color ?? TextDark;
        label.Alignment = alignment;
        label.Bold = bold;
        label.AutoSize = true;
        label.MaxFontSize = fontSize;
        label.MinFontSize = MathF.Max(12, fontSize * 0.5f);
        label.Value = text;
        // The term is looked up when the label is created, in the language of that moment.
        if (key is { Length: > 0 }) obj.AddComponent<TextLocalization>().SelectedKey = key;
        return label;
    }

    /// <summary>
    /// A soft shadow under a rounded shape: stacked, widening layers of faint colour, so the edge fades
    /// instead of ending in a line.
    /// </summary>
    public static void SoftShadow(Transform parent, float radius, Vector2 offset, float spread = 22, float strength = 0.22f, int layers = 4)
    {
        for (int i = layers - 1; i >= 0; i--)
        {
            float grow = spread * (i + 1) / layers;
            // Grown by the layer's spread on every side, then moved by the offset (y up).
            var o = UiObject.CreateStretched("Shadow" + i, parent, -grow + offset.X, -grow - offset.X, -grow - offset.Y, -grow + offset.Y);
            var img = o.AddComponent<Image>();
            img.Shape = UiShape.RoundedRect;
            img.CornerRadius = radius + grow;
            img.Color = Shadow.WithAlpha(strength / layers * 1.6f);
            img.RaycastTarget = false;
        }
    }

    /// <summary>
    /// A rounded cream panel with a soft shadow. Returns the panel's body (put content under it); the
    /// shadow and the body share a holder that moves and scales as one.
    /// </summary>
    public static RectTransform Panel(Transform parent, string name, Vector2 size, Vector2 position = default, Vector2? anchor = null, float radius = PANEL_RADIUS)
    {
        var holder = Rect(parent, name, size, position, anchor);
        SoftShadow(holder, radius, new Vector2(0, -18));
        var body = UiObject.CreateStretched("Body", holder).AddComponent<Image>();
        body.Shape = UiShape.RoundedRect;
        body.CornerRadius = radius;
        body.Color = PanelTop;
        body.GradientBottom = PanelBottom;
        body.OutlineWidth = 4;
        body.OutlineColor = PanelOutline;
        return body.RectTransform;
    }

    /// <summary>An orange ribbon across the top of a panel with a bold white title.</summary>
    public static Text TitleBar(RectTransform panel, string text, string? key = null, float width = -1)
    {
        var w = width > 0 ? width : panel.Rect.Width * 0.82f;
        var bar = UiObject.Create("TitleBar", panel, new Vector2(0.5f, 1), new Vector2(w, TITLE_HEIGHT), new Vector2(0, TITLE_HEIGHT * 0.42f));
        var barRt = bar.GetRectTransform();
        SoftShadow(barRt, 44, new Vector2(0, -10), 12, 0.25f, 3);
        var face = UiObject.CreateStretched("Face", barRt).AddComponent<Image>();
        face.Shape = UiShape.RoundedRect;
        face.CornerRadius = 44;
        face.Color = TitleTop;
        face.GradientBottom = TitleBottom;
        face.OutlineWidth = 5;
        face.OutlineColor = Color.Hex("#D9651A");
        return Label(face.RectTransform, "Title", new Vector2(w - 60, TITLE_HEIGHT - 20), Vector2.Zero, text, TITLE_FONT, Color.White, bold: true, key: key);
    }

    /// <summary>
    /// A bright bevelled button: a darker rim, a gradient face with an optional icon and label, press
    /// feedback by scale and tint. The returned component is the game's <see cref="UIButton"/>.
    /// </summary>
    public static UIButton Button(Transform parent, string name, Vector2 size, Vector2 position, ButtonStyle style,
        UiIcon icon = UiIcon.None, string? text = null, string? key = null, Vector2? anchor = null, float fontSize = BUTTON_FONT)
    {
        var obj = UiObject.Create(name, parent, anchor ?? Center, size, position);
        var radius = MathF.Min(size.Y * 0.38f, 48);
        var rim = obj.AddComponent<Image>();
        rim.Shape = UiShape.RoundedRect;
        rim.CornerRadius = radius;
        rim.Color = style.Rim;
        var button = obj.AddComponent<Engine.UI.Button>();
        button.PressedScale = 0.93f;

        const float bevel = 12;
        var faceObj = UiObject.CreateStretched("Face", obj.Transform, 0, 0, 0, bevel);
        var face = faceObj.AddComponent<Image>();
        face.Shape = UiShape.RoundedRect;
        face.CornerRadius = radius;
        face.Color = style.Top;
        face.GradientBottom = style.Bottom;
        button.TargetGraphic = face;

        // A glossy band on the upper half catches the light.
        var gloss = UiObject.CreateStretched("Gloss", faceObj.Transform, 14, 14, 8, (size.Y - bevel) * 0.52f).AddComponent<Image>();
        gloss.Shape = UiShape.RoundedRect;
        gloss.CornerRadius = radius * 0.7f;
        gloss.Color = Color.White.WithAlpha(0.22f);
        gloss.RaycastTarget = false;

        bool hasLabel = text != null || key != null;
        float iconSize = MathF.Min(size.Y - bevel - 30, 110);
        if (icon != UiIcon.None)
        {
            var x = hasLabel ? -size.X * 0.5f + 28 + iconSize * 0.5f : 0;
            Icon(faceObj.Transform, "Icon", icon, new Vector2(iconSize), new Vector2(x, 0));
        }
        if (hasLabel)
        {
            float left = icon != UiIcon.None ? 28 + iconSize + 8 : 24;
            var w = size.X - left - 24;
            Label(faceObj.Transform, "Label", new Vector2(w, size.Y - bevel - 16), new Vector2(left - size.X * 0.5f + w * 0.5f, 0), text ?? "",
                fontSize, style.Text, bold: true, key: key);
        }
        var ui = obj.AddComponent<UIButton>();
        ui.Button = button;
        return ui;
    }

    /// <summary>A round close button with a cross, for a panel's top-right corner.</summary>
    public static UIButton CloseButton(RectTransform panel, float size = 120)
    {
        var b = Button(panel, "CloseButton", new Vector2(size), new Vector2(-size * 0.25f, -size * 0.25f), ButtonStyle.Red, UiIcon.Close,
            anchor: new Vector2(1, 1));
        b.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        return b;
    }

    /// <summary>
    /// An on/off switch: a white rounded box whose state image shows a green tick when on and a red cross
    /// when off (or the given sprites).
    /// </summary>
    public static SwitchButton Switch(Transform parent, string name, Vector2 size, Vector2 position, bool isOn, Sprite? active = null, Sprite? inactive = null, Vector2? anchor = null)
    {
        var obj = UiObject.Create(name, parent, anchor ?? Center, size, position);
        var box = obj.AddComponent<Image>();
        box.Shape = UiShape.RoundedRect;
        box.CornerRadius = size.Y * 0.3f;
        box.Color = Color.White;
        box.OutlineWidth = 4;
        box.OutlineColor = PanelOutline;
        var button = obj.AddComponent<Engine.UI.Button>();
        button.PressedScale = 0.92f;
        var state = Icon(obj.Transform, "State", UiIcon.Check, size * 0.7f);
        var sw = obj.AddComponent<SwitchButton>();
        sw.Button = button;
        sw.Toggle = state;
        sw.ActiveSprite = active ?? Sprite.OfIcon(UiIcon.Check, Color.Hex("#3DBA4E"));
        sw.InactiveSprite = inactive ?? Sprite.OfIcon(UiIcon.Cross, Color.Hex("#E04848"));
        sw.IsOn = isOn;
        return sw;
    }

    /// <summary>
    /// The frame of a popup: a full-screen root with the popup component, a centred panel that pops in
    /// (on unscaled time, so it works while the game is paused), a title ribbon and, optionally, a close
    /// button wired to <see cref="ClosedPopupView.CloseButton"/>. Put the content under <see cref="PopupFrame{T}.Body"/>.
    /// </summary>
    public static PopupFrame<T> Popup<T>(World world, Transform? parent, Vector2 size, string title, string? titleKey = null, bool closeButton = false)
        where T : PopupView, new()
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = parent != null ? UiObject.CreateStretched(typeof(T).Name, parent) : UiObject.Create(typeof(T).Name);
        if (parent == null) root.GetRectTransform().SetStretch();
        var view = root.AddComponent<T>();
        var body = Panel(root.Transform, "Window", size);
        var window = (RectTransform)body.Parent!;
        var pop = window.SceneObject.AddComponent<ScaleTweener>();
        pop.To = new Vector3(0.82f);
        pop.From = Vector3.One;
        pop.Duration = 0.28f;
        pop.Ease = Ease.OutBack;
        pop.IgnoreTimerScale = true;
        pop.PlayOnAwake = true;
        var titleText = TitleBar(body, title, titleKey);
        UIButton? close = null;
        if (closeButton)
        {
            close = CloseButton(body);
            if (view is ClosedPopupView closable) closable.CloseButton = close.Button;
        }
        return new PopupFrame<T>(root, view, window, body, titleText, close);
    }
}

/// <summary>The parts of a popup built by <see cref="UiKit.Popup{T}"/>.</summary>
public sealed record PopupFrame<T>(SceneObject Root, T View, RectTransform Window, RectTransform Body, Text Title, UIButton? CloseButton)
    where T : PopupView;
