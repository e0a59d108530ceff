/*
 * Covers the hidden tap zone in the settings, the password prompt it opens, the admin panel behind
 * it and the ordinary switches. MenuFixture boots the game to its menu, and the tests reach the
 * popups through real clicks, so the menu's own controller does the work. Ten quick taps either
 * switch admin mode off at once or open the prompt, and only the right password switches it on.
 * Mode messages arrive a frame late, which is why frames are run before they are checked.
 */
using Fennoch.Tests.Framework;
using Engine;
using Velm.Fennoch;
using Velm.UI;

namespace Fennoch.Tests.Screens.Menu;

public class AdminButtonTests
{
    // The zone of the menu's own settings, in admin mode: switching it off asks nothing, so every tap lands on the zone.
    [Theory]
    [InlineData(10, 0f, 1)]
    [InlineData(9, 0f, 0)]
    [InlineData(11, 0f, 1)]
    [InlineData(10, 0.3f, 0)]
    [InlineData(20, 0f, 2)]
    public void Ten_taps_within_three_seconds_of_the_first_flip_the_mode(int taps, float gap, int flips)
    {
        // Nine gaps of 0.3 seconds make 2.7, and the frames the taps themselves take come on top,
        // so in that case the tenth tap is too late. Of eleven quick taps, the last starts a new
        // count that leads nowhere.
        using var f = new MenuFixture();
        f.AdminMode = true;
        var button = f.OpenSettings().AdminButton!;
        var raised = new List<bool>();
        button.ModeActivated += raised.Add;

        f.TapZone(button, taps, gap);
        // Outlasts the three-second window, so an unfinished run of taps is dropped and the count
        // is back at zero in each case.
        f.Game.Seconds(3.5f);
        Assert.Equal(flips, raised.Count);
        // The zone's own flag starts true and turns over with each flip. It can differ from the
        // game's mode: after twenty taps the flag is true again while the mode is still off,
        // waiting for the password.
        Assert.Equal(flips % 2 == 0, button.IsAdminModeActivated);
        Assert.Equal(flips == 0, f.AdminMode); // switching it on again waits for the password
        Assert.Equal(flips == 2, f.Top is AdminPasswordPopupView);
        Assert.Equal(0, button.Count);
    }
}

public class AdminModeTests
{
    [Fact]
    public void Ten_taps_ask_for_the_password_and_a_wrong_one_is_refused()
    {
        using var f = new MenuFixture();
        var settings = f.OpenSettings();
        Assert.False(settings.AdminPanelButton!.SceneObject.ActiveSelf);
        f.TapZone(settings.AdminButton!, 9);
        f.Game.Seconds(0.2f);
        Assert.IsType<SettingsPopupView>(f.Top);

        // Still within three seconds of the first tap, so this one completes the run of ten that
        // the nine above began.
        f.TapZone(settings.AdminButton!, 1);
        var prompt = Assert.IsType<AdminPasswordPopupView>(f.Top);
        Assert.Same(prompt, f.Controller.PasswordView);
        prompt.Password!.Text = "open sesam";
        // The typed text is masked on screen and never written to the log.
        Assert.Equal(new string('•', "open sesam".Length), prompt.Password.TextComponent!.Value);
        f.Game.Click(prompt.OkButton!);
        f.Game.Tick(2);

        Assert.Same(prompt, f.Top);
        // A refused password empties the field but leaves the prompt open for another try.
        Assert.Equal("", prompt.Password.Text);
        Assert.False(f.AdminMode);
        Assert.Empty(f.Messages.Received);
        Assert.DoesNotContain(f.Game.Log.Lines, l => l.Message.Contains("open sesam"));
    }

    [Fact]
    public void The_right_password_typed_and_entered_switches_admin_mode_on()
    {
        using var f = new MenuFixture();
        var settings = f.OpenSettings();
        f.TapZone(settings.AdminButton!, 10);
        var prompt = Assert.IsType<AdminPasswordPopupView>(f.Top);
        // Gives the prompt time to focus its field. The keys below go through the input system and
        // not straight into the field, so without focus the text would not reach it.
        f.Game.Tick(2);
        Assert.True(prompt.Password!.IsFocused);
        f.Game.Input.Type(MenuFixture.PASSWORD);
        f.Game.Tick(2);
        f.Game.KeyPress(Key.Enter);
        f.Game.Tick(2);

        Assert.True(f.AdminMode);
        Assert.Null(f.Controller.PasswordView);
        Assert.Same(settings, f.Top);
        Assert.True(settings.AdminPanelButton!.SceneObject.ActiveSelf);
        Assert.Equal(new[] { true }, f.Messages.Received);
    }

    [Fact]
    public void The_right_password_with_OK_switches_it_on_and_ten_taps_switch_it_off_without_asking()
    {
        using var f = new MenuFixture();
        var settings = f.OpenSettings();
        f.TapZone(settings.AdminButton!, 10);
        var prompt = (AdminPasswordPopupView)f.Top!;
        prompt.Password!.Text = MenuFixture.PASSWORD;
        f.Game.Click(prompt.OkButton!);
        Assert.True(f.AdminMode);

        // Lets the window of the first ten taps run out, so the next ten are counted from the
        // start.
        f.Game.Seconds(3.5f);
        f.TapZone(settings.AdminButton!, 10);
        f.Game.Tick(2);
        Assert.Same(settings, f.Top);
        Assert.False(f.AdminMode);
        Assert.False(settings.AdminPanelButton!.SceneObject.ActiveSelf);
        Assert.Equal(new[] { true, false }, f.Messages.Received);
    }

    [Fact]
    public void Closing_the_prompt_without_the_password_lets_ten_taps_ask_again()
    {
        using var f = new MenuFixture();
        var settings = f.OpenSettings();
        f.TapZone(settings.AdminButton!, 10);
        var prompt = (AdminPasswordPopupView)f.Top!;
        f.Game.Click(prompt.CloseButton!);
        Assert.Same(settings, f.Top);
        // The tenth tap had turned this flag on. Closing the prompt must turn it back, or the next
        // ten taps would count as switching off and would not ask for the password.
        Assert.False(settings.AdminButton!.IsAdminModeActivated);

        f.Game.Seconds(3.5f);
        f.TapZone(settings.AdminButton, 10);
        Assert.IsType<AdminPasswordPopupView>(f.Top);
        Assert.False(f.AdminMode);
    }

    [Fact]
    public void In_admin_mode_the_settings_open_the_admin_panel_whose_load_button_loads_a_level()
    {
        using var f = new MenuFixture();
        f.AdminMode = true;
        var settings = f.OpenSettings();
        Assert.True(settings.AdminButton!.IsAdminModeActivated);
        f.Game.Click(settings.AdminPanelButton!);
        var panel = Assert.IsType<AdminPanelPopupView>(f.Top);
        panel.LevelID!.Text = "12";
        f.Game.Click(panel.LoadButton!);
        Assert.Equal(12, f.Game.Level.NumberOf);
        Assert.Equal(12, f.Game.Mode!.DataSource.ID);

        // Closes only the panel on top. The controller lets go of it by the next frame, and the
        // settings below are still the same popup.
        PopupService.Close();
        f.Game.Tick();
        Assert.Null(f.Controller.AdminPanel);
        Assert.Same(settings, f.Top);
    }
}

public class SettingsPopupTests
{
    [Fact]
    public void The_switches_show_the_settings_and_write_them_back()
    {
        using var f = new MenuFixture();
        var record = PlayerData.SettingsData;
        record.MuteSfx = true;
        var settings = f.OpenSettings();
        // The record stores music and sound as mutes, so their switches show the opposite: MuteSfx
        // true means the sound switch is off. Vibration is stored the way it is shown.
        Assert.Equal((true, false, true), (settings.MusicSwitch!.IsOn, settings.SoundSwitch!.IsOn, settings.HapticSwitch!.IsOn));
        Assert.StartsWith(SettingsPopupView.VERSION_PREFIX, settings.VersionText!.Value);

        f.Game.Click(settings.MusicSwitch);
        Assert.True(record.MuteMaster);
        f.Game.Click(settings.SoundSwitch);
        Assert.False(record.MuteSfx);
        f.Game.Click(settings.HapticSwitch);
        Assert.False(record.Vibration);
        // Reads the saved text and not the record in memory, to prove that a click on a switch
        // also stores the setting.
        Assert.Contains("\"MuteMaster\":true", f.World.Prefs.Get("VelmFennochSettingsPrefsData"));
        Assert.Contains("\"Vibration\":false", f.World.Prefs.Get("VelmFennochSettingsPrefsData"));
    }

    [Fact]
    public void A_tap_outside_closes_the_settings_and_the_menu_forgets_them()
    {
        using var f = new MenuFixture();
        f.OpenSettings();
        f.Game.PressAt(new System.Numerics.Vector2(20, 480));
        f.Game.Tick(3);
        f.Game.Tick();
        Assert.Null(f.Top);
        Assert.Null(f.Controller.SettingsPopup);
        // Once the controller has forgotten the closed popup, it can open the settings again.
        Assert.NotNull(f.Controller.Open());
    }
}
