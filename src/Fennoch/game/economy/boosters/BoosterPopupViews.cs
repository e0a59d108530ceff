using System.Globalization;
using Engine;
using Engine.UI;
using Velm.Localization;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>
/// The refill offer of one booster kind: a number of boosters for a rewarded video, or one for coins.
/// Its texts are written when it is created, from the configuration of its booster class.
/// </summary>
public abstract class ExtraClosedPopupView : ClosedPopupView, IAutoplayScreen
{
    private Text? _description;
    private UIButton? _rewardButton;
    private UIButton? _shopButton;
    private Text? _rewardedText;
    private Text? _shopButtonText;

    // Authored parts; set them before the object is created.
    public Text? Description { get => _description; set => _description = value; }
    public UIButton? RewardButton { get => _rewardButton; set => _rewardButton = value; }
    public UIButton? ShopButton { get => _shopButton; set => _shopButton = value; }
    public Text? RewardedText { get => _rewardedText; set => _rewardedText = value; }
    public Text? ShopButtonText { get => _shopButtonText; set => _shopButtonText = value; }

    /// <summary>The booster class this popup refills.</summary>
    public abstract Type BoosterClass { get; }

    // Bought with coins when they suffice (the autoplayer only asks then), else declined.
    public Component? AutoplayTarget(IAutoplayPlayer player) =>
        PlayerData.Get<CollectedPrefsData>().Coin >= BoosterData.GetExtraBoosterCost(BoosterClass) && player.Pressable(ShopButton)
            ? ShopButton
            : CloseButton is { IsActiveAndEnabled: true } close ? close : null;

    /// <summary>"Free ×N": the boosters one video gives.</summary>
    public string GetRewardedText() =>
        string.Format(CultureInfo.InvariantCulture, "{0} \u00D7{1}", LocalizationManager.Terms[LocalizationKeys.Free], BoosterData.GetExtraBoosterCount(BoosterClass));

    /// <summary>The coin price followed by the coin icon.</summary>
    public string GetShopButtonText() =>
        string.Format(CultureInfo.InvariantCulture, "{0}<sprite index={1}>", BoosterData.GetExtraBoosterCost(BoosterClass), "0");

    protected override void OnCreated()
    {
        base.OnCreated();
        if (_rewardedText != null) _rewardedText.Value = GetRewardedText();
        if (_shopButtonText != null) _shopButtonText.Value = GetShopButtonText();
    }
}

public class HintBoosterPopupView : ExtraClosedPopupView
{
    public override Type BoosterClass => typeof(HintBooster);

    [UiTemplate(typeof(HintBoosterPopupView))]
    internal static SceneObject Build(World world, Transform? parent) =>
        BoosterViews.BuildPopup<HintBoosterPopupView>(world, parent, LocalizationKeys.Hint, LocalizationKeys.HintDescription, UiIcon.Hint, BoosterViews.HintStyle);
}

public class FreezeBoosterPopupView : ExtraClosedPopupView
{
    public override Type BoosterClass => typeof(FreezeBooster);

    [UiTemplate(typeof(FreezeBoosterPopupView))]
    internal static SceneObject Build(World world, Transform? parent) =>
        BoosterViews.BuildPopup<FreezeBoosterPopupView>(world, parent, LocalizationKeys.Freeze, LocalizationKeys.FreezeDescription, UiIcon.Freeze, BoosterViews.FreezeStyle);
}
