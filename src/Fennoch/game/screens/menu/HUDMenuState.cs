/*
 * Runs the menu screen by linking the MenuHUD view to the game, the player's data and the upgrade
 * rules. RegisteredEvents attaches the click handlers and creates the coin offer,
 * UnregisteredEvents undoes both, and OnActivated fills in the level, coins and upgrade buttons
 * and subscribes to messages. From then on, currency and game data messages refresh the buttons,
 * so the purchase handlers don't redraw them. The state leaves by assigning a new state to
 * Manager.HUD.State, either for play or for the store. It is also the host through which
 * SettingsController reaches the player's settings, admin mode and level loading.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Velm.Localization;
using Velm.Media;
using Velm.Messaging;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>
/// The screen before every level: the level number and coins, the two upgrades for coins or a rewarded
/// video, the store, the settings (with the hidden admin mode) and the PLAY button that starts the prepared
/// level. A new menu state is made at every return to the menu.
/// </summary>
public class HUDMenuState : State<MenuHUD>, ISubscriber<CurrencyMessage>, ISubscriber<GameDataMessage>, IMenuSettingsHost, IAutoplayScreen
{
    /// <summary>The celebration of an upgrade is this size of the confetti template.</summary>
    public const float CELEBRATE_SCALE = 0.3f;
    /// <summary>How far in front of the camera the celebration bursts, in world units.</summary>
    public const float CELEBRATE_DEPTH = 12f;

    private readonly SettingsController _settings;
    /// <summary>
    /// Exists only between RegisteredEvents and UnregisteredEvents; null outside that span.
    /// </summary>
    private RewardedShopOffer? _shop;
    /// <summary>
    /// Follows the last OnActivated call. Both message handlers check it, so a message that arrives
    /// while the menu is inactive leaves the view alone.
    /// </summary>
    private bool _active;

    public HUDMenuState(IWrapper manager) : base(manager)
    {
        // The controller only stores the host here and calls it later, so passing a half-built
        // state does no harm.
        _settings = new SettingsController(this);
    }

    // Like a player, spend the coins on upgrades first, the cheaper one first, so the levels keep being won; then play.
    public Component? AutoplayTarget(IAutoplayPlayer player)
    {
        var menu = View;
        // The property pattern also rejects null, so b! below can't fail on a missing button. With
        // health at 200 coins and income at 150, income is returned; at equal cost OrderBy keeps
        // the array order and health wins.
        var upgrade = new[] { menu.HealthButton, menu.IncomeButton }
            .Where(b => b is { CurrentMode: BaseMultiplierButton.Mode.Coin } && player.Pressable(b))
            .OrderBy(b => b!.Cost).FirstOrDefault();
        if (upgrade != null) return upgrade;
        return player.Pressable(menu.PlayButton) ? menu.PlayButton : null;
    }

    /// <summary>The settings popup and the admin popups it opens.</summary>
    public SettingsController Settings => _settings;

    /// <summary>The rewarded coin offer behind the coin counter.</summary>
    public RewardedShopOffer? Shop => _shop;

    /// <summary>
    /// Implemented explicitly because the public Settings property of this class returns the
    /// controller, while the host interface needs the player's settings.
    /// </summary>
    ISettings IMenuSettingsHost.Settings => Manager.Settings;

    bool IMenuSettingsHost.AdminMode
    {
        get => Manager.Game.AdminMode;
        set => Manager.Game.AdminMode = value;
    }

    void IMenuSettingsHost.LoadLevel(int level) => Manager.Game.LoadLevel(level);

    protected override void OnActivated(bool activated)
    {
        base.OnActivated(activated);
        _active = activated;
        if (!activated) return;
        Logger.Log($"Menu: level {PlayerData.Level.NumberOf}.");
        var view = View;
        WriteLevel();
        view.CoinCollector?.SetValue(Manager.Collected.Coin, false);
        UpdateUpgradeButtons();
        // Visibility is written in both cases, so panels hidden for the tutorial come back when
        // the mode is another one.
        var tutorial = Manager.Game.Mode is TutorialGameMode;
        if (view.MultiplierPanelButtons != null) view.MultiplierPanelButtons.Visibility = !tutorial;
        if (view.StorePanelButtons != null) view.StorePanelButtons.Visibility = !tutorial;
        MessageAggregator.Instance.Subscribe(this);
    }

    protected override void RegisteredEvents()
    {
        base.RegisteredEvents();
        var view = View;
        if (view.PlayButton != null) view.PlayButton.Click += PlayButton_Click;
        if (view.StoreButton != null) view.StoreButton.Click += StoreButton_Click;
        if (view.SettingsButton != null) view.SettingsButton.Click += SettingsButton_Click;
        var configuration = GameConfiguration.Instance;
        Register(view.HealthButton, configuration.Health);
        Register(view.IncomeButton, configuration.Coin);
        Manager.Game.LevelInitialized += Game_LevelInitialized;
        _shop = new RewardedShopOffer(Manager.LevelRules, PlayerData.Get<CollectedPrefsData>(), view, view.CoinCollector);
    }

    /// <summary>
    /// Mirrors RegisteredEvents: a handler added there must be removed here. CloseOut drops the
    /// handlers and references of the settings popups but doesn't close the popups themselves.
    /// </summary>
    protected override void UnregisteredEvents()
    {
        var view = View;
        if (view.PlayButton != null) view.PlayButton.Click -= PlayButton_Click;
        if (view.StoreButton != null) view.StoreButton.Click -= StoreButton_Click;
        if (view.SettingsButton != null) view.SettingsButton.Click -= SettingsButton_Click;
        Unregister(view.HealthButton);
        Unregister(view.IncomeButton);
        Manager.Game.LevelInitialized -= Game_LevelInitialized;
        _settings.CloseOut();
        _shop?.Destruct();
        _shop = null;
        base.UnregisteredEvents();
    }

    public void OnReceiveMessage(CurrencyMessage message)
    {
        if (!_active) return;
        View.CoinCollector?.SetValue(message.Coin, true);
        UpdateUpgradeButtons();
    }

    public void OnReceiveMessage(GameDataMessage message)
    {
        // The message only triggers the refresh; the levels are read again from
        // PlayerData.GameData.
        if (_active) UpdateUpgradeButtons();
    }

    private void Register(BaseMultiplierButton? button, BaseMultiplierData data)
    {
        if (button == null) return;
        button.Initialize(data);
        UpdateUpgradeButton(button);
        button.RewardedClick += UpgradeButton_RewardedClick;
        button.CoinClick += UpgradeButton_CoinClick;
    }

    private void Unregister(BaseMultiplierButton? button)
    {
        if (button == null) return;
        button.RewardedClick -= UpgradeButton_RewardedClick;
        button.CoinClick -= UpgradeButton_CoinClick;
    }

    private void WriteLevel()
    {
        if (View.LevelText == null) return;
        // The localized term, a space and the number: the term "Level" and number 7 give "Level
        // 7".
        View.LevelText.Value = string.Format(CultureInfo.InvariantCulture, "{0} {1}", LocalizationManager.Terms[LocalizationKeys.Level], Manager.Level.NumberOf);
    }

    private void UpdateUpgradeButtons()
    {
        UpdateUpgradeButton(View.HealthButton);
        UpdateUpgradeButton(View.IncomeButton);
    }

    private void UpdateUpgradeButton(BaseMultiplierButton? button)
    {
        if (button?.Data == null) return;
        button.UpdateAppear(Upgrades.GetLevel(PlayerData.GameData, TypeOf(button)), Manager.Collected.Coin);
    }

    /// <summary>
    /// Decided by identity with the view's income button. Anything else counts as Health, so a
    /// third upgrade button would need its own case here.
    /// </summary>
    private UpgradeType TypeOf(BaseMultiplierButton button) => ReferenceEquals(button, View.IncomeButton) ? UpgradeType.Income : UpgradeType.Health;

    private void Game_LevelInitialized() => WriteLevel();

    private void PlayButton_Click()
    {
        // If Play returns false the menu stays as it is. IsTutorial is read only after a
        // successful start.
        if (!Manager.Game.Play()) return;
        Manager.HUD.State = PlayerData.IsTutorial ? new HUDTutorialState(Manager) : new HUDPlayState(Manager);
    }

    private void StoreButton_Click() => Manager.HUD.State = new HUDCustomizationState(Manager);

    private void SettingsButton_Click() => _settings.Open();

    private void UpgradeButton_CoinClick(BaseMultiplierButton button)
    {
        Celebrate(button);
        Upgrades.BuyWithCoins(PlayerData.GameData, PlayerData.Get<CollectedPrefsData>(), TypeOf(button));
    }

    private void UpgradeButton_RewardedClick(BaseMultiplierButton button)
    {
        // The type is worked out before the video is requested, so the callback needs only the
        // button.
        var type = TypeOf(button);
        Upgrades.BuyWithVideo(PlayerData.GameData, Manager.LevelRules, type, () => Celebrate(button));
    }

    /// <summary>A small star burst in front of the camera where the button is on screen, and the key sound.</summary>
    private static void Celebrate(BaseMultiplierButton button)
    {
        // The sound comes before the checks, so it is heard even when no burst can be shown. The
        // button may be gone by the time a video callback runs, hence the IsAlive test before its
        // world is used.
        AudioService.PlayOneShot((int)AudioType.Key, 1f);
        if (!button.IsAlive) return;
        var world = button.World;
        var camera = world.Cameras.Main;
        var confetti = ConfettiManager.Instance;
        if (camera == null || confetti == null) return;
        // The point lies on the camera ray through the button's centre, so the 3D burst appears
        // over the 2D button wherever the layout puts it.
        var point = camera.ScreenPointToRay(button.RectTransform.ScreenCenter).GetPoint(CELEBRATE_DEPTH);
        var burst = confetti.Play((int)ConfettiType.StarUI, point);
        if (burst != null) burst.Transform.LocalScale = new Vector3(CELEBRATE_SCALE);
    }
}
