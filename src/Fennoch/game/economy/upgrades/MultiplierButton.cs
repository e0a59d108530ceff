using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>
/// An upgrade button of the menu. It sells the next level of its curve for coins, offers it for a rewarded
/// video when the coins do not cover the price, or shows that the value is at its maximum.
/// </summary>
public abstract class BaseMultiplierButton : UIButton
{
    public enum Mode
    {
        Coin = 0,
        Rewarded = 1,
        Max = 2,
    }

    private SceneObject? _upgrade;
    private UIButton? _rewardedButton;
    private Text? _coinText;
    private Text? _multiplierText;
    private CanvasGroup? _rewardedButtonGroup;
    private CanvasGroup? _coinButtonGroup;
    private CanvasGroup? _maxGroup;
    private Mode _mode;
    private BaseMultiplierData? _data;

    public event Action<BaseMultiplierButton>? CoinClick;
    public event Action<BaseMultiplierButton>? RewardedClick;

    // Authored parts; set them before the object is created.
    /// <summary>The marker that an upgrade can be bought; active only in Coin mode.</summary>
    public SceneObject? UpgradeMarker { get => _upgrade; set => _upgrade = value; }
    public UIButton? RewardedButton { get => _rewardedButton; set => _rewardedButton = value; }
    public Text? CoinText { get => _coinText; set => _coinText = value; }
    public Text? MultiplierText { get => _multiplierText; set => _multiplierText = value; }
    public CanvasGroup? RewardedButtonGroup { get => _rewardedButtonGroup; set => _rewardedButtonGroup = value; }
    public CanvasGroup? CoinButtonGroup { get => _coinButtonGroup; set => _coinButtonGroup = value; }
    public CanvasGroup? MaxGroup { get => _maxGroup; set => _maxGroup = value; }

    public Mode CurrentMode => _mode;
    public BaseMultiplierData? Data => _data;

    /// <summary>The price last shown.</summary>
    public float Cost { get; private set; }

    /// <summary>The upgrade level last shown.</summary>
    public float Multiplier { get; private set; }

    public void Initialize(BaseMultiplierData data) => _data = data ?? throw new ArgumentNullException(nameof(data));

    /// <summary>Shows the level <paramref name="multiplier"/> against the balance <paramref name="coin"/>.</summary>
    public void UpdateAppear(float multiplier, int coin)
    {
        var data = _data ?? throw new InvalidOperationException($"{Name} has no upgrade data; call Initialize first.");
        Multiplier = multiplier;
        Cost = data.GetCost(multiplier);
        if (IsMax())
        {
            WriteMultiplierText();
            SetMode(Mode.Max);
            return;
        }
        if (_coinText != null) _coinText.Value = GetCostText();
        WriteMultiplierText();
        SetMode(Cost > coin ? Mode.Rewarded : Mode.Coin);
    }

    public void SetMode(Mode mode)
    {
        _mode = mode;
        Show(_rewardedButtonGroup, mode == Mode.Rewarded);
        Show(_coinButtonGroup, mode == Mode.Coin);
        Show(_maxGroup, mode == Mode.Max);
        _upgrade?.SetActive(mode == Mode.Coin);
    }

    public virtual bool IsMax() => _data != null && _data.IsMax(Multiplier);

    /// <summary>The price in whole coins (rounded down).</summary>
    public virtual string GetCostText() => string.Format(CultureInfo.InvariantCulture, "{0}", MathF.Floor(Cost));

    public abstract string GetMultiplierText();

    protected override void OnClick()
    {
        base.OnClick();
        switch (_mode)
        {
            case Mode.Rewarded:
                // The video offer waits, locked, until a video can be shown.
                if (_rewardedButton is RewardedButton offer && !offer.Take())
                {
                    Velm.Fennoch.RewardedButton.WarnNoVideos();
                    break;
                }
                RewardedClick?.Invoke(this);
                break;
            case Mode.Coin: CoinClick?.Invoke(this); break;
        }
    }

    private void WriteMultiplierText()
    {
        if (_multiplierText != null) _multiplierText.Value = GetMultiplierText();
    }

    // A hidden group neither shows nor takes the pointer.
    private static void Show(CanvasGroup? group, bool visible)
    {
        if (group == null) return;
        group.Alpha = visible ? 1 : 0;
        group.BlocksRaycasts = visible;
    }
}

/// <summary>The upgrade button of the game: its level reads "x1" at level 0, "x2" at level 1.</summary>
public class MultiplierButton : BaseMultiplierButton
{
    public override string GetMultiplierText() => string.Format(CultureInfo.InvariantCulture, "x{0}", Multiplier + 1);

    /// <summary>
    /// The authored button: a card with an icon, a title and the level, and below it the price with a coin
    /// (Coin), a video offer (Rewarded) or "Max" (Max).
    /// </summary>
    public static MultiplierButton Build(Transform parent, string name, Vector2 position, UiIcon icon, string titleKey, Vector2? anchor = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // Built as one piece, so the parts are created together with their authored values (labels find their terms).
        using (parent.SceneObject.World.Defer())
        {
            var size = new Vector2(440, 300);
            var look = UiKit.Button(parent, name, size, position, ButtonStyle.Grey, anchor: anchor);
            var obj = look.SceneObject;
            var face = obj.Transform.Children[0];
            obj.World.DestroyImmediate(look);

            UiKit.Icon(face, "Icon", icon, new Vector2(96), new Vector2(-size.X / 2 + 76, 70));
            UiKit.Label(face, "Title", new Vector2(230, 70), new Vector2(30, 92), titleKey, 48, UiKit.TextDark, bold: true, key: titleKey);
            var level = UiKit.Label(face, "Level", new Vector2(230, 60), new Vector2(30, 30), "x1", 44, UiKit.TextMuted, bold: true);

            var coinGroup = Group(face, "CoinGroup");
            var price = UiKit.Label(coinGroup.Transform, "Price", new Vector2(size.X - 60, 90), new Vector2(0, -80), "", 58, UiKit.TextDark, bold: true);
            price.RichText = true;
            UiKit.Icon(coinGroup.Transform, "Coin", UiIcon.Coin, new Vector2(64), new Vector2(size.X / 2 - 70, -80));

            var rewardedGroup = Group(face, "RewardedGroup");
            var rewarded = Velm.Fennoch.RewardedButton.Build(rewardedGroup.Transform, "RewardedButton", new Vector2(size.X - 60, 100), new Vector2(0, -80), ButtonStyle.Green,
                text: "", key: Velm.Localization.LocalizationKeys.Free, fontSize: 46);
            // The card takes the tap; the video look inside it is only a picture.
            foreach (var graphic in rewarded.GetComponentsInChildren<Graphic>(true)) graphic.RaycastTarget = false;

            var maxGroup = Group(face, "MaxGroup");
            UiKit.Label(maxGroup.Transform, "Max", new Vector2(size.X - 60, 90), new Vector2(0, -80), "Max", 58, Color.Hex("#3DBA4E"), bold: true,
                key: Velm.Localization.LocalizationKeys.Max);

            var marker = UiKit.Icon(obj.Transform, "Upgrade", UiIcon.ArrowUp, new Vector2(76), new Vector2(-2, 6), Color.Hex("#3DBA4E"), new Vector2(1, 1));

            var button = obj.AddComponent<MultiplierButton>();
            button.Button = obj.GetComponent<Engine.UI.Button>()!;
            button.MultiplierText = level;
            button.CoinText = price;
            button.CoinButtonGroup = coinGroup;
            button.RewardedButtonGroup = rewardedGroup;
            button.RewardedButton = rewarded;
            button.MaxGroup = maxGroup;
            button.UpgradeMarker = marker.SceneObject;
            return button;
        }
    }

    private static CanvasGroup Group(Transform parent, string name) =>
        UiObject.CreateStretched(name, parent).AddComponent<CanvasGroup>();
}
