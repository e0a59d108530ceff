/*
 * Starts the real game on a save that already holds a hand-written level record. Records the game
 * cannot play must be set aside with a single warning and replaced by the generated level of the
 * same number, while odd but playable ones must run to their end without a complaint. Both tests
 * plant the record through StoreWith before the harness boots, because the level is read at the
 * start.
 */
using Fennoch.Tests.Framework;
using Engine;
using Velm.Fennoch;

namespace Fennoch.Tests.Flow;

/// <summary>A level record left in the save by the admin panel, played by the real game from the next start.</summary>
public class StoredLevelTests
{
    private const string Key = "VelmFennochLevelPrefsData";

    /// <summary>
    /// Makes level 7 the current one. The record is pasted in as it stands, so it must be a
    /// complete JSON value.
    /// </summary>
    private static MemoryPreferenceStore StoreWith(string adminData)
    {
        var store = new MemoryPreferenceStore();
        store.Set(Key, $"{{\"CurrentID\":7,\"AdminData\":{adminData},\"Status\":0}}");
        return store;
    }

    /// <summary>
    /// Builds a JSON array of separate groups with one enemy each, so the number of groups grows
    /// without a large Count in any of them.
    /// </summary>
    private static string Enemies(int count) =>
        "[" + string.Join(",", Enumerable.Range(0, count).Select(_ => "{\"Type\":0,\"Count\":1}")) + "]";

    /// <summary>
    /// Each record is paired with words its warning must contain. The last two differ in what is
    /// too large: 5000 small groups, or one group of 2000000000 enemies.
    /// </summary>
    public static TheoryData<string, string> Unplayable => new()
    {
        { "{\"ID\":7,\"GameMode\":0,\"Lines\":[{\"Type\":9,\"Enemies\":[{\"Type\":0,\"Count\":1}]}]}", "colour 9" },
        { "{\"ID\":7,\"GameMode\":0,\"Lines\":[{\"Type\":0,\"Enemies\":[{\"Type\":5,\"Count\":1}]}]}", "power 5" },
        { "{\"ID\":7,\"GameMode\":3,\"Lines\":[]}", "game mode 3" },
        { "{\"ID\":7,\"GameMode\":0,\"Boosters\":[8],\"Lines\":[]}", "booster 8" },
        { "{\"ID\":7,\"GameMode\":0,\"Lines\":[null]}", "no line" },
        { "{\"ID\":7,\"GameMode\":0,\"Lines\":[{\"Type\":0,\"Enemies\":[null]}]}", "no enemy" },
        { "{\"ID\":7,\"GameMode\":0,\"Lines\":[{\"Type\":0,\"Enemies\":[{\"Type\":0,\"Count\":-4}]}]}", "negative" },
        { "{\"ID\":7,\"GameMode\":0,\"Lines\":[{\"Type\":0,\"Enemies\":" + Enemies(5000) + "}]}", "enemy groups" },
        { "{\"ID\":7,\"GameMode\":0,\"Lines\":[{\"Type\":0,\"Enemies\":[{\"Type\":0,\"Count\":2000000000}]}]}", "more than" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void An_unplayable_stored_level_is_kept_aside_with_one_warning_and_the_generated_level_is_played(string adminData, string told)
    {
        var store = StoreWith(adminData);
        using var game = new GameHarness(store);

        var warning = Assert.Single(game.Lines(LogLevel.Warning));
        Assert.Contains(told, warning);
        // The warning must stay on one line.
        Assert.DoesNotContain('\n', warning);
        Assert.Null(game.Level.AdminData);
        Assert.Equal(7, game.Level.NumberOf);
        // The level in play has as many lines as the one generated for number 7, so it did not
        // come from the stored record.
        Assert.Equal(RandomLevel.Get(7).Lines!.Count, game.Level.Data!.Lines!.Count);
        // Looks for an opening brace after the name, so a null left in the save is accepted.
        Assert.DoesNotContain("AdminData\":{", store.Get(Key));
        // The rejected data is not lost: a copy remains under the key with ".backup" added.
        Assert.NotNull(store.Get(Key + ".backup"));

        game.Play();
        game.WinLevel();
        Assert.Empty(game.Lines(LogLevel.Error));
    }

    /// <summary>
    /// From no lines at all, through empty or null enemy lists and a group of zero, up to three
    /// enemies.
    /// </summary>
    public static TheoryData<string> EndsByItself => new()
    {
        "{\"ID\":7,\"GameMode\":0,\"Lines\":[]}",
        "{\"ID\":7,\"GameMode\":0,\"Lines\":null}",
        "{\"ID\":7,\"GameMode\":0,\"Lines\":[{\"Type\":2,\"Enemies\":[]},{\"Type\":3,\"Enemies\":null}]}",
        "{\"ID\":7,\"GameMode\":0,\"Lines\":[{\"Type\":1,\"Enemies\":[{\"Type\":0,\"Count\":0}]}]}",
        "{\"ID\":7,\"GameMode\":0,\"Lines\":[{\"Type\":1,\"Enemies\":[{\"Type\":0,\"Count\":3}]}]}",
    };

    [Theory]
    [MemberData(nameof(EndsByItself))]
    public void A_stored_level_with_few_or_no_enemies_ends_on_its_own(string adminData)
    {
        using var game = new GameHarness(StoreWith(adminData), new GameSceneOptions { Autoplay = true });
        // Autoplay plays the level, so the test only waits for one result. A level with nothing to
        // defeat must not hang until the limit of 120.
        game.RunUntil(() => game.Host.Results.Count == 1, 120, "the level to end");
        Assert.Empty(game.Lines(LogLevel.Warning));
        Assert.Empty(game.Lines(LogLevel.Error));
    }
}
