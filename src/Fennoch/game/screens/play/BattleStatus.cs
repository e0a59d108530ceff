using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Velm.Localization;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>
/// The play view's two bars beside the level number: the gate's health, which flashes when the gate is
/// hit, and the level's progress with the number of enemies still alive or to come. Both follow the
/// running level of the game manager.
/// </summary>
public class BattleStatus : UIBaseBehaviour
{
    public const float FLASH_TIME = 0.45f;
    public static readonly Color GateFull = Color.Hex("#3DBA4E");
    public static readonly Color GateHalf = Color.Hex("#F5A623");
    public static readonly Color GateLow = Color.Hex("#E04848");
    public static readonly Color Progress = Color.Hex("#F5791F");
    public static readonly Color FlashColor = Color.Hex("#FFFFFF");

    private GameManager? _game;
    private int _health = -1;
    private int _maxHealth = -1;
    private int _left = -1;
    private SystemLanguage _language;
    private float _flash;

    public Image? GatePill { get; set; }
    public Image? GateFill { get; set; }
    public Text? GateText { get; set; }
    public Image? ProgressFill { get; set; }
    public Text? ProgressText { get; set; }

    /// <summary>Seconds of the hit flash still to show.</summary>
    public float Flash => _flash;

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (_game is not { IsAlive: true }) _game = World.FindObjectOfType<GameManager>();
        var mode = _game?.Mode;
        if (mode == null || !mode.IsInitialize) return;

        var language = LocalizationManager.Terms.CurrentLanguage;
        bool relabel = language != _language;
        _language = language;

        int max = Math.Max(1, (int)MathF.Ceiling(mode.DataSource.Health));
        int health = (int)MathF.Ceiling(mode.Gate?.Health ?? 0);
        // A drop while the same level runs is a hit; a new level or a refill only redraws.
        if (health < _health && max == _maxHealth) _flash = FLASH_TIME;
        if (health != _health || max != _maxHealth || relabel)
        {
            _health = health;
            _maxHealth = max;
            var share = Math.Clamp(health / (float)max, 0, 1);
            if (GateFill != null) GateFill.FillAmount = share;
            if (GateText != null) GateText.Value = string.Format(CultureInfo.InvariantCulture, LocalizationManager.Terms[LocalizationKeys.GateHealth], health);
        }

        int total = Math.Max(1, mode.EnemyCount);
        int left = mode.EnemiesLeft;
        if (left != _left || relabel)
        {
            _left = left;
            if (ProgressFill != null) ProgressFill.FillAmount = 1 - left / (float)total;
            if (ProgressText != null) ProgressText.Value = string.Format(CultureInfo.InvariantCulture, LocalizationManager.Terms[LocalizationKeys.EnemiesLeft], left);
        }

        if (_flash > 0) _flash = MathF.Max(0, _flash - World.Time.UnscaledDeltaTime);
        ShowFlash();
    }

    private void ShowFlash()
    {
        var share = _maxHealth > 0 ? Math.Clamp(_health / (float)_maxHealth, 0, 1) : 1;
        // Steps rather than a blend: halfway between red and green is a muddy brown.
        var colour = share > 0.5f ? GateFull : share > 0.25f ? GateHalf : GateLow;
        // Three blinks over the flash, fading out.
        var k = _flash > 0 ? (_flash / FLASH_TIME) * (0.5f + 0.5f * MathF.Cos(_flash / FLASH_TIME * 6 * MathF.PI)) : 0;
        if (GateFill != null) GateFill.Color = Color.Lerp(colour, FlashColor, k);
        if (GatePill != null)
        {
            GatePill.OutlineColor = Color.Lerp(Color.White.WithAlpha(0.35f), GateLow, MathF.Min(1, k * 2));
            GatePill.Transform.LocalScale = new Vector3(1 + 0.08f * k, 1 + 0.08f * k, 1);
        }
    }

    public static readonly Vector2 PILL_SIZE = new(340, 100);
    public static readonly Vector2 BAR_SIZE = new(236, 40);
    /// <summary>From the middle of the screen to a pill's middle: half the level pill, a gap, half a pill.</summary>
    public const float SIDE_OFFSET = 150 + 24 + 170;
    public static readonly Color PillColor = Color.Hex("#2B2D5C").WithAlpha(0.72f);
    public static readonly Color TrackColor = Color.Hex("#14163A").WithAlpha(0.8f);

    /// <summary>
    /// The gate pill left of the level number and the progress pill right of it, on its row. They keep to
    /// the level number rather than the screen's edges, so on a wide screen they stay clear of the boosters.
    /// </summary>
    internal static BattleStatus Build(Transform parent, float top, OrientationLayout? wide = null, float margin = 0)
    {
        var root = UiObject.CreateStretched(nameof(BattleStatus), parent);
        var view = root.AddComponent<BattleStatus>();
        view.GatePill = Pill(root.Transform, "GateStatus", new Vector2(-SIDE_OFFSET, top), new Vector2(0.5f, 1), UiIcon.Gate, Color.Hex("#BFC6D4"),
            out var gateFill, out var gateText);
        view.GateFill = gateFill;
        view.GateFill.Color = GateFull;
        view.GateText = gateText;
        var progressPill = Pill(root.Transform, "EnemiesStatus", new Vector2(SIDE_OFFSET, top), new Vector2(0.5f, 1), UiIcon.Sword, Color.Hex("#FFD3A1"),
            out var progressFill, out var progressText);
        view.ProgressFill = progressFill;
        view.ProgressFill.Color = Progress;
        view.ProgressText = progressText;
        // A wide window has room beside the lanes: the pills stack under the level number at the left edge,
        // where they hide no lane's far end.
        if (wide != null)
        {
            var step = PILL_SIZE.Y + 24;
            wide.Add(view.GatePill.RectTransform, RectPlacement.At(new Vector2(0, 1), PILL_SIZE, new Vector2(margin, top - step)));
            wide.Add(progressPill.RectTransform, RectPlacement.At(new Vector2(0, 1), PILL_SIZE, new Vector2(margin, top - 2 * step)));
        }
        return view;
    }

    private static Image Pill(Transform parent, string name, Vector2 position, Vector2 anchor, UiIcon icon, Color iconColor, out Image fill, out Text text)
    {
        var pill = UiKit.Image(parent, name, PILL_SIZE, position, PillColor, UiShape.RoundedRect, anchor);
        pill.CornerRadius = PILL_SIZE.Y / 2;
        pill.OutlineWidth = 4;
        pill.OutlineColor = Color.White.WithAlpha(0.35f);
        pill.RaycastTarget = false;
        UiKit.Icon(pill.RectTransform, "Icon", icon, new Vector2(64), new Vector2(-PILL_SIZE.X / 2 + 48, 0), iconColor);
        var barX = PILL_SIZE.X / 2 - 20 - BAR_SIZE.X / 2;
        var track = UiKit.Image(pill.RectTransform, "Track", BAR_SIZE, new Vector2(barX, 0), TrackColor, UiShape.RoundedRect);
        track.CornerRadius = BAR_SIZE.Y / 2;
        track.RaycastTarget = false;
        fill = UiKit.Image(track.RectTransform, "Fill", BAR_SIZE, Vector2.Zero, Color.White, UiShape.RoundedRect);
        fill.CornerRadius = BAR_SIZE.Y / 2;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 1;
        fill.RaycastTarget = false;
        text = UiKit.Label(track.RectTransform, "Text", BAR_SIZE + new Vector2(-12, 6), Vector2.Zero, "", 32, Color.White, bold: true);
        return pill;
    }
}
