/*
 * Each test seeds a memory store with a record, boots the game on it and reads back what the game
 * holds or has stored. The first covers values out of range that are corrected at boot, the second
 * values already at their upper limit, where a win or more coins must not push them further.
 */
using Fennoch.Tests.Framework;
using Engine;
using Velm.Fennoch;

namespace Fennoch.Tests.Flow;

/// <summary>Numbers in a save that no play can make, and sums that would overflow, in the real game.</summary>
public class ImpossibleSaveTests
{
    private const string LevelKey = "VelmFennochLevelPrefsData";
    private const string CoinKey = "VelmFennochCollectedPrefsData";
    private const string UpgradeKey = "VelmFennochGamePrefsData";

    /// <summary>
    /// Columns: store key, saved record, a part of the warning, and the start of the record
    /// expected afterwards. Valid neighbours stay as they are, such as Key 2 beside coins of -300.
    /// </summary>
    public static TheoryData<string, string, string, string> Impossible => new()
    {
        { LevelKey, "{\"CurrentID\":-5,\"AdminData\":null,\"Status\":0}", "saved level -5", "{\"CurrentID\":1," },
        { LevelKey, "{\"CurrentID\":2147483647,\"AdminData\":null,\"Status\":0}", "saved level 2147483647", "{\"CurrentID\":1000000," },
        { LevelKey, "{\"CurrentID\":4,\"AdminData\":null,\"Status\":9}", "status 9", "{\"CurrentID\":4,\"AdminData\":null,\"Status\":0}" },
        { CoinKey, "{\"Coin\":-300,\"Gem\":-1,\"Key\":2}", "coins -300", "{\"Coin\":0,\"Gem\":0,\"Key\":2}" },
        { UpgradeKey, "{\"HealthMultiplier\":-3,\"CoinMultiplier\":900}", "health -3", "{\"HealthMultiplier\":0,\"CoinMultiplier\":16}" },
    };

    [Theory]
    [MemberData(nameof(Impossible))]
    public void A_save_with_impossible_values_is_repaired_to_the_nearest_sound_value_with_one_warning(string key, string saved, string told, string repaired)
    {
        var store = new MemoryPreferenceStore();
        store.Set(key, saved);
        using var game = new GameHarness(store);
        game.Tick(2);
        // Single also holds for the rows with two bad values, such as Coin and Gem: one warning
        // covers the record.
        var warning = Assert.Single(game.Lines(LogLevel.Warning));
        Assert.Contains(told, warning);
        Assert.StartsWith(repaired, store.Get(key));
    }

    [Fact]
    public void A_win_at_the_last_level_number_stays_there_and_coins_stop_at_the_top()
    {
        var store = new MemoryPreferenceStore();
        // Status 1 is a won level, which at boot would move on to the next number; at the maximum
        // it must stay.
        store.Set(LevelKey, $"{{\"CurrentID\":{LevelPrefsData.MAX_LEVEL},\"AdminData\":null,\"Status\":1}}");
        store.Set(CoinKey, $"{{\"Coin\":{int.MaxValue - 10},\"Gem\":0,\"Key\":0}}");
        using var game = new GameHarness(store);
        Assert.Equal(LevelPrefsData.MAX_LEVEL, game.Level.NumberOf);
        game.Play();
        // Ten below the maximum plus 500 would pass int.MaxValue by 490.
        game.Game.OnCollectedCurrency(500);
        Assert.Equal(int.MaxValue, game.Coins);
        game.WinLevel();
        Assert.Equal(int.MaxValue, game.Coins);

        // Reboot disposes the first harness, and its using declaration disposes it once more at
        // the end, so Dispose has to bear a second call.
        using var next = game.Reboot();
        Assert.Equal(LevelPrefsData.MAX_LEVEL, next.Level.NumberOf);
        Assert.Empty(next.Lines(LogLevel.Warning));
    }
}
