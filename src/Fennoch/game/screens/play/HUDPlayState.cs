using System.Globalization;
using Velm.Advertisement;
using Velm.Localization;
using Velm.Media;
using Velm.Messaging;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>
/// The screen state while a level runs and until the player leaves its end screens: level number, coin
/// counter, booster buttons and pause; after the level, the game-over popup or the success screens. Every
/// way out ends in a new menu state, and all but the rewarded claim first pass an interstitial placement.
/// </summary>
public partial class HUDPlayState : State<PlayHUD>, ISubscriber<CurrencyMessage>, ISubscriber<BoosterUpdatedMessage>
{
    public const string RESUME_PLACEMENT = "int_resume_ad";
    public const string RETRY_PLACEMENT = "int_retry_ad";
    public const string GAMEOVER_RESTART_PLACEMENT = "int_gameover_restart_ad";
    public const string NEXT_PLACEMENT = "int_next_ad";
    public const string CHESTS_NEXT_PLACEMENT = "int_chests_next_ad";
    /// <summary>The master volume while the game-over popup is open.</summary>
    public const float GAMEOVER_MASTER_VOLUME = 0.1f;

    private GameOverPopupView? _gameOverPopup;
    private PausePopupView? _pausePopup;
    private LevelCompletedEventArgs? _levelCompletedEventArgs;
    private ExtraPopupController? _controller;
    private RewardedShopOffer? _shop;
    // The aggregator holds states weakly and never forgets them; a state that has ended ignores what still comes.
    private bool _active;

    public HUDPlayState(IWrapper manager) : base(manager) { }

    public PausePopupView? PausePopup => _pausePopup;
    public GameOverPopupView? GameOverPopup => _gameOverPopup;
    public ExtraPopupController? Controller => _controller;
    /// <summary>The rewarded coin offer behind the coin counter.</summary>
    public RewardedShopOffer? Shop => _shop;
    /// <summary>How the level ended, kept while its end screens are open.</summary>
    public LevelCompletedEventArgs? LevelCompletedEventArgs => _levelCompletedEventArgs;

    protected override void OnActivated(bool activated)
    {
        base.OnActivated(activated);
        var view = View;
        _active = activated;
        if (!activated)
        {
            view.BoosterButtons?.Clear();
            return;
        }
        if (view.LevelText != null)
            view.LevelText.Value = string.Format(CultureInfo.InvariantCulture, "{0} {1}", LocalizationManager.Terms[LocalizationKeys.Level], Manager.Level.NumberOf);
        SetCoins(Manager.Collected.Coin, false);
        view.BoosterButtons?.Create(Manager.Game.Boosters);

        _controller = new ExtraPopupController(Manager.Game, Manager.LevelRules, PlayerData.Get<CollectedPrefsData>());
        _controller.Completed += Controller_Completed;
        _controller.Closed += Controller_Closed;
        // The level waits while the coin offer is open; nothing opens when it cannot pause.
        _shop = new RewardedShopOffer(Manager.LevelRules, PlayerData.Get<CollectedPrefsData>(), view, view.CoinCollector, () => Manager.Game.Pause());
        _shop.Closed += Controller_Closed;
        MessageAggregator.Instance.Subscribe(this);
    }

    protected override void RegisteredEvents()
    {
        base.RegisteredEvents();
        var view = View;
        if (view.PauseButton != null) view.PauseButton.Click += PauseButton_Click;
        if (view.BoosterButtons != null) view.BoosterButtons.Click += BoosterButtons_Click;
        Manager.Game.LevelCompleted += Game_LevelCompleted;
    }

    protected override void UnregisteredEvents()
    {
        var view = View;
        if (view.PauseButton != null) view.PauseButton.Click -= PauseButton_Click;
        if (view.BoosterButtons != null) view.BoosterButtons.Click -= BoosterButtons_Click;
        Manager.Game.LevelCompleted -= Game_LevelCompleted;

        CloseOutGameOverPopup();
        CloseOutSuccessPopup();
        CloseOutChestsPopup();
        CloseOutPausePopup();
        if (_controller != null)
        {
            _controller.Completed -= Controller_Completed;
            _controller.Closed -= Controller_Closed;
            _controller.Destruct();
            _controller = null;
        }
        if (_shop != null)
        {
            _shop.Closed -= Controller_Closed;
            _shop.Destruct();
            _shop = null;
        }
        base.UnregisteredEvents();
    }

    public void OnReceiveMessage(CurrencyMessage message)
    {
        if (_active) SetCoins(message.Coin, true);
    }

    public void OnReceiveMessage(BoosterUpdatedMessage message)
    {
        if (_active) View.BoosterButtons?.UpdateCounts(Manager.Game.Boosters);
    }

    private void BoosterButtons_Click(IBoosterButton button) => Manager.Game.ExecuteBooster(button.GetBoosterType());

    private void Controller_Completed()
    {
        Manager.Game.OnPaused(false);
        PopupService.Close();
    }

    private void Controller_Closed() => Manager.Game.OnPaused(false);

    /// <summary>Hands the rules an interstitial request for <paramref name="placement"/>; <paramref name="then"/> runs when it completes.</summary>
    private void Interstitial(string placement, Action then) =>
        Manager.LevelRules.ShowInterstitial(new InterstitialRequest(placement, then));

    private void ToMenu() => Manager.HUD.State = new HUDMenuState(Manager);

    // ---- pause ---------------------------------------------------------------------------------------

    private void PauseButton_Click()
    {
        if (_pausePopup != null || !Manager.Game.Pause()) return;
        _pausePopup = PopupService.Show<PausePopupView>(false);
        if (_pausePopup == null) return;
        _pausePopup.Resumed += PausePopup_Resumed;
        _pausePopup.Retried += PausePopup_Retried;
    }

    private void PausePopup_Resumed() => Interstitial(RESUME_PLACEMENT, () =>
    {
        Manager.Game.OnPaused(false);
        CloseOutPausePopup();
        PopupService.Close();
    });

    private void PausePopup_Retried() => Interstitial(RETRY_PLACEMENT, () =>
    {
        if (!Manager.Game.Restart()) return;
        CloseOutPausePopup();
        PopupService.Close();
        ToMenu();
    });

    private void CloseOutPausePopup()
    {
        if (_pausePopup == null) return;
        _pausePopup.Resumed -= PausePopup_Resumed;
        _pausePopup.Retried -= PausePopup_Retried;
        _pausePopup = null;
    }

    // ---- the level's end -----------------------------------------------------------------------------

    private void Game_LevelCompleted(LevelCompletedEventArgs args)
    {
        _levelCompletedEventArgs = args;
        if (!args.IsSucceed)
        {
            ShowGameOver();
            return;
        }
        OnLevelWon(args);
    }

    private void ShowGameOver()
    {
        _gameOverPopup = PopupService.Show<GameOverPopupView>(false);
        if (_gameOverPopup == null) return;
        AudioService.MasterVolume = GAMEOVER_MASTER_VOLUME;
        _gameOverPopup.Retried += GameOverPopup_Retried;
        _gameOverPopup.Closed += GameOverPopup_Closed;
    }

    private void GameOverPopup_Retried() => Interstitial(GAMEOVER_RESTART_PLACEMENT, () =>
    {
        PopupService.Close();
        Manager.Game.Prepare();
        ToMenu();
    });

    private void GameOverPopup_Closed(IPopupView popup)
    {
        CloseOutGameOverPopup();
        AudioService.MasterVolume = 1f;
    }

    private void CloseOutGameOverPopup()
    {
        if (_gameOverPopup == null) return;
        _gameOverPopup.Retried -= GameOverPopup_Retried;
        _gameOverPopup.Closed -= GameOverPopup_Closed;
        _gameOverPopup = null;
    }

    /// <summary>Closes the top popup, moves on to the next level, prepares it and returns to the menu.</summary>
    private void GoToNextLevel()
    {
        PopupService.Close();
        Manager.Game.NextLevelLoad();
        Manager.Game.Prepare();
        ToMenu();
    }
}
