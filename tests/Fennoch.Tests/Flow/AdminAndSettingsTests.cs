using Engine;
using Velm;
using Velm.Fennoch;
using Velm.Media;
using Velm.UI;
using Velm.Vibration;

namespace Fennoch.Tests.Flow;

public class AdminAndSettingsTests
{
    private static Alert AlertOf(GameHarness game) => game.World.FindObjectOfType<Alert>()!;

    private static void AssertAlert(GameHarness game, string message, AlertType type)
    {
        var alert = AlertOf(game);
        Assert.True(alert.IsShow);
        Assert.Equal(message, alert.View!.Message);
        var icon = alert.View.IconImage!;
        var expected = alert.Model.SpriteOf(type)!;
        Assert.Equal((expected.Icon, expected.Color), (icon.Icon, icon.Color));
    }

    [Fact]
    public void Switching_admin_mode_stores_it_switches_the_log_and_tells_the_player()
    {
        using var game = new GameHarness();
        game.Game.AdminMode = true;
        Assert.True(PlayerData.SettingsData.AdminMode);
        Assert.True(Logger.Enabled);
        AssertAlert(game, "Admin mode is activated.", AlertType.Success);
        Assert.Contains("\"AdminMode\":true", game.Store.Get("VelmFennochSettingsPrefsData"));

        game.Game.AdminMode = false;
        Assert.False(Logger.Enabled);
        AssertAlert(game, "Admin mode is deactivated.", AlertType.Warning);
    }

    [Fact]
    public void Setting_admin_mode_to_its_current_value_shows_no_alert()
    {
        using var game = new GameHarness();
        game.Game.AdminMode = false;
        Assert.False(AlertOf(game).IsShow);
    }

    [Fact]
    public void The_admin_mode_message_starts_the_debug_console_and_shows_or_hides_it()
    {
        using var game = new GameHarness();
        Assert.Null(DebugConsole.Find(game.World));

        MessageAggregator.Instance.Publish(new AdminModeMessage(true));
        game.Tick(2);
        var console = DebugConsole.Find(game.World)!;
        Assert.True(console.IsVisible);
        PlatformLog.Info("a line for the console");
        game.Tick();
        Assert.EndsWith("[info] a line for the console", console.Text!.Value);

        MessageAggregator.Instance.Publish(new AdminModeMessage(false));
        game.Tick(2);
        Assert.False(console.IsVisible);
    }

    [Fact]
    public void The_debug_console_keeps_the_last_twenty_lines()
    {
        using var game = new GameHarness();
        var console = DebugConsole.Start(game.World);
        for (int i = 0; i < 25; i++) PlatformLog.Warning("line " + i);
        Assert.Equal(DebugConsole.MAX_LINES, console.Lines.Count);
        Assert.Equal("[warn] line 5", console.Lines[0]);
        Assert.Equal("[warn] line 24", console.Lines[^1]);
    }

    [Fact]
    public void Without_a_debugger_the_admin_mode_message_starts_no_console()
    {
        using var game = new GameHarness();
        GameConfiguration.Instance.HasDebugger = false;
        MessageAggregator.Instance.Publish(new AdminModeMessage(true));
        game.Tick(2);
        Assert.Null(DebugConsole.Find(game.World));
    }

    [Fact]
    public void Admin_mode_stored_on_turns_the_log_and_the_console_on_at_start()
    {
        var store = new MemoryPreferenceStore();
        store.Set("VelmFennochSettingsPrefsData", "{\"MuteSfx\":false,\"MuteMaster\":false,\"Vibration\":true,\"AdminMode\":true,\"MasterAudioIndex\":0}");
        using var game = new GameHarness(store);
        Assert.True(Logger.Enabled);
        Assert.True(DebugConsole.Find(game.World)!.IsVisible);
    }

    [Theory]
    [InlineData(GridType.Grid4x5, 4)]
    [InlineData(GridType.Grid5x5, 5)]
    public void Loading_a_level_prepares_it_on_the_configured_grid_and_says_so(GridType grid, int rows)
    {
        using var game = new GameHarness();
        GameConfiguration.Instance.GridType = grid;
        using var events = new FlowEvents(game.Game);
        game.Game.LoadLevel(7);

        Assert.Equal(7, game.Level.NumberOf);
        Assert.Equal(7, game.Mode!.DataSource.ID);
        Assert.Equal(rows, game.Mode.Grid.Row);
        Assert.Equal(new[] { "Initialized", "Initializing" }, events.Names);
        AssertAlert(game, "Level 7 is loaded.", AlertType.Success);
    }

    [Fact]
    public void A_created_level_is_stored_and_played_from_the_next_start()
    {
        var game = new GameHarness();
        try
        {
            var data = RandomLevel.Get(40);
            data.ID = 12;
            data.Seed = 99;
            game.Game.CreateLevel(data);
            AssertAlert(game, "Level is created.", AlertType.Success);
            Assert.Equal(12, game.Level.NumberOf);
            // The prepared level is still the one the record held.
            Assert.Equal(1, game.Mode!.DataSource.ID);
            Assert.Contains("\"CurrentID\":12", game.Store.Get("VelmFennochLevelPrefsData"));

            game = game.Reboot();
            Assert.Equal(12, game.Mode!.DataSource.ID);
            Assert.Equal(data.Seed, game.Mode.DataSource.Seed);
        }
        finally { game.Dispose(); }
    }

    [Fact]
    public void A_health_upgrade_bought_in_the_menu_raises_the_prepared_gate_and_a_lower_value_changes_nothing()
    {
        using var game = new GameHarness();
        var gate = game.Mode!.Gate!;
        var start = game.Mode.DataSource.Health;
        Assert.Equal(start, gate.Health);

        PlayerData.GameData.HealthMultiplier += 1;
        game.Tick(2);
        var raised = PlayerData.GameData.GetHealth();
        Assert.True(raised > start);
        Assert.Equal(raised, game.Mode.DataSource.Health);
        Assert.Equal((int)raised, gate.Health);
        Assert.Equal(((int)raised).ToString(), gate.Text!.Text);

        MessageAggregator.Instance.Publish(new GameDataMessage { Health = start, Income = 0 });
        game.Tick(2);
        Assert.Equal(raised, game.Mode.DataSource.Health);
        Assert.Equal((int)raised, gate.Health);
    }

    [Fact]
    public void Settings_changes_reach_audio_and_haptics()
    {
        using var game = new GameHarness();
        var settings = PlayerData.SettingsData;
        Assert.False(AudioService.MuteSfx);
        Assert.True(VibrationService.IsEnabled);

        settings.MuteSfx = true;
        settings.MuteMaster = true;
        settings.Vibration = false;
        Assert.True(AudioService.MuteSfx);
        Assert.True(AudioService.MuteMaster);
        Assert.False(VibrationService.IsEnabled);

        settings.MuteMaster = false;
        Assert.False(AudioService.MuteMaster);
    }
}
