using Velm.Advertisement;
using Velm.Localization;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>
/// What the refill offer needs of the level flow: its booster attempts, pausing, and firing. The flow
/// manager provides it.
/// </summary>
public interface IBoosterFlow
{
    event Action<BoosterExecutedEventArgs>? BoosterExecuted;
    bool Pause();
    (int count, bool executed) ExecuteBooster(Type type, params object?[]? parameters);
}

/// <summary>
/// Opens the refill offer when the player taps a booster that has run out, and grants the refill for a
/// rewarded video or for coins. Made by the play screen when it activates and destructed with it; the
/// screen resumes the level on <see cref="Completed"/> (then closes the popup) and on <see cref="Closed"/>.
/// </summary>
public sealed class ExtraPopupController : IDestructible
{
    private readonly IBoosterFlow _flow;
    private readonly ILevelPopupRules _rules;
    private readonly CollectedPrefsData _collected;
    private ExtraClosedPopupView? _popup;
    private Type? _boosterType;
    private bool _destructed;

    public ExtraPopupController(IBoosterFlow flow, ILevelPopupRules rules, CollectedPrefsData collected)
    {
        _flow = flow ?? throw new ArgumentNullException(nameof(flow));
        _rules = rules ?? throw new ArgumentNullException(nameof(rules));
        _collected = collected ?? throw new ArgumentNullException(nameof(collected));
        _flow.BoosterExecuted += Manager_BoosterExecuted;
    }

    /// <summary>A refill was granted.</summary>
    public event Action? Completed;

    /// <summary>The refill popup closed, by any means.</summary>
    public event Action? Closed;

    /// <summary>The open refill popup, if any.</summary>
    public ExtraClosedPopupView? Popup => _popup;

    /// <summary>The booster class of the last attempt.</summary>
    public Type? BoosterType => _boosterType;

    private void Manager_BoosterExecuted(BoosterExecutedEventArgs args)
    {
        _boosterType = args.Type;
        var attribute = (BoosterPopupViewAttribute?)Attribute.GetCustomAttribute(args.Type, typeof(BoosterPopupViewAttribute));
        if (attribute == null || args.IsExecuted || args.Count != 0 || _popup != null) return;
        if (!_flow.Pause()) return;

        _popup = PopupService.Show(attribute.Type, true) as ExtraClosedPopupView;
        if (_popup == null)
        {
            // Nothing to offer (no template or no popup service): let the screen resume the level.
            Logger.LogError(attribute.Type.Name + " could not be shown.");
            Closed?.Invoke();
            return;
        }
        if (_popup.RewardButton != null) _popup.RewardButton.Click += RewardButton_Click;
        if (_popup.ShopButton != null) _popup.ShopButton.Click += ShopButton_Click;
        _popup.Closed += Popup_Closed;
    }

    private void RewardButton_Click()
    {
        var type = _boosterType;
        if (type == null) return;
        _rules.ShowRewardedVideo(new RewardRequest(new BoosterRewardData(type), () => Grant(type), null));
    }

    private void ShopButton_Click()
    {
        var type = _boosterType;
        if (type == null) return;
        var cost = BoosterData.GetExtraBoosterCost(type);
        if (_collected.Coin < cost)
        {
            AlertService.Show(LocalizationManager.Terms[LocalizationKeys.EnoughCurrencyMessage], AlertType.Info);
            return;
        }
        _collected.Coin -= cost;
        Grant(type);
    }

    private void Grant(Type type)
    {
        if (_destructed) return;
        var amount = BoosterData.GetExtraBoosterCount(type);
        BoosterData.AddBoosterCount(type, amount);
        // Still paused: the firing's own check of the board decides whether it runs.
        if (amount == 1) _flow.ExecuteBooster(type);
        Completed?.Invoke();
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
        if (_popup.ShopButton != null) _popup.ShopButton.Click -= ShopButton_Click;
        _popup.Closed -= Popup_Closed;
        _popup = null;
    }

    public void Destruct()
    {
        _destructed = true;
        _flow.BoosterExecuted -= Manager_BoosterExecuted;
        var popup = _popup;
        Unhook();
        if (popup is { IsAlive: true }) popup.Close();
    }
}
