using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.UI;
using Velm.Fennoch;

namespace Fennoch.Desktop.Tests;

/// <summary>The real game in a real window, played: a scripted tap on the menu's play button, and the built-in player.</summary>
public class PlayInWindowTests
{
    private const int WIDTH = 540, HEIGHT = 960;

    /// <summary>
    /// Where the menu's play button sits on a 540 × 960 screen, read from the game's own layout: the game
    /// scene booted headless on that screen (a first-run store, as the window test's fresh data folder is).
    /// </summary>
    private static Vector2 PlayButtonCentre()
    {
        var clock = new ManualClock();
        using var world = new World(new WorldOptions
        {
            RethrowErrors = true, Clock = clock, Prefs = new MemoryPreferenceStore(), InputSource = new ScriptedInputSource(),
            ScreenWidth = WIDTH, ScreenHeight = HEIGHT,
        });
        GameScene.Register(world, new GameSceneOptions());
        world.Scenes.LoadNow(GameScene.BOOTSTRAP_INDEX);
        for (int i = 0; i < 120 && world.FindObjectOfType<Wrapper>() is not { IsHUDLoaded: true }; i++)
        {
            clock.Advance(1f / 60);
            world.Tick(1f / 60);
        }
        world.UI.ForceLayout();
        var button = world.FindObjectOfType<MenuHUD>(true)?.PlayButton ?? throw new InvalidOperationException("The menu has no play button.");
        return button.GetRectTransform().ScreenCenter;
    }

    private static JsonElement Level(ProgramRunner.Result r)
    {
        var json = JsonDocument.Parse(r.StdOut.Split('\n').Single(l => l.StartsWith('{')));
        return Assert.Single(json.RootElement.GetProperty("levels").EnumerateArray().ToArray());
    }

    [WindowFact]
    public void A_scripted_tap_on_the_menus_play_button_starts_the_first_level()
    {
        using var tmp = new TempDir();
        var at = PlayButtonCentre();
        var tap = string.Create(CultureInfo.InvariantCulture, $"{(int)MathF.Round(at.X)},{(int)MathF.Round(at.Y)}@60");

        var r = ProgramRunner.Run(["--data-dir", tmp.Path, "--size", $"{WIDTH}x{HEIGHT}", "--fixed-step", "--log", "--tap", tap, "--frames", "240"]);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\nstderr: {r.StdErr}");
        Assert.Contains("Menu: level 1.", r.StdErr);
        Assert.Contains("Level 1 begins.", r.StdErr);
    }

    [WindowFact]
    public void The_built_in_player_wins_the_first_level_in_the_window()
    {
        using var tmp = new TempDir();

        var r = ProgramRunner.Run(["--data-dir", tmp.Path, "--size", $"{WIDTH}x{HEIGHT}", "--fixed-step", "--autoplay", "--levels", "1", "--stats"], timeoutSeconds: 300);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\nstderr: {r.StdErr}");
        var level = Level(r);
        Assert.Equal(1, level.GetProperty("level").GetInt32());
        Assert.Equal("won", level.GetProperty("result").GetString());
        Assert.True(level.GetProperty("gateHealth").GetDouble() > 0, "a won level leaves the gate standing");

        // A draw per mesh and lighting program, whatever the surfaces' glow and shine and the soldiers' colours:
        // drawn per surface and per colour, the peak took 124.
        using var json = JsonDocument.Parse(r.StdOut.Split('\n').Single(l => l.StartsWith('{')));
        var near = json.RootElement.GetProperty("battle").GetProperty("nearPeak");
        Assert.InRange(near.GetProperty("maxDrawCalls").GetInt32(), 20, 100);
    }
}
