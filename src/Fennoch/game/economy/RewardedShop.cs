using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Velm.Advertisement;
using Velm.Localization;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>The rewarded coin offer: <c>extraCoin</c> coins for one rewarded video.</summary>
public class RewardedShopPopupView : ClosedPopupView
{
    public const string CAPTION_FORMAT = "{0} <sprite index=0>";

    private RewardedButton? _rewardButton;
    private Text? _description;
    private Text? _buttonText;

    // Authored parts; set them before the object is created.
    public RewardedButton? RewardButton { get => _rewardButton; set => _rewardButton = value; }
    public Text? Description { get => _description; set => _description = value; }
    public Text? ButtonText { get => _buttonText; set => _buttonText = value; }

    public static string GetCaption() => string.Format(CultureInfo.InvariantCulture, CAPTION_FORMAT, GameConfiguration.Instance.ExtraCoin);

    protected override void OnCreated()
    {
        base.OnCreated();
        if (_buttonText != null) _buttonText.Value = GetCaption();
    }

    [UiTemplate(typeof(RewardedShopPopupView))]
    internal static SceneObject Build(World world, Transform? parent)
    {
        var frame = UiKit.Popup<RewardedShopPopupView>(world, parent, new Vector2(860, 900), LocalizationKeys.FreeCoins, LocalizationKeys.FreeCoins, closeButton: true);
        var body = frame.Body;
        var view = frame.View;
        var pile = UiKit.Rect(body, "Coins", new Vector2(320, 240), new Vector2(0, 200));
        UiKit.Icon(pile, "Coin0", UiIcon.Coin, new Vector2(150), new Vector2(-80, -20));
        UiKit.Icon(pile, "Coin1", UiIcon.Coin, new Vector2(150), new Vector2(80, -20));
        UiKit.Icon(pile, "Coin2", UiIcon.Coin, new Vector2(170), new Vector2(0, 40));
        view.Description = UiKit.Label(body, "Description", new Vector2(720, 150), new Vector2(0, -20), LocalizationKeys.FreeCoinsDescription,
            UiKit.BODY_FONT, UiKit.TextMuted, key: LocalizationKeys.FreeCoinsDescription);
        var button = RewardedButton.Build(body, "RewardButton", new Vector2(620, 150), new Vector2(0, -230), ButtonStyle.Green);
        view.RewardButton = button;
        view.ButtonText = button.Label;
        return frame.Root;
    }
}

/// <summary>
/// Opens the rewarded coin offer when a screen's coin counter is tapped, and pays it: the coins fly from
/// the offer into the counter and are credited as each arrives. Made by a screen state and destructed
/// with it; coins still in the air then are credited at once.
/// </summary>
public sealed class RewardedShopOffer : IDestructible
{
    public const string REWARD = "Shop";

    private readonly ILevelPopupRules _rules;
    private readonly CollectedPrefsData _collected;
    private readonly Component _host;
    private readonly CollectManager _collect;
    private readonly UICollector? _counter;
    private readonly Func<bool>? _opening;
    private RewardedShopPopupView? _popup;
    private int _inFlight;
    private bool _destructed;

    /// <param name="host">A component of the screen that runs the coin flight.</param>
    /// <param name="counter">The screen's coin counter, whose tap opens the offer.</param>
    /// <param name="opening">Asked first (the play screen pauses the level); false opens nothing.</param>
    public RewardedShopOffer(ILevelPopupRules rules, CollectedPrefsData collected, Component host, UICollector? counter, Func<bool>? opening = null)
    {
        _rules = rules ?? throw new ArgumentNullException(nameof(rules));
        _collected = collected ?? throw new ArgumentNullException(nameof(collected));
        _host = host ?? throw new ArgumentNullException(nameof(host));
        _collect = new CollectManager(host.World);
        _counter = counter;
        _opening = opening;
        if (_counter != null) _counter.Click += Counter_Click;
    }

    /// <summary>The offer's popup closed, by any means.</summary>
    public event Action? Closed;

    public RewardedShopPopupView? Popup => _popup;

    /// <summary>Coins paid but not yet arrived at the counter.</summary>
    public int InFlight => _inFlight;

    private void Counter_Click(UICollector counter) => Open();

    /// <summary>Shows the offer; false when it is open already, refused or cannot be shown.</summary>
    public bool Open()
    {
        if (_destructed || _popup != null) return false;
        if (_opening != null && !_opening()) return false;
        _popup = PopupService.Show<RewardedShopPopupView>(true);
        if (_popup == null)
        {
            Closed?.Invoke();
            return false;
        }
        if (_popup.RewardButton != null) _popup.RewardButton.Click += RewardButton_Click;
        _popup.Closed += Popup_Closed;
        return true;
    }

    private void RewardButton_Click() =>
        _rules.ShowRewardedVideo(new RewardRequest(new GameOverRewardData(REWARD), Grant, null));

    private void Grant()
    {
        if (_destructed) return;
        var amount = GameConfiguration.Instance.ExtraCoin;
        var start = _popup?.RewardButton is { IsAlive: true } b ? b.Transform.Position : _host.Transform.Position;
        PopupService.Close();
        if (amount <= 0) return;
        var target = CoinCollectorTarget.Find(_host.World);
        if (target == null || !_host.IsAlive || !_host.SceneObject.ActiveInHierarchy)
        {
            _collected.Coin += amount;
            return;
        }
        _inFlight += amount;
        _host.StartRoutine(_collect.Collect<CoinCollectedBehaviour>(start, target.Transform.Position, amount, Coin_Collected));
    }

    private void Coin_Collected(ICollectedObject item)
    {
        if (_destructed) return;
        _inFlight -= item.Amount;
        _collected.Coin += item.Amount;
        Velm.Media.AudioService.PlayOneShot((int)AudioType.Coin, 1f);
    }

    private void Popup_Closed(IPopupView popup)
    {
        Unhook();
        Closed?.Invoke();
    }

    private void Unhook()
    {
        if (_popup == null) return;
        if (_popup.RewardButton != null) _popup.RewardButton.Click -= RewardButton_Click;
        _popup.Closed -= Popup_Closed;
        _popup = null;
    }

    public void Destruct()
    {
        if (_destructed) return;
        _destructed = true;
        if (_counter != null) _counter.Click -= Counter_Click;
        // What was earned is the player's even if the screen goes before the coins land.
        if (_inFlight > 0) _collected.Coin += _inFlight;
        _inFlight = 0;
        var popup = _popup;
        Unhook();
        if (popup is { IsAlive: true }) popup.Close();
    }
}
