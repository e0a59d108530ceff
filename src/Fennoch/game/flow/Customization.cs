/*
 * Builds the customization page in code and runs it as one state of the HUD. Build creates the
 * view and hands it the close button and coin counter, which the state later reads from View and
 * accepts as missing. RegisteredEvents wires the button and creates the coin offer, and
 * UnregisteredEvents undoes both. OnActivated tells the game and fills the counter, which currency
 * messages then keep current while the state is active.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Velm.Localization;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>The customization screen: the vehicle catalogue is authored content; for now a titled page with a way back.</summary>
public class CustomizationHUD : UIBaseBehaviour
{
    private UIButton? _closeButton;
    private UICollector? _coinCollector;

    /// <summary>Authored: back to the menu.</summary>
    public UIButton? CloseButton { get => _closeButton; set => _closeButton = value; }
    /// <summary>Authored: the coin counter; a tap opens the rewarded coin offer.</summary>
    public UICollector? CoinCollector { get => _coinCollector; set => _coinCollector = value; }

    [UiTemplate(typeof(CustomizationHUD))]
    internal static SceneObject Build(World world, Transform? parent)
    {
        var root = parent != null ? UiObject.CreateStretched(nameof(CustomizationHUD), parent) : UiObject.Create(nameof(CustomizationHUD));
        // Without a parent the root comes from plain Create, so it is stretched here to match the
        // other branch.
        if (parent == null) root.GetRectTransform().SetStretch();
        var view = root.AddComponent<CustomizationHUD>();
        var shade = UiObject.CreateStretched("Shade", root.Transform).AddComponent<Image>();
        shade.Color = new Color(0.08f, 0.05f, 0.16f, 0.45f);
        var safe = UiObject.CreateStretched("SafeArea", root.Transform);
        safe.AddComponent<SafeAreaBehaviour>();
        // Hangs 100 units below the top centre of the safe area, while the shade and window belong
        // to the full root.
        view.CoinCollector = UICollector.Build(safe.Transform, "CoinCollector", new Vector2(0, -100), new Vector2(0.5f, 1), tappable: true);
        var body = UiKit.Panel(root.Transform, "Window", new Vector2(900, 900));
        UiKit.TitleBar(body, LocalizationKeys.Customization, LocalizationKeys.Customization);
        UiKit.Label(body, "Vehicles", new Vector2(760, 300), new Vector2(0, 80), LocalizationKeys.Vehicles, 60, key: LocalizationKeys.Vehicles);
        view.CloseButton = UiKit.Button(body, "CloseButton", new Vector2(460, 150), new Vector2(0, -300), ButtonStyle.Blue, UiIcon.Home,
            LocalizationKeys.Close, LocalizationKeys.Close);
        return root;
    }
}

/// <summary>The customization screen state; its close button returns to a new menu state.</summary>
public class HUDCustomizationState : State<CustomizationHUD>, Velm.Messaging.ISubscriber<CurrencyMessage>
{
    private RewardedShopOffer? _shop;
    /// <summary>
    /// Follows the last OnActivated call, so a currency message that arrives after deactivation
    /// leaves the counter alone.
    /// </summary>
    private bool _active;

    public HUDCustomizationState(IWrapper manager) : base(manager) { }

    /// <summary>The rewarded coin offer behind the coin counter.</summary>
    public RewardedShopOffer? Shop => _shop;

    protected override void RegisteredEvents()
    {
        base.RegisteredEvents();
        if (View.CloseButton != null) View.CloseButton.Click += CloseButton_Click;
        _shop = new RewardedShopOffer(Manager.LevelRules, Manager.Collected, View, View.CoinCollector);
    }

    protected override void UnregisteredEvents()
    {
        if (View.CloseButton != null) View.CloseButton.Click -= CloseButton_Click;
        // Clearing the field after Destruct makes Shop read null until the next RegisteredEvents
        // creates a new offer.
        _shop?.Destruct();
        _shop = null;
        base.UnregisteredEvents();
    }

    protected override void OnActivated(bool activated)
    {
        base.OnActivated(activated);
        _active = activated;
        // Runs before the early return because the game must hear of deactivation too.
        Manager.Game.CustomizationActivate(activated);
        if (!activated) return;
        // Reads the balance afresh, since changes announced while the state was inactive never
        // reached the counter.
        View.CoinCollector?.SetValue(Manager.Collected.Coin, false);
        MessageAggregator.Instance.Subscribe(this);
    }

    public void OnReceiveMessage(CurrencyMessage message)
    {
        if (_active) View.CoinCollector?.SetValue(message.Coin, true);
    }

    private void CloseButton_Click() => Manager.HUD.State = new HUDMenuState(Manager);
}
