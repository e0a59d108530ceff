using System.Numerics;
using Engine;
using Engine.UI;
using Velm.Localization;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>
/// The play view: the level number, the coin counter, the pause button and the booster row. Esc, when
/// no popup took it this frame, presses the pause button, and only while that button can be pressed.
/// </summary>
public partial class PlayHUD : UIBaseBehaviour
{
    private Text? _levelText;
    private UIButton? _pauseButton;
    private BoosterButtons? _boosterButtons;

    public Text? LevelText { get => _levelText; set => _levelText = value; }
    public UIButton? PauseButton { get => _pauseButton; set => _pauseButton = value; }
    public BoosterButtons? BoosterButtons { get => _boosterButtons; set => _boosterButtons = value; }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (!Visibility || !World.Input.GetKeyDown(Key.Escape) || World.UI.KeyboardUsedThisFrame) return;
        if (PopupService.IsBackHandledThisFrame) return;
        _pauseButton?.Press();
    }
}

public partial class PlayHUD
{
    private UICollector? _coinCollector;

    /// <summary>The coin counter; the success screen raises it above its popup.</summary>
    public UICollector? CoinCollector { get => _coinCollector; set => _coinCollector = value; }

    /// <summary>The gate's health and the level's progress.</summary>
    public BattleStatus? Status { get; set; }

    /// <summary>The first-time guide's one-line hint; its pill is hidden unless the guide shows.</summary>
    public Text? GuideHint { get; set; }

    // Point anchors place a piece by its own corner at the anchor (the pivot is the anchor).
    public const float MARGIN = 36;
    public static readonly Vector2 PAUSE_SIZE = new(150, 150);
    /// <summary>The coin pill (116 high) is centred on the pause button's middle.</summary>
    public static readonly Vector2 COIN_CORNER = new(MARGIN, -(MARGIN + (PAUSE_SIZE.Y - 116) / 2));
    public static readonly Vector2 LEVEL_ROW = new(0, -(MARGIN + PAUSE_SIZE.Y + 24));
    public const float BOOSTER_SCALE = 0.8f;
    public static readonly Vector2 HINT_SIZE = new(1000, 84);

    [UiTemplate(typeof(PlayHUD))]
    internal static SceneObject Build(World world, Transform? parent)
    {
        var root = parent != null ? UiObject.CreateStretched(nameof(PlayHUD), parent) : UiObject.Create(nameof(PlayHUD));
        if (parent == null) root.GetRectTransform().SetStretch();
        var view = root.AddComponent<PlayHUD>();
        var top = new Vector2(0.5f, 1);

        view.CoinCollector = UICollector.Build(root.Transform, "CoinCollector", COIN_CORNER, new Vector2(0, 1), tappable: true);

        // Between the coin counter and the pause button there is no room on a narrow screen: the level
        // number sits centred just below them.
        var pill = UiKit.Image(root.Transform, "LevelPill", new Vector2(300, 100), LEVEL_ROW, Color.Hex("#2B2D5C").WithAlpha(0.72f), UiShape.RoundedRect, top);
        pill.CornerRadius = 50;
        pill.RaycastTarget = false;
        view.LevelText = UiKit.Label(pill.RectTransform, "LevelText", new Vector2(270, 84), Vector2.Zero, LocalizationKeys.Level, 56, Color.White, bold: true);
        // A wide window has room beside the lanes: the pill goes under the coin counter, off the lanes' far ends.
        var wide = root.AddComponent<OrientationLayout>();
        wide.Add(pill.RectTransform, RectPlacement.At(new Vector2(0, 1), pill.RectTransform.SizeDelta, new Vector2(MARGIN, LEVEL_ROW.Y)));

        view.Status = BattleStatus.Build(root.Transform, LEVEL_ROW.Y, wide, MARGIN);

        // The guide's hint sits at the foot of the screen, under the board the hand points at.
        var hint = UiKit.Image(root.Transform, "GuideHint", HINT_SIZE, new Vector2(0, 12), Color.Hex("#2B2D5C").WithAlpha(0.82f), UiShape.RoundedRect, new Vector2(0.5f, 0));
        hint.CornerRadius = HINT_SIZE.Y / 2;
        hint.RaycastTarget = false;
        view.GuideHint = UiKit.Label(hint.RectTransform, "Text", HINT_SIZE - new Vector2(60, 12), Vector2.Zero, LocalizationKeys.TutorialTap, 42, Color.White,
            bold: true, key: LocalizationKeys.TutorialTap);
        hint.SceneObject.SetActive(false);

        view.PauseButton = UiKit.Button(root.Transform, "PauseButton", PAUSE_SIZE, new Vector2(-MARGIN, -MARGIN), ButtonStyle.Blue,
            UiIcon.Pause, anchor: new Vector2(1, 1));

        // The boosters stand in a column at the right edge, over the trees beside the lanes, where they hide
        // neither the battle nor the board.
        var size = BoosterViews.BUTTON_SIZE;
        var column = UiObject.Create("BoosterButtons", root.Transform, new Vector2(1, 0.62f), new Vector2(size.X, size.Y * 2 + BoosterViews.ROW_SPACING),
            new Vector2(-24, 0));
        column.Transform.LocalScale = new Vector3(BOOSTER_SCALE, BOOSTER_SCALE, 1);
        var layout = column.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = BoosterViews.ROW_SPACING;
        layout.ChildAlignment = Alignment.UpperCenter;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        view.BoosterButtons = column.AddComponent<BoosterButtons>();
        view.BuildKeyCollector();
        return root;
    }
}
