/*
 * Checks how the admin panel fills its text fields from the game's state and how its two buttons
 * write them back. Panel opens it the way a player would, through the settings in admin mode, and
 * collects the level numbers that Loaded reports. The in-game settings button applies match,
 * speed, coins and music, while the load button applies board shape, turrets and level. Unusable
 * input falls back to a default or to the present value, and the panel then shows what really
 * holds.
 */
using System.Globalization;
using Fennoch.Tests.Framework;
using Velm.Fennoch;
using Velm.Media;
using Velm.UI;

namespace Fennoch.Tests.Screens.Menu;

public class AdminPanelTests
{
    private static (MenuFixture f, AdminPanelPopupView panel, List<int> loaded) Panel(Action<MenuFixture>? before = null)
    {
        var f = new MenuFixture();
        f.AdminMode = true;
        // Runs after boot but before the panel opens, so the fields are filled from whatever the
        // hook changes.
        before?.Invoke(f);
        f.Game.Click(f.OpenSettings().AdminPanelButton!);
        var panel = Assert.IsType<AdminPanelPopupView>(f.Top);
        var loaded = new List<int>();
        panel.Loaded += loaded.Add;
        return (f, panel, loaded);
    }

    [Fact]
    public void The_inputs_start_from_the_level_record_the_configuration_and_the_player()
    {
        var (f, panel, _) = Panel(f =>
        {
            PlayerData.LoadLevel(7);
            f.Configuration.MinMatchCount = 3;
            f.Configuration.Speed = 1.5f;
            f.Configuration.GridType = GridType.Grid5x5;
            f.Configuration.IsTurrets = true;
            PlayerData.Get<CollectedPrefsData>().Coin = 420;
        });
        using var _ = f;
        var shown = new[] { panel.LevelID, panel.GameModeType, panel.Seed, panel.Match, panel.Speed, panel.Grid, panel.Music, panel.Turret, panel.Coin }
            .Select(i => i!.Text);
        // The order follows the list of fields above. The grid appears as its enum number, 1 for
        // Grid5x5, and the turrets as 1 for on; the speed keeps its fraction with a point.
        Assert.Equal(new[] { "7", "0", "7", "3", "1.5", "1", "0", "1", "420" }, shown);
    }

    /// <summary>
    /// Match never goes below 2, and text that is no number gives 2 as well. Speed takes whole
    /// numbers only, so 1.5 ends as 1 although the field can show a fraction. For coins, zero,
    /// negative or unreadable input leaves the balance of 40 alone.
    /// </summary>
    public static TheoryData<string, string, string> GameSettings => new()
    {
        // field, input, what it sets
        { "Match", "4", "match 4" },
        { "Match", "3", "match 3" },
        { "Match", "1", "match 2" },
        { "Match", "abc", "match 2" },
        { "Speed", "3", "speed 3" },
        { "Speed", "1.5", "speed 1" },
        { "Speed", "0", "speed 1" },
        { "Coin", "250", "coins 250" },
        { "Coin", "0", "coins 40" },
        { "Coin", "-5", "coins 40" },
        { "Coin", "lots", "coins 40" },
    };

    [Theory]
    [MemberData(nameof(GameSettings))]
    public void Apply_writes_each_game_setting_or_its_fallback(string field, string input, string expected)
    {
        var (f, panel, _) = Panel(f => PlayerData.Get<CollectedPrefsData>().Coin = 40);
        using var __ = f;
        Input(panel, field).Text = input;
        f.Game.Click(panel.InGameSettingsButton!);
        // The expectation is a word and a number, so "speed 3" is checked as the value 3 of the
        // configuration's speed.
        var (what, value) = (expected.Split(' ')[0], float.Parse(expected.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture));
        var actual = what switch
        {
            "match" => f.Configuration.MinMatchCount,
            "speed" => f.Configuration.Speed,
            _ => PlayerData.Get<CollectedPrefsData>().Coin,
        };
        Assert.Equal(value, actual);
        // The panel shows what now holds.
        Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), Input(panel, field).Text);
    }

    [Theory]
    [InlineData("1", 1)]
    [InlineData("2", 0)]
    [InlineData("-1", 0)]
    [InlineData("two", 0)]
    public void The_music_index_must_name_a_track_else_it_is_the_first(string input, int index)
    {
        var (f, panel, _) = Panel();
        using var __ = f;
        // The cases rest on there being two tracks: 1 is the last valid index and 2 the first one
        // outside.
        Assert.Equal(2, AudioService.MasterLength);
        panel.Music!.Text = input;
        f.Game.Click(panel.InGameSettingsButton!);
        // The choice must be both saved in the settings and taken up by the audio service.
        Assert.Equal(index, PlayerData.SettingsData.MasterAudioIndex);
        Assert.Equal(index, AudioService.CurrentMasterIndex);
    }

    [Theory]
    [InlineData("1", "1", "12", GridType.Grid5x5, true, 12)]
    [InlineData("0", "0", "3", GridType.Grid4x5, false, 3)]
    [InlineData("square", "yes", "next", GridType.Grid4x5, false, 1)]
    [InlineData("9", "2", "0", GridType.Grid4x5, true, 1)]
    public void Load_sets_the_board_shape_and_turrets_and_loads_the_typed_level_or_level_one(string grid, string turret, string level,
        GridType shape, bool turrets, int loadedLevel)
    {
        // Starts on the other shape, so that falling back to Grid4x5 is a visible change and not
        // just the starting value.
        var (f, panel, loaded) = Panel(f => f.Configuration.GridType = GridType.Grid5x5);
        using var _ = f;
        panel.Grid!.Text = grid;
        panel.Turret!.Text = turret;
        panel.LevelID!.Text = level;
        f.Game.Click(panel.LoadButton!);
        // An unknown number such as 9 gives Grid4x5, just like unreadable text. Turrets are on for
        // 1 and also for 2, but off for 0 and for "yes". A level of 0 or "next" loads level one.
        Assert.Equal(shape, f.Configuration.GridType);
        Assert.Equal(turrets, f.Configuration.IsTurrets);
        Assert.Equal(new[] { loadedLevel }, loaded);
        Assert.Equal(loadedLevel, f.Game.Level.NumberOf);
        Assert.Equal((Grid.Create(shape).Column, Grid.Create(shape).Row), (f.Game.Mode!.Grid.Column, f.Game.Mode.Grid.Row)); // the loaded level is prepared on the new shape
        // Refilled from the record that is current now.
        Assert.Equal(((int)shape).ToString(CultureInfo.InvariantCulture), panel.Grid.Text);
        Assert.Equal(PlayerData.Level.NumberOf.ToString(CultureInfo.InvariantCulture), panel.LevelID.Text);
    }

    /// <summary>
    /// Any other name ends at the coin field, so a misspelt name in the data would quietly test the
    /// wrong one.
    /// </summary>
    private static Engine.UI.InputField Input(AdminPanelPopupView panel, string name) => name switch
    {
        "Match" => panel.Match!,
        "Speed" => panel.Speed!,
        _ => panel.Coin!,
    };
}
