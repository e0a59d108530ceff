using System.Numerics;
using Engine;
using Engine.UI;
using Velm.Localization;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>
/// The menu view: the title and level number, the coin counter, the settings gear and the store button at
/// the top, the two upgrade buttons and a big PLAY button at the bottom. The 3D level waits behind it.
/// Every part may be absent; the menu state skips what is missing.
/// </summary>
public class MenuHUD : UIBaseBehaviour
{
    private UIButton? _playButton;
    private UIButton? _settingsButton;
    private UIButton? _storeButton;
    private Text? _levelText;
    private UICollector? _coinCollector;
    private BaseMultiplierButton? _healthButton;
    private BaseMultiplierButton? _incomeButton;
    private UIBaseBehaviour? _multiplierPanelButtons;
    private UIBaseBehaviour? _storePanelButtons;
    private Component? _playBreath;

    // Authored parts; set them before the object is created.
    public UIButton? PlayButton { get => _playButton; set => _playButton = value; }
    public UIButton? SettingsButton { get => _settingsButton; set => _settingsButton = value; }
    public UIButton? StoreButton { get => _storeButton; set => _storeButton = value; }
    public Text? LevelText { get => _levelText; set => _levelText = value; }
    public UICollector? CoinCollector { get => _coinCollector; set => _coinCollector = value; }
    public BaseMultiplierButton? HealthButton { get => _healthButton; set => _healthButton = value; }
    public BaseMultiplierButton? IncomeButton { get => _incomeButton; set => _incomeButton = value; }
    /// <summary>The panel holding the upgrade buttons.</summary>
    public UIBaseBehaviour? MultiplierPanelButtons { get => _multiplierPanelButtons; set => _multiplierPanelButtons = value; }
    /// <summary>The panel holding the store button.</summary>
    public UIBaseBehaviour? StorePanelButtons { get => _storePanelButtons; set => _storePanelButtons = value; }

    /// <summary>Authored: what makes PLAY breathe. It rests while the menu is hidden, where nobody sees it.</summary>
    public Component? PlayBreath { get => _playBreath; set { _playBreath = value; if (value != null) value.Enabled = Visibility; } }

    public override bool Visibility
    {
        get => base.Visibility;
        set
        {
            base.Visibility = value;
            if (_playBreath is { IsAlive: true } breath) breath.Enabled = value;
        }
    }

    public static readonly Vector2 PLAY_SIZE = new(640, 210);

    [UiTemplate(typeof(MenuHUD))]
    internal static SceneObject Build(World world, Transform? parent)
    {
        var root = parent != null ? UiObject.CreateStretched(nameof(MenuHUD), parent) : UiObject.Create(nameof(MenuHUD));
        if (parent == null) root.GetRectTransform().SetStretch();
        var view = root.AddComponent<MenuHUD>();
        var rt = root.GetRectTransform();
        var top = new Vector2(0.5f, 1);
        var bottom = new Vector2(0.5f, 0);

        // Soft shades at the top and bottom keep the texts readable over the 3D level.
        // (The far end is all but clear, not clear: a fully clear end would read as "no gradient".)
        var shade = new Color(0.2f, 0.12f, 0.35f, 1f);
        var layout = root.AddComponent<OrientationLayout>();
        var topShade = Shade(rt, "TopShade", new Vector2(0, 1), 700, shade.WithAlpha(0.42f), shade.WithAlpha(0.002f));
        var bottomShade = Shade(rt, "BottomShade", new Vector2(0, 0), 900, shade.WithAlpha(0.002f), shade.WithAlpha(0.5f));

        view.CoinCollector = UICollector.Build(rt, "CoinCollector", new Vector2(0, -100), top, tappable: true);
        view.SettingsButton = UiKit.Button(rt, "SettingsButton", new Vector2(136), new Vector2(-100, -100), ButtonStyle.Blue, UiIcon.Gear, anchor: new Vector2(1, 1));
        view.SettingsButton.RectTransform.Pivot = new Vector2(0.5f);

        var storePanel = UiObject.Create("StorePanel", rt, new Vector2(0, 1), new Vector2(136), new Vector2(100, -100));
        storePanel.GetRectTransform().Pivot = new Vector2(0.5f);
        view.StorePanelButtons = storePanel.AddComponent<UIBaseBehaviour>();
        view.StoreButton = UiKit.Button(storePanel.Transform, "StoreButton", new Vector2(136), Vector2.Zero, ButtonStyle.Orange, UiIcon.Cart);

        var title = Title(rt, top);
        var ribbon = UiKit.Image(rt, "LevelRibbon", new Vector2(460, 120), new Vector2(0, -512), UiKit.TitleTop, UiShape.RoundedRect, top);
        ribbon.GradientBottom = UiKit.TitleBottom;
        ribbon.CornerRadius = 60;
        ribbon.OutlineWidth = 6;
        ribbon.OutlineColor = Color.White;
        ribbon.RaycastTarget = false;
        view.LevelText = UiKit.Label(ribbon.RectTransform, "LevelText", new Vector2(420, 100), Vector2.Zero, LocalizationKeys.Level, 66, Color.White, bold: true);

        var panel = UiObject.Create("MultiplierPanel", rt, bottom, new Vector2(940, 320), new Vector2(0, 330));
        view.MultiplierPanelButtons = panel.AddComponent<UIBaseBehaviour>();
        view.HealthButton = MultiplierButton.Build(panel.Transform, "HealthButton", new Vector2(-235, 0), UiIcon.Heart, LocalizationKeys.Health);
        view.IncomeButton = MultiplierButton.Build(panel.Transform, "IncomeButton", new Vector2(235, 0), UiIcon.Coin, LocalizationKeys.Income);

        // The button breathes by its own scale, so a wide window shrinks its holder instead.
        var playHolder = UiKit.Rect(rt, "PlayHolder", PLAY_SIZE, new Vector2(0, 120), bottom);
        view.PlayButton = UiKit.Button(playHolder, "PlayButton", PLAY_SIZE, Vector2.Zero, ButtonStyle.Green, UiIcon.Play,
            LocalizationKeys.Play, LocalizationKeys.Play, fontSize: 92);
        // A slow breath draws the eye to the button.
        var breath = view.PlayButton.SceneObject.AddComponent<Velm.Tweener.ScaleTweener>();
        breath.To = new Vector3(1f);
        breath.From = new Vector3(1.05f);
        breath.Duration = 0.9f;
        breath.Ease = Ease.InOutSine;
        breath.Loop = -1;
        breath.LoopType = LoopType.Yoyo;
        breath.PlayOnAwake = true;
        view.PlayBreath = breath;

        // A wide window: the title, the level and PLAY in a column on the left, the coins and the upgrades
        // on the right, and the board and the lanes free between them.
        var side = ScreenLayout.SIDE_COLUMN / 2;
        layout.Add(topShade, RectPlacement.Of(topShade) with { Size = new Vector2(0, 380) });
        layout.Add(bottomShade, RectPlacement.Of(bottomShade) with { Size = new Vector2(0, 460) });
        layout.Add(title, RectPlacement.Centred(new Vector2(0, 1), title.SizeDelta, new Vector2(side, -262), 0.62f));
        layout.Add(ribbon.RectTransform, RectPlacement.Centred(new Vector2(0, 1), ribbon.RectTransform.SizeDelta, new Vector2(side, -440)));
        layout.Add(playHolder, RectPlacement.Centred(new Vector2(0, 0), PLAY_SIZE, new Vector2(side, 190), 0.82f));
        layout.Add(view.CoinCollector.RectTransform, RectPlacement.Centred(new Vector2(1, 1), view.CoinCollector.RectTransform.SizeDelta, new Vector2(-side - 90, -100)));
        layout.Add(panel.GetRectTransform(), RectPlacement.Centred(new Vector2(1, 0.5f), new Vector2(460, 640), new Vector2(-side, -40)));
        layout.Add(view.HealthButton.RectTransform, RectPlacement.Of(view.HealthButton.RectTransform) with { Position = new Vector2(0, 160) });
        layout.Add(view.IncomeButton.RectTransform, RectPlacement.Of(view.IncomeButton.RectTransform) with { Position = new Vector2(0, -160) });
        return root;
    }

    private static RectTransform Title(RectTransform parent, Vector2 anchor)
    {
        var holder = UiKit.Rect(parent, "Title", new Vector2(900, 200), new Vector2(0, -310), anchor);
        // A dark copy a little lower gives the white title a bevelled edge.
        UiKit.Label(holder, "Shadow", new Vector2(900, 200), new Vector2(0, -10), LocalizationKeys.GameTitle, 150, Color.Hex("#5B2A86"),
            bold: true, key: LocalizationKeys.GameTitle);
        UiKit.Label(holder, "Text", new Vector2(900, 200), Vector2.Zero, LocalizationKeys.GameTitle, 150, Color.White, bold: true, key: LocalizationKeys.GameTitle);
        UiKit.Icon(holder, "Crown", UiIcon.Crown, new Vector2(110), new Vector2(0, 130), UiKit.StarGold);
        return holder;
    }

    private static RectTransform Shade(RectTransform parent, string name, Vector2 edge, float height, Color top, Color bottom)
    {
        var obj = UiObject.Create(name, parent);
        var rt = obj.GetRectTransform();
        rt.AnchorMin = new Vector2(0, edge.Y);
        rt.AnchorMax = new Vector2(1, edge.Y);
        rt.Pivot = new Vector2(0.5f, edge.Y);
        rt.SizeDelta = new Vector2(0, height);
        rt.AnchoredPosition = Vector2.Zero;
        var image = obj.AddComponent<Image>();
        image.Color = top;
        image.GradientBottom = bottom;
        image.RaycastTarget = false;
        return rt;
    }
}
