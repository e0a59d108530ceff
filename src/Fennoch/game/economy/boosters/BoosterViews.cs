using System.Numerics;
using Engine;
using Engine.UI;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>The authored look of the booster buttons, their row and the refill popups (canvas units of 1080 × 1920).</summary>
public static class BoosterViews
{
    public static readonly ButtonStyle HintStyle = ButtonStyle.Orange;
    public static readonly ButtonStyle FreezeStyle = ButtonStyle.Blue;

    public static readonly Vector2 BUTTON_SIZE = new(190, 190);
    public const float BADGE_SIZE = 84;
    public const float ROW_SPACING = 36;

    /// <summary>A round booster button with its icon and a stock badge at the top-right.</summary>
    public static SceneObject BuildButton<T>(Transform? parent, UiIcon icon, ButtonStyle style) where T : BoosterButton, new()
    {
        var look = UiKit.Button(parent!, typeof(T).Name, BUTTON_SIZE, Vector2.Zero, style, icon);
        var obj = look.SceneObject;

        var badgeObj = UiObject.Create("Badge", obj.Transform, new Vector2(1, 1), new Vector2(BADGE_SIZE), new Vector2(-14, -14));
        var background = badgeObj.AddComponent<Image>();
        background.Shape = UiShape.Circle;
        background.OutlineWidth = 5;
        background.OutlineColor = style.Rim;
        background.RaycastTarget = false;
        var text = UiKit.Label(badgeObj.Transform, "Count", new Vector2(BADGE_SIZE - 16), Vector2.Zero, "", 50, BoosterBadge.CountColor, bold: true);
        text.RaycastTarget = false;
        var badge = badgeObj.AddComponent<BoosterBadge>();
        badge.Text = text;
        badge.Background = background;

        var button = obj.AddComponent<T>();
        button.Badge = badge;
        return obj;
    }

    /// <summary>
    /// An empty row for the booster buttons, laid out right to left from its right edge, under
    /// <paramref name="parent"/> at <paramref name="position"/> from its anchor.
    /// </summary>
    public static BoosterButtons BuildRow(Transform parent, Vector2 anchor, Vector2 position)
    {
        var obj = UiObject.Create("BoosterButtons", parent, anchor, new Vector2(BUTTON_SIZE.X * 3 + ROW_SPACING * 2, BUTTON_SIZE.Y), position);
        var layout = obj.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = ROW_SPACING;
        layout.ChildAlignment = Alignment.MiddleRight;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        return obj.AddComponent<BoosterButtons>();
    }

    /// <summary>The refill popup: the booster's icon and description, a video button and a coin button.</summary>
    public static SceneObject BuildPopup<T>(World world, Transform? parent, string titleKey, string descriptionKey, UiIcon icon, ButtonStyle style)
        where T : ExtraClosedPopupView, new()
    {
        var frame = UiKit.Popup<T>(world, parent, new Vector2(860, 980), titleKey, titleKey, closeButton: true);
        var body = frame.Body;
        var view = frame.View;

        var disc = UiKit.Image(body, "IconDisc", new Vector2(250), new Vector2(0, 230), style.Top, UiShape.Circle);
        disc.GradientBottom = style.Bottom;
        disc.OutlineWidth = 8;
        disc.OutlineColor = style.Rim;
        disc.RaycastTarget = false;
        UiKit.Icon(disc.RectTransform, "Icon", icon, new Vector2(160));

        view.Description = UiKit.Label(body, "Description", new Vector2(720, 170), new Vector2(0, 0), descriptionKey, UiKit.BODY_FONT,
            UiKit.TextMuted, key: descriptionKey);

        // Locked until a rewarded video is ready.
        var reward = RewardedButton.Build(body, "RewardButton", new Vector2(620, 150), new Vector2(0, -190), ButtonStyle.Green, text: "");
        view.RewardButton = reward;
        view.RewardedText = reward.Label;

        var shop = UiKit.Button(body, "ShopButton", new Vector2(620, 150), new Vector2(0, -370), ButtonStyle.Orange, text: "");
        view.ShopButton = shop;
        var shopText = shop.GetComponentInChildren<Text>(true)!;
        shopText.RichText = true;
        view.ShopButtonText = shopText;
        return frame.Root;
    }
}
