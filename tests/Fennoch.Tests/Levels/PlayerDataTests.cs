/*
 * These tests check how PlayerData picks the level to play from one stored preference record and
 * when it writes that record back. Each test opens a scope with its own in-memory store,
 * optionally filled with a saved record, then reads PlayerData.Level, which loads on first use.
 * PlayerData is static, so its state has to come from the open scope, and the last test guards
 * that. Most expectations compare the exact stored JSON or the serialized level.
 */
using Engine;
using Fennoch.Tests.Framework;
using Velm.Fennoch;

namespace Fennoch.Tests.Levels;

public class PlayerDataTests
{
    /// <summary>
    /// The preference key that holds the record. It must match the key PlayerData uses, or a
    /// prepared record is not found and store.Get looks in the wrong place.
    /// </summary>
    private const string KEY = "VelmFennochLevelPrefsData";

    /// <summary>
    /// The record goes into the store before the scope is made, so the first read of PlayerData
    /// already finds it. Null leaves the store empty, as on a first run. The caller owns the scope
    /// and must dispose it.
    /// </summary>
    private static TestScope Scope(out MemoryPreferenceStore store, string? stored = null)
    {
        store = new MemoryPreferenceStore();
        if (stored != null) store.Set(KEY, stored);
        return new TestScope(prefs: store);
    }

    /// <summary>
    /// Serializes the whole record, not just its lines, so comparisons also cover number, seed,
    /// boosters and game mode.
    /// </summary>
    private static string Lines(LevelData data) => Velm.Fennoch.LevelsFile.Serialize(data);

    [Fact]
    public void The_first_run_plays_generated_level_one_and_stores_the_fresh_record()
    {
        using var scope = Scope(out var store);
        // This first read does the work: it finds no record, generates level 1 and stores it. The
        // later read must return the same object.
        var level = PlayerData.Level;

        Assert.Equal(1, level.NumberOf);
        Assert.Equal(LevelStatus.None, level.Status);
        Assert.Equal(Lines(RandomLevel.Get(1)), Lines(level.Data!));
        Assert.Equal("{\"CurrentID\":1,\"AdminData\":null,\"Status\":0}", store.Get(KEY));
        Assert.Same(level, PlayerData.Level);
    }

    [Fact]
    public void A_won_level_moves_on_to_the_next_number_and_saves()
    {
        // Status 1 is a win, so loading moves from 7 to 8, and the record is written back with
        // status 0.
        using var scope = Scope(out var store, "{\"CurrentID\":7,\"AdminData\":null,\"Status\":1}");
        Assert.Equal(8, PlayerData.Level.NumberOf);
        Assert.Equal(Lines(RandomLevel.Get(8)), Lines(PlayerData.Level.Data!));
        Assert.Equal("{\"CurrentID\":8,\"AdminData\":null,\"Status\":0}", store.Get(KEY));
    }

    /// <summary>
    /// Status 2 is a loss and 0 is undecided; both keep number 7.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    public void A_lost_or_undecided_level_is_played_again_without_saving(int status)
    {
        var stored = $"{{\"CurrentID\":7,\"AdminData\":null,\"Status\":{status}}}";
        using var scope = Scope(out var store, stored);
        Assert.Equal(7, PlayerData.Level.NumberOf);
        Assert.Equal(LevelStatus.None, PlayerData.Level.Status);
        Assert.Equal(Lines(RandomLevel.Get(7)), Lines(PlayerData.Level.Data!));
        // The status is reset to None in memory only. For the lost case the store still holds 2,
        // so a reload before any save would see the loss again.
        Assert.Equal(stored, store.Get(KEY));
    }

    [Fact]
    public void A_stored_admin_level_is_played_and_dropped_when_another_number_loads()
    {
        // Seed 99 marks the admin level, since a generated level 12 would have seed 12.
        var admin = new LevelData { ID = 12, Seed = 99, GameMode = GameModeType.Tutorial, Lines = new List<LineData>() };
        using var scope = Scope(out var store, $"{{\"CurrentID\":12,\"AdminData\":{Lines(admin)},\"Status\":0}}");
        Assert.Equal(99, PlayerData.Level.Data!.Seed);
        Assert.True(PlayerData.IsTutorial);

        // Loading the number that is already current keeps the admin level; only a different
        // number, 13 below, clears it and saves.
        PlayerData.LoadLevel(12);
        Assert.Equal(99, PlayerData.Level.Data!.Seed);
        Assert.NotNull(PlayerData.Level.AdminData);

        PlayerData.LoadLevel(13);
        Assert.Null(PlayerData.Level.AdminData);
        Assert.Equal(13, PlayerData.Level.Data!.ID);
        Assert.Equal("{\"CurrentID\":13,\"AdminData\":null,\"Status\":0}", store.Get(KEY));
    }

    [Fact]
    public void Creating_a_level_stores_it_under_its_number_but_keeps_the_level_being_played()
    {
        using var scope = Scope(out var store);
        // Reading the level first matters: it fixes the level in play, so the test can tell that
        // CreateLevel changes the stored record and leaves that object alone.
        var playing = PlayerData.Level.Data;
        var admin = new LevelData { ID = 12, GameMode = GameModeType.Tutorial, Lines = new List<LineData>() };

        PlayerData.CreateLevel(admin);

        Assert.Same(playing, PlayerData.Level.Data);
        Assert.False(PlayerData.IsTutorial);
        Assert.StartsWith("{\"CurrentID\":12,\"AdminData\":{\"ID\":12,", store.Get(KEY));
    }

    [Fact]
    public void NextLevel_generates_and_saves_the_following_number()
    {
        using var scope = Scope(out var store);
        // The first access loads level 1, so NextLevel leads to 2 and clears the win just set.
        PlayerData.Level.Status = LevelStatus.Succeed;
        PlayerData.NextLevel();
        Assert.Equal(2, PlayerData.Level.NumberOf);
        Assert.Equal(LevelStatus.None, PlayerData.Level.Status);
        Assert.Equal("{\"CurrentID\":2,\"AdminData\":null,\"Status\":0}", store.Get(KEY));
    }

    [Fact]
    public void A_level_without_a_booster_list_offers_the_defaults_and_an_empty_list_none()
    {
        using var scope = Scope(out _);
        // The defaults are listed in the reverse of their enum order, so the assert also shows
        // that the configured order is kept.
        var config = new GameConfigurationData { DefaultBoosters = new List<BoosterType> { BoosterType.Freeze, BoosterType.Hint } };
        GameConfiguration.Reset(config);
        try
        {
            PlayerData.Level.Data = new LevelData { Boosters = null };
            Assert.Equal(new[] { BoosterType.Freeze, BoosterType.Hint }, PlayerData.Level.GetBoosterTypes());
            PlayerData.Level.Data = new LevelData { Boosters = new List<BoosterType>() };
            Assert.Empty(PlayerData.Level.GetBoosterTypes());
            PlayerData.Level.Data = new LevelData { Boosters = new List<BoosterType> { BoosterType.Hint } };
            Assert.Equal(new[] { BoosterType.Hint }, PlayerData.Level.GetBoosterTypes());
        }
        finally
        {
            // Drops the custom defaults even when an assert fails, while the scope is still open.
            GameConfiguration.Reset();
        }
    }

    [Fact]
    public void Each_world_reads_its_own_records()
    {
        // The first scope is disposed before the second opens. Had level 5 been kept in static
        // state, the second would report 5 and not 3.
        using (var first = Scope(out _)) PlayerData.LoadLevel(5);
        using var second = Scope(out _, "{\"CurrentID\":3,\"AdminData\":null,\"Status\":0}");
        Assert.Equal(3, PlayerData.Level.NumberOf);
    }
}
