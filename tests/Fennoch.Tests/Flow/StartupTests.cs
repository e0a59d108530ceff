/*
 * Boots the game and checks what stands before the player has done anything: the menu over an
 * initialized but unstarted first level, and the language of the texts. Whatever influences the
 * start, such as the configuration file and the device's language, has to be put in place through
 * the harness's beforeBoot callback.
 */
using Fennoch.Tests.Framework;
using Engine;
using Velm.Fennoch;
using Velm.Localization;

namespace Fennoch.Tests.Flow;

public class StartupTests
{
    [Fact]
    public void A_fresh_data_folder_starts_on_level_1_at_the_menu()
    {
        using var game = new GameHarness();
        Assert.IsType<HUDMenuState>(game.State);
        Assert.Equal(1, game.Level.NumberOf);
        Assert.Equal(LevelStatus.None, game.Level.Status);
        Assert.Equal(GameScene.BUILD_INDEX, game.World.Scenes.ActiveIndex);
        // The bootstrap stays; the first level is prepared behind the menu, but not begun.
        Assert.NotNull(game.World.FindObjectOfType<MainManager>());
        Assert.NotNull(game.Mode);
        Assert.True(game.Mode!.IsInitialize);
        Assert.False(game.Mode.IsStarted);
        Assert.Equal(0, game.Coins);
    }

    /// <summary>
    /// The device language is Chinese in both cases, so only the flag can account for the different
    /// results.
    /// </summary>
    [Theory]
    [InlineData(false, SystemLanguage.English)]
    [InlineData(true, SystemLanguage.Chinese)]
    public void The_texts_start_in_the_device_language_only_when_localization_is_enabled(bool enabled, SystemLanguage expected)
    {
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "GameConfigurationData.json"));
        var path = Path.Combine(Path.GetTempPath(), $"fennoch-config-{Guid.NewGuid():N}.json");
        var flag = System.Text.RegularExpressions.Regex.Replace(shipped, "\"isLocalizationEnabled\": (true|false)", $"\"isLocalizationEnabled\": {(enabled ? "true" : "false")}");
        // Guards the replacement above: if the shipped file's spacing changed, the pattern would
        // match nothing and this would fail instead of the language check.
        Assert.NotEqual(-1, flag.IndexOf($"\"isLocalizationEnabled\": {(enabled ? "true" : "false")}", StringComparison.Ordinal));
        File.WriteAllText(path, flag);
        try
        {
            // The game is disposed on leaving the try block, before the finally deletes its
            // configuration file.
            using var game = new GameHarness(beforeBoot: world =>
            {
                GameConfiguration.UseFile(path);
                world.App = new ApplicationServices { SystemLanguageTag = "zh-CN" };
            });
            Assert.Equal(expected, LocalizationManager.Terms.CurrentLanguage);
        }
        finally { File.Delete(path); }
    }
}
