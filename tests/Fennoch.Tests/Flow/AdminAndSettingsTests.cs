/*
 * Drives a booted game through GameHarness to check admin mode, the debug console, the password
 * prompt, level loading and creation, health upgrades and settings. Tests act through clicks,
 * keys, published messages or direct setters, let frames pass where the effect needs them, and
 * then read the UI, the services or the preference store. Much of the state is reached through
 * static entry points such as PlayerData, GameConfiguration.Instance and Logger, so the harness is
 * created before they are touched. Console tests either publish AdminModeMessage or boot from a
 * store that already has admin mode on.
 */
using System.Globalization;
using Fennoch.Tests.Framework;
using System.Numerics;
using Engine;
using Engine.UI;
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
        // The expected icon and colour come from the alert's own model, so restyling an alert type
        // does not break these tests, while showing the wrong type does.
        var expected = alert.Model.SpriteOf(type)!;
        Assert.Equal((expected.Icon, expected.Color), (icon.Icon, icon.Color));
    }

    [Fact]
    public void Switching_admin_mode_stores_it_switches_the_log_and_tells_the_player()
    {
        using var game = new GameHarness();
        game.Game.AdminMode = true;
        // No frame passes between the setter and these checks: the stored setting, the log switch
        // and the alert must be in place when the setter returns.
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
        // A fresh game starts with admin mode off, so setting false is no change and the alert
        // must stay hidden.
        Assert.False(AlertOf(game).IsShow);
    }

    [Fact]
    public void The_admin_mode_message_starts_the_debug_console_and_shows_or_hides_it()
    {
        using var game = new GameHarness();
        // Shows that no console exists until the message asks for one, so the one found later was
        // started by it.
        Assert.Null(DebugConsole.Find(game.World));

        MessageAggregator.Instance.Publish(new AdminModeMessage(true));
        game.Tick(2);
        var console = DebugConsole.Find(game.World)!;
        Assert.True(console.IsAvailable);
        // Available and open are separate states: admin mode makes the console available, but it
        // stays closed until toggled.
        Assert.False(console.IsOpen);

        MessageAggregator.Instance.Publish(new AdminModeMessage(false));
        game.Tick(2);
        Assert.False(console.IsAvailable);
    }

    [Fact]
    public void The_debug_console_keeps_the_last_lines_up_to_its_bound()
    {
        using var game = new GameHarness();
        var console = DebugConsole.Start(game.World);
        for (int i = 0; i < DebugConsole.MAX_LINES + 5; i++) PlatformLog.Warning("line " + i);
        Assert.Equal(DebugConsole.MAX_LINES, console.Lines.Count);
        Assert.Equal("[warn] line 5", console.Lines[0]);
        Assert.Equal($"[warn] line {DebugConsole.MAX_LINES + 4}", console.Lines[^1]);
    }

    private const string ADMIN_SETTINGS = "{\"MuteSfx\":false,\"MuteMaster\":false,\"Vibration\":true,\"AdminMode\":true,\"MasterAudioIndex\":0}";

    /// <summary>A game booted with admin mode already on, as a tester's machine starts.</summary>
    private static GameHarness AdminGame()
    {
        var store = new MemoryPreferenceStore();
        store.Set("VelmFennochSettingsPrefsData", ADMIN_SETTINGS);
        return new GameHarness(store);
    }

    private static AdminPanelPopupView OpenAdminPanel(GameHarness game)
    {
        // The admin panel is reached through the settings popup, so two popups are open afterwards
        // and a caller has to close both to get back to the menu.
        game.Click(game.Menu.SettingsButton!);
        var settings = Assert.IsType<SettingsPopupView>(game.TopPopup);
        game.Click(settings.AdminPanelButton!);
        return Assert.IsType<AdminPanelPopupView>(game.TopPopup);
    }

    // Nothing the console draws may lie over the point: a hidden console must not hide what a tester taps.
    private static void AssertUncovered(GameHarness game, DebugConsole console, Vector2 point, string what)
    {
        game.World.UI.ForceLayout();
        foreach (var graphic in console.GetComponentsInChildren<Graphic>())
            if (graphic.IsActiveAndEnabled && graphic.Color.A > 0 && graphic.GetRectTransform().ScreenRect.Contains(point))
                Assert.Fail($"The console's '{graphic.Name}' lies over {what} at {point}.");
    }

    private static void AssertUncovered(GameHarness game, DebugConsole console, Component target)
    {
        // The target's centre is worked out before the other overload runs its own layout, so the
        // layout has to be brought up to date here too.
        game.World.UI.ForceLayout();
        AssertUncovered(game, console, target.GetRectTransform().ScreenCenter, target.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void In_admin_mode_the_console_starts_hidden_and_the_backquote_or_its_button_opens_it_on_the_log_so_far(bool byButton)
    {
        using var game = new GameHarness();
        // Logged while no console exists yet; the text check after opening proves that earlier
        // lines are still shown.
        PlatformLog.Warning("logged before admin mode");
        MessageAggregator.Instance.Publish(new AdminModeMessage(true));
        game.Tick(2);
        var console = DebugConsole.Find(game.World)!;
        Assert.True(console.IsAvailable);
        Assert.False(console.IsOpen);
        // The button has to stay visible while the console is closed, or there would be nothing to
        // tap to open it.
        Assert.True(console.ToggleButton is { IsActiveAndEnabled: true });

        void Toggle()
        {
            if (byButton) game.Click(console.ToggleButton!);
            else game.KeyPress(Key.Backquote);
        }

        Toggle();
        Assert.True(console.IsOpen);
        Assert.Contains("[warn] logged before admin mode", console.Text!.Value);
        // Written while the console is open, so the text must grow by itself. EndsWith also proves
        // that new lines go to the bottom.
        PlatformLog.Info("logged while open");
        game.Tick();
        Assert.EndsWith("[info] logged while open", console.Text.Value);

        Toggle();
        Assert.False(console.IsOpen);
        // Leaving admin mode takes the button away too.
        MessageAggregator.Instance.Publish(new AdminModeMessage(false));
        game.Tick(2);
        Assert.False(console.IsAvailable);
        Assert.False(console.ToggleButton!.IsActiveAndEnabled);
    }

    [Fact]
    public void The_backquote_typed_into_a_field_does_not_toggle_the_console()
    {
        using var game = AdminGame();
        var console = DebugConsole.Find(game.World)!;
        var panel = OpenAdminPanel(game);
        // The click gives the seed field the focus, so the key press that follows counts as typing
        // and not as the console shortcut.
        game.Click(panel.Seed!);
        game.KeyPress(Key.Backquote);
        Assert.False(console.IsOpen);
    }

    [Fact]
    public void The_open_console_follows_the_newest_line_and_the_wheel_scrolls_back_through_the_log()
    {
        using var game = AdminGame();
        var console = DebugConsole.Find(game.World)!;
        // Sixty lines give the log enough length to be scrolled back through.
        for (int i = 0; i < 60; i++) PlatformLog.Info("line " + i);
        game.KeyPress(Key.Backquote);
        var scroll = console.Scroll!;
        game.Tick(2);
        // Position 0 is the newest end of the log. Scrolling back raises the value, which is what
        // the check after the wheel looks for.
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 0.01f);

        // The pointer is placed over the log before the wheel turns, so the scroll lands on the
        // console.
        game.Input.MoveTo(scroll.GetRectTransform().ScreenCenter).Scroll(3);
        game.Tick(2);
        Assert.True(scroll.VerticalNormalizedPosition > 0.05f);
        // A tester reading back is not pulled down by new lines.
        var reading = scroll.Content!.AnchoredPosition;
        PlatformLog.Info("one more");
        game.Tick(2);
        Assert.EndsWith("[info] one more", console.Text!.Value);
        // The content's offset is compared, not the normalized position, because a longer log can
        // change that ratio even when the view stands still.
        Assert.Equal(reading, scroll.Content.AnchoredPosition);
    }

    [Fact]
    public void A_hidden_console_covers_nothing_and_taps_reach_the_admin_panel_the_board_retry_and_claim()
    {
        using var game = AdminGame();
        var console = DebugConsole.Find(game.World)!;
        Assert.True(console.IsAvailable);
        // Opened and closed once, so the test covers a console hidden after use and not only one
        // that was never shown.
        game.KeyPress(Key.Backquote);
        game.KeyPress(Key.Backquote);
        Assert.False(console.IsOpen);

        var panel = OpenAdminPanel(game);
        AssertUncovered(game, console, panel.LoadButton!);
        AssertUncovered(game, console, panel.InGameSettingsButton!);
        game.Click(panel.InGameSettingsButton!);
        // One press for each popup that OpenAdminPanel left open: the admin panel first, then the
        // settings.
        game.KeyPress(Key.Escape);
        game.KeyPress(Key.Escape);
        Assert.Null(game.TopPopup);

        game.Play();
        var mode = game.Mode!;
        var matches = 0;
        mode.Matched += _ => matches++;
        // Waits for both conditions, since an interactable board may still have no group worth
        // tapping, and TapBestGroup needs one.
        game.RunUntil(() => mode.Interactable && AutoPlayer.ChooseBox(mode) != null, 10, "the board to take taps");
        foreach (var box in game.World.FindObjectsOfType<Box>())
        {
            // Boxes live in the 3D scene and have no screen rectangle, so the collider's centre is
            // projected through the camera and passed to the overload that takes a point.
            var c = box.GetComponent<Collider>()!.Bounds.Center;
            var p = game.Camera.WorldToScreenPoint(c);
            AssertUncovered(game, console, new Vector2(p.X, p.Y), box.Name);
        }
        game.TapBestGroup();
        // Exactly one match shows that the tap reached the board and was not swallowed by the
        // console.
        Assert.Equal(1, matches);

        game.LoseLevel();
        var over = Assert.IsType<GameOverPopupView>(game.TopPopup);
        AssertUncovered(game, console, over.RetryButton!);
        game.RetryLevel();

        game.Play();
        game.WinLevel();
        game.RunUntil(() => game.TopPopup is SuccessPopupView, 5, "the success popup");
        var claim = GameHarness.FindButton(game.TopPopup!, "ClaimButton");
        // The button is active before it reaches full size, so the test waits for its scale to
        // come close to 1 before checking its place and clicking.
        game.RunUntil(() => claim.IsActiveAndEnabled && claim.Transform.LocalScale.X > 0.99f, 5, "the claim button");
        AssertUncovered(game, console, claim);
        game.Click(claim);
    }

    [Fact]
    public void Apply_writes_the_settings_column_and_leaves_the_level_fields_as_typed()
    {
        using var game = AdminGame();
        var panel = OpenAdminPanel(game);
        void TypeInto(InputField field, string text)
        {
            game.Click(field);
            // The loop takes the length once, before deleting, and presses Backspace once for each
            // character. Reading the length anew each time would stop halfway as the text shrinks.
            for (int i = field.Text.Length; i > 0; i--) game.KeyPress(Key.Backspace);
            game.Input.Type(text);
            game.Tick(2);
        }
        TypeInto(panel.LevelID!, "9");
        TypeInto(panel.Grid!, "1");
        TypeInto(panel.Turret!, "1");
        TypeInto(panel.Match!, "1");

        game.Click(panel.InGameSettingsButton!);
        // A typed 1 does not take effect: the minimum match count is 2, and the field is rewritten
        // to show it.
        Assert.Equal(2, GameConfiguration.Instance.MinMatchCount);
        // The settings column shows what holds now; the level column is left as typed.
        Assert.Equal("2", panel.Match!.Text);
        Assert.Equal(("9", "1", "1"), (panel.LevelID!.Text, panel.Grid!.Text, panel.Turret!.Text));
        // Applying the settings must not load the typed level, so level 1 is still current until
        // the load button is clicked.
        Assert.Equal(1, game.Level.NumberOf);

        game.Click(panel.LoadButton!);
        game.Tick(2);
        Assert.Equal(9, game.Level.NumberOf);
        // The 1 typed for the grid selects Grid5x5 and the 1 typed for the turret turns turrets
        // on, both only once the level is loaded.
        Assert.Equal(GridType.Grid5x5, GameConfiguration.Instance.GridType);
        Assert.True(GameConfiguration.Instance.IsTurrets);
    }

    [Theory]
    [InlineData(13)]
    [InlineData(128)]
    public void A_long_admin_password_can_be_typed_in_full(int length)
    {
        using var game = new GameHarness();
        // Repeats the alphabet up to the wanted length: 13 characters run from a to m, and 128
        // make four full rounds plus a to x.
        var password = string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + i % 26)));
        GameConfiguration.Instance.SetAdminModePassword(password, 10_000);
        var (settings, prompt) = game.AskForAdminMode();
        // The field is not clicked before typing, so the prompt must have given it the focus by
        // the end of this wait.
        game.Seconds(0.6f);
        game.Input.Type(password);
        game.Tick(2);
        // Checked before OK is clicked, so a field that cuts the text short fails here with its
        // length and not later as a wrong password.
        Assert.Equal(length, prompt.Password!.Text.Length);
        game.Click(prompt.OkButton!);
        Assert.True(game.Game.AdminMode);
        Assert.Same(settings, game.TopPopup);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wrong_password_shakes_and_clears_the_field_and_the_prompt_stays_open_for_the_right_one(bool byEnter)
    {
        using var game = new GameHarness();
        GameConfiguration.Instance.SetAdminModePassword("tester", 10_000);
        var (settings, prompt) = game.AskForAdminMode();
        var field = prompt.Password!;
        game.Seconds(0.6f);
        // The resting place is measured after the wait, so that movement from the prompt's opening
        // is not taken for the shake.
        var rest = field.GetRectTransform().ScreenCenter;

        void Submit(string text)
        {
            // The helper types without clicking the field, so the focus is required on the first
            // try and again after a wrong password.
            Assert.True(field.IsFocused);
            game.Input.Type(text);
            game.Tick(2);
            if (byEnter) game.KeyPress(Key.Enter);
            else game.Click(prompt.OkButton!);
        }

        Submit("wrong guess");
        Assert.Equal("", field.Text);
        var moved = 0f;
        for (int i = 0; i < 30; i++)
        {
            game.World.UI.ForceLayout();
            // Keeps the largest distance seen over 30 frames, because a shaking field passes
            // through its resting place and a single sample could miss the movement.
            moved = MathF.Max(moved, Vector2.Distance(field.GetRectTransform().ScreenCenter, rest));
            game.Tick();
        }
        Assert.True(moved > 8, $"the field moved {moved} px");
        game.Seconds(0.5f);
        game.World.UI.ForceLayout();
        // The match is exact: a shake that left even a small offset would let the field drift with
        // repeated wrong tries.
        Assert.Equal(rest, field.GetRectTransform().ScreenCenter);
        Assert.Same(prompt, game.TopPopup);
        Assert.False(game.Game.AdminMode);
        // A rejected password must not be written to the log, where anyone reading it would see
        // what was typed.
        Assert.DoesNotContain(game.Log.Lines, l => l.Message.Contains("wrong guess"));

        // The emptied field still has the focus: the next try is typed straight away.
        Submit("tester");
        Assert.True(game.Game.AdminMode);
        Assert.Same(settings, game.TopPopup);
    }

    [Fact]
    public void Without_a_debugger_the_admin_mode_message_starts_no_console()
    {
        using var game = new GameHarness();
        // Has to be off before the message is published, since that message is what would start
        // the console.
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
        // The store is filled before the boot, and no message is published or frame ticked by the
        // test: start-up alone must turn on both the log and the console.
        using var game = new GameHarness(store);
        Assert.True(Logger.Enabled);
        Assert.True(DebugConsole.Find(game.World)!.IsAvailable);
    }

    [Theory]
    [InlineData(GridType.Grid4x5, 4)]
    [InlineData(GridType.Grid5x5, 5)]
    public void Loading_a_level_prepares_it_on_the_configured_grid_and_says_so(GridType grid, int rows)
    {
        using var game = new GameHarness();
        // Set before LoadLevel, because the level is prepared on the grid configured at that
        // moment: 4 rows for Grid4x5 and 5 for Grid5x5.
        GameConfiguration.Instance.GridType = grid;
        // Recording starts once the game has booted, so the list holds only the events raised by
        // LoadLevel.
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
        // Not a using declaration, because the variable is assigned again by Reboot, which C#
        // forbids for those. The finally block disposes whichever game is current.
        var game = new GameHarness();
        try
        {
            var data = RandomLevel.Get(40);
            // The ID is replaced after generation, so the number expected in the record is 12 and
            // not the 40 passed to Get.
            data.ID = 12;
            data.Seed = 99;
            game.Game.CreateLevel(data);
            AssertAlert(game, "Level is created.", AlertType.Success);
            Assert.Equal(12, game.Level.NumberOf);
            // The prepared level is still the one the record held.
            Assert.Equal(1, game.Mode!.DataSource.ID);
            Assert.Contains("\"CurrentID\":12", game.Store.Get("VelmFennochLevelPrefsData"));

            // The restart is what brings the created level into play; until then it is only the
            // current entry in the record.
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
        // The gate holds whole points while the level data keeps the fraction, so the cast cuts it
        // off: 110.5 would show as 110.
        Assert.Equal((int)raised, gate.Health);
        Assert.Equal(((int)raised).ToString(CultureInfo.InvariantCulture), gate.Text!.Text);

        // Sends the old, lower health straight to the subscribers. The prepared level and its gate
        // must keep the raised value, so this message can lift health but not reduce it.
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
        // Checks the starting state first, so the later values are known to come from the setters.
        Assert.False(AudioService.MuteSfx);
        Assert.True(VibrationService.IsEnabled);

        settings.MuteSfx = true;
        settings.MuteMaster = true;
        settings.Vibration = false;
        // Read without a tick in between: the services must follow a setting as soon as it is
        // assigned.
        Assert.True(AudioService.MuteSfx);
        Assert.True(AudioService.MuteMaster);
        Assert.False(VibrationService.IsEnabled);

        settings.MuteMaster = false;
        Assert.False(AudioService.MuteMaster);
    }
}
