/*
 * Exercises the main menu in the fully booted game: its labels, the upgrade buttons, the way to
 * the store, the way to the admin panel and the start of play. Each test boots its own
 * GameHarness, clicks what a player would click and then reads the menu, the saved player data and
 * the current flow state. Where a video is involved, RecordingRules decides its outcome and
 * records the request. Labels and button modes follow the data with a delay, so time has to pass
 * between a change and its check.
 */
using Fennoch.Tests.Framework;
using Engine;
using Fennoch.Tests.Flow;
using Velm.Advertisement;
using Velm.Fennoch;
using Velm.UI;

namespace Fennoch.Tests.Screens.Menu;

public class MenuScreenTests
{
    /// <summary>
    /// Fails the test at once if the game is not resting on its menu.
    /// </summary>
    private static HUDMenuState MenuState(GameHarness game) => Assert.IsType<HUDMenuState>(game.State);

    [Fact]
    public void The_menu_shows_the_level_and_the_coins_and_follows_the_balance()
    {
        using var game = new GameHarness();
        var menu = game.Menu;
        Assert.True(menu.Visibility);
        Assert.Equal("Level 1", menu.LevelText!.Value);
        Assert.Equal("0", menu.CoinCollector!.Counter!.Text);
        // With no coins the upgrade is offered for a video; once the balance covers the price, it
        // is offered for coins.
        Assert.Equal(BaseMultiplierButton.Mode.Rewarded, menu.HealthButton!.CurrentMode);

        PlayerData.Get<CollectedPrefsData>().Coin = 1000;
        // Leaves time for the counter to arrive at the new balance.
        game.Seconds(1.2f);
        Assert.Equal("1000", menu.CoinCollector.Counter.Text);
        Assert.Equal(BaseMultiplierButton.Mode.Coin, menu.HealthButton.CurrentMode);
        Assert.Equal(BaseMultiplierButton.Mode.Coin, menu.IncomeButton!.CurrentMode);
        Assert.True(menu.MultiplierPanelButtons!.Visibility);
    }

    [Fact]
    public void Play_breathes_while_the_menu_shows_and_rests_with_the_spinner_while_hidden()
    {
        using var game = new GameHarness();
        var play = game.Menu.PlayButton!.Transform;
        var spinner = game.World.FindObjectOfType<LoadingHUD>(true)!.Loading!;
        var scale = play.LocalScale;
        game.Seconds(0.3f);
        Assert.NotEqual(scale, play.LocalScale);

        game.Play();
        // Taken after play has begun, so a second without any change shows that both animations
        // stand still and have not merely slowed down.
        var (rested, turned) = (play.LocalScale, spinner.LocalRotation);
        game.Seconds(1f);
        Assert.Equal(rested, play.LocalScale);
        Assert.Equal(turned, spinner.LocalRotation);

        // Losing and retrying is the way back to the menu. The button has to start breathing again
        // there, measured against the scale at which it rested.
        game.LoseLevel();
        game.RetryLevel();
        game.RunUntil(() => game.Menu.Visibility, 5, "the menu");
        game.Seconds(0.3f);
        Assert.NotEqual(rested, play.LocalScale);
    }

    [Fact]
    public void An_upgrade_for_coins_pays_the_price_and_raises_the_level_with_a_celebration()
    {
        using var game = new GameHarness();
        var coins = PlayerData.Get<CollectedPrefsData>();
        coins.Coin = 1000;
        // The button began in video mode at zero coins. These frames let it notice the balance, so
        // that the click below pays with coins.
        game.Tick(2);
        // The price is that of the first upgrade, from level 0, and it is read before the purchase
        // raises the level.
        var price = (int)GameConfiguration.Instance.Health.GetCost(0);
        game.Click(game.Menu.HealthButton!);

        Assert.Equal(1000 - price, coins.Coin);
        Assert.Equal(1, PlayerData.GameData.HealthMultiplier);
        // The income upgrade has its own level, which buying health must not touch.
        Assert.Equal(0, PlayerData.GameData.CoinMultiplier);
        Assert.NotEmpty(game.World.FindObjectsOfType<Confetti>());
        game.Tick(2);
        // The label shows one more than the stored level, so level 1 reads x2.
        Assert.Equal("x2", game.Menu.HealthButton!.MultiplierText!.Value);
    }

    [Theory]
    [InlineData(null, 1f)]
    [InlineData(RewardedResult.Closed, 0f)]
    [InlineData(RewardedResult.NoVideos, 0f)]
    public void An_upgrade_for_a_video_is_taken_only_when_the_video_pays(RewardedResult? failure, float level)
    {
        using var game = new GameHarness();
        var rules = RecordingRules.Install(game);
        // Null means that the video pays. In the other cases it is still asked for once, but the
        // level stays at 0.
        rules.RewardedFailure = failure;
        Assert.Equal(BaseMultiplierButton.Mode.Rewarded, game.Menu.IncomeButton!.CurrentMode);
        game.Click(game.Menu.IncomeButton);

        var request = Assert.Single(rules.Rewarded);
        Assert.IsType<IncomeMultiplierRewardData>(request.Data);
        Assert.Equal(level, PlayerData.GameData.CoinMultiplier);
        // An upgrade paid by video takes no coins, so the balance stays at zero and does not go
        // negative.
        Assert.Equal(0, PlayerData.Get<CollectedPrefsData>().Coin);
    }

    [Fact]
    public void A_tutorial_level_hides_the_upgrades_and_the_store()
    {
        // The level record has to be in place before boot, since the game picks its mode from it
        // while starting. The first check below confirms that this record leads to the tutorial
        // mode.
        using var game = new GameHarness(beforeBoot: w => w.Prefs.Set("VelmFennochLevelPrefsData",
            "{\"CurrentID\":1,\"AdminData\":{\"ID\":1,\"GameMode\":-1},\"Status\":0}"));
        Assert.IsType<TutorialGameMode>(game.Mode);
        Assert.False(game.Menu.MultiplierPanelButtons!.Visibility);
        Assert.False(game.Menu.StorePanelButtons!.Visibility);
        Assert.True(game.Menu.PlayButton!.IsActiveAndEnabled);
    }

    [Fact]
    public void The_store_button_opens_the_customization_screen_and_its_close_returns_to_a_new_menu()
    {
        using var game = new GameHarness();
        // Kept for comparison: closing the store does not resume this state but enters a new one
        // of the same type.
        var first = MenuState(game);
        game.Click(game.Menu.StoreButton!);
        Assert.IsType<HUDCustomizationState>(game.State);
        Assert.False(game.Menu.Visibility);
        game.ClickButton(game.World.FindObjectOfType<CustomizationHUD>(true)!, "CloseButton");
        Assert.NotSame(first, MenuState(game));
        Assert.True(game.Menu.Visibility);
    }

    [Fact]
    public void Admin_mode_through_the_settings_then_a_level_loaded_from_the_admin_panel()
    {
        using var game = new GameHarness();
        // Set before the prompt is opened, so that the text typed below is the one it accepts.
        GameConfiguration.Instance.SetAdminModePassword("tester", 10_000);
        var (settings, prompt) = game.AskForAdminMode();
        prompt.Password!.Text = "tester";
        game.Click(prompt.OkButton!);
        Assert.True(game.Game.AdminMode);
        Assert.Contains("Admin mode is activated.", game.World.FindObjectOfType<Alert>()!.View!.Message);

        game.Click(settings.AdminPanelButton!);
        var panel = Assert.IsType<AdminPanelPopupView>(game.TopPopup);
        panel.LevelID!.Text = "5";
        game.Click(panel.LoadButton!);
        // The menu's label and the panel's field are read only after these frames, when both show
        // the level just loaded.
        game.Tick(2);
        Assert.Equal(5, game.Level.NumberOf);
        Assert.Equal(5, game.Mode!.DataSource.ID);
        Assert.Equal("Level 5", game.Menu.LevelText!.Value);
        Assert.Equal("5", panel.LevelID.Text);
    }

    [Fact]
    public void Play_leaves_the_menu_for_the_play_screen()
    {
        using var game = new GameHarness();
        game.Play();
        Assert.False(game.Menu.Visibility);
        Assert.True(game.PlayView.Visibility);
    }
}
