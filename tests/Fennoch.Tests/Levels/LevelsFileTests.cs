/*
 * These tests pin the JSON form of level records and how LevelsFile reads, checks and saves them.
 * The writing tests compare exact text, so member order, enum numbers and written nulls are part
 * of the format. The reading tests separate two kinds of failure: a text that is no levels file
 * gives null and an error, while one bad record is dropped and reported in a problems list and its
 * neighbours stay. Saving is checked on real bytes in a temporary folder. Each test builds its own
 * data and none needs another to run first.
 */
using Fennoch.Tests.Framework;
using Velm.Fennoch;

namespace Fennoch.Tests.Levels;

public class LevelsFileTests
{
    /// <summary>
    /// Seed reads as ID while it has not been assigned, so changing ID from 4 to 6 moves it too.
    /// Once 7 is assigned the two part.
    /// </summary>
    [Fact]
    public void Seed_follows_the_number_until_one_is_set_and_travels_as_Seed()
    {
        var level = new LevelData { ID = 4 };
        Assert.Equal(4, level.Seed);
        level.ID = 6;
        Assert.Equal(6, level.Seed);
        Assert.Contains("\"Seed\":6", LevelsFile.Serialize(level));

        level.Seed = 7;
        Assert.Equal(7, level.Seed);
        Assert.Contains("\"Seed\":7", LevelsFile.Serialize(level));
        // The backing name must stay out of the JSON; only the effective value is written, under
        // Seed.
        Assert.DoesNotContain("_seed", LevelsFile.Serialize(level));
    }

    [Fact]
    public void A_record_is_written_compactly_with_enums_as_numbers()
    {
        // The first record fills the members and the second leaves them unset, which shows that
        // null lists are written as null and not left out. Seed comes last and is written even
        // when it only mirrors ID.
        var data = new LevelsData();
        data.Add(new LevelData
        {
            ID = 3,
            Boosters = new List<BoosterType> { BoosterType.Hint, BoosterType.Freeze },
            GameMode = GameModeType.Tutorial,
            Lines = new List<LineData> { new() { Type = ColorType.Green, Enemies = new List<EnemyData> { new() { Type = 2, Count = 1 } } } },
        });
        data.Add(new LevelData { ID = 4 });

        Assert.Equal(
            "{\"Levels\":[{\"ID\":3,\"Boosters\":[0,1],\"GameMode\":-1,\"Lines\":[{\"Type\":4,\"Enemies\":[{\"Type\":2,\"Count\":1}]}],\"Seed\":3}," +
            "{\"ID\":4,\"Boosters\":null,\"GameMode\":0,\"Lines\":null,\"Seed\":4}]}",
            LevelsFile.Serialize(data));
    }

    [Fact]
    public void Reading_keeps_defaults_for_absent_members_and_ignores_unknown_ones()
    {
        // The first record carries an unknown member, Colour, and the second has no members.
        // Neither counts as an error or a problem.
        var data = LevelsFile.Parse("{\"Levels\":[{\"ID\":9,\"Colour\":\"red\"},{}]}", out var error, out var problems)!;
        Assert.Null(error);
        Assert.Empty(problems);
        var (nine, blank) = (data.Levels[0], data.Levels[1]);
        Assert.Equal((9, 9, GameModeType.Default), (nine.ID, nine.Seed, nine.GameMode));
        Assert.Null(nine.Boosters);
        Assert.Null(nine.Lines);
        // An empty object takes ID 1 from the type's default, and Seed follows it.
        Assert.Equal((1, 1), (blank.ID, blank.Seed));
    }

    [Fact]
    public void A_generated_level_survives_the_round_trip()
    {
        // The initializer puts the records straight into the Levels list and does not go through
        // LevelsData.Add, so its check for repeated numbers plays no part here.
        var text = LevelsFile.Serialize(new LevelsData { Levels = { RandomLevel.Get(12), RandomLevel.Get(13) } });
        var back = LevelsFile.Parse(text, out _, out _)!;
        // Comparing the two texts covers every written member at once; the next assert also ties
        // the result to a newly generated level 12, so a loss on both sides of the trip would
        // still show.
        Assert.Equal(text, LevelsFile.Serialize(back));
        Assert.Equal(LevelText.Lines(RandomLevel.Get(12)), LevelText.Lines(back.Levels[0]));
    }

    /// <summary>
    /// A repeated number is ignored without an exception: the second ID 2 has another game mode,
    /// and Assert.Same proves that the first object was neither replaced nor merged.
    /// </summary>
    [Fact]
    public void Add_keeps_the_first_record_of_a_number()
    {
        var data = new LevelsData();
        var first = new LevelData { ID = 2 };
        data.Add(first);
        data.Add(new LevelData { ID = 2, GameMode = GameModeType.Tutorial });
        data.Add(new LevelData { ID = 3 });
        Assert.Equal(new[] { 2, 3 }, data.Levels.Select(l => l.ID));
        Assert.Same(first, data.Levels[0]);
    }

    /// <summary>
    /// The cases fall into three groups: nothing but white space, JSON without a Levels array, and
    /// JSON that is broken or has a wrong type. Enum names are refused, so a game mode must be a
    /// number.
    /// </summary>
    [Theory]
    [InlineData(null, "it is empty")]
    [InlineData("", "it is empty")]
    [InlineData("  \n", "it is empty")]
    [InlineData("null", "it has no \"Levels\" array")]
    [InlineData("{}", "it has no \"Levels\" array")]
    [InlineData("{\"Levels\":null}", "it has no \"Levels\" array")]
    [InlineData("{\"Levels\":[", "it is not a valid levels file: ")]
    [InlineData("[]", "it is not a valid levels file: ")]
    [InlineData("{\"Levels\":{}}", "it is not a valid levels file: ")]
    [InlineData("{\"Levels\":[{\"ID\":\"one\"}]}", "it is not a valid levels file: ")]
    [InlineData("{\"Levels\":[{\"GameMode\":\"Default\"}]}", "it is not a valid levels file: ")]
    public void A_text_that_is_no_levels_file_gives_nothing_and_says_why(string? text, string reason)
    {
        Assert.Null(LevelsFile.Parse(text, out var error, out _));
        // Only the start is compared, because the reasons that end in a colon are followed by
        // further detail.
        Assert.StartsWith(reason, error);
    }

    /// <summary>
    /// Each bad record sits between levels 1 and 2, hence index 1 in the messages. Booster 5 and
    /// the null line are found inside lists, and one bad entry there drops the whole level, not
    /// just the entry.
    /// </summary>
    [Theory]
    [InlineData("null", "level at index 1 is null")]
    [InlineData("{\"ID\":0}", "level 0 (index 1) has ID 0; level numbers start at 1")]
    [InlineData("{\"ID\":8,\"GameMode\":3}", "level 8 (index 1) has game mode 3, which is not a game mode")]
    [InlineData("{\"ID\":8,\"Boosters\":[0,5]}", "level 8 (index 1) offers booster 5, which is not a booster")]
    [InlineData("{\"ID\":8,\"Lines\":[null]}", "level 8 (index 1) has no line at index 0")]
    [InlineData("{\"ID\":8,\"Lines\":[{\"Type\":7}]}", "level 8 (index 1) line 0 has colour 7, which is not a colour")]
    [InlineData("{\"ID\":8,\"Lines\":[{\"Type\":1,\"Enemies\":[null]}]}", "level 8 (index 1) line 0 has no enemy at index 0")]
    [InlineData("{\"ID\":8,\"Lines\":[{\"Type\":1,\"Enemies\":[{\"Type\":3,\"Count\":1}]}]}", "level 8 (index 1) line 0 has an enemy of power 3; powers are 0 to 2")]
    [InlineData("{\"ID\":8,\"Lines\":[{\"Type\":1,\"Enemies\":[{\"Type\":0,\"Count\":-2}]}]}", "level 8 (index 1) line 0 has a negative enemy count (-2)")]
    public void An_unplayable_record_is_dropped_alone_and_named(string record, string problem)
    {
        var data = LevelsFile.Parse("{\"Levels\":[{\"ID\":1}," + record + ",{\"ID\":2}]}", out var error, out var problems);
        Assert.Null(error);
        // The whole list is compared, so a record must give exactly one problem with exactly this
        // wording.
        Assert.Equal(new[] { problem }, problems);
        Assert.Equal(new[] { 1, 2 }, data!.Levels.Select(l => l.ID));
    }

    /// <summary>
    /// Both a null list and an absent one become an empty list, so code that walks Enemies needs no
    /// null check after Parse.
    /// </summary>
    [Fact]
    public void A_line_without_an_enemy_list_reads_as_an_empty_one()
    {
        var data = LevelsFile.Parse("{\"Levels\":[{\"ID\":3,\"Lines\":[{\"Type\":2,\"Enemies\":null},{\"Type\":1}]}]}", out _, out var problems)!;
        Assert.Empty(problems);
        Assert.All(data.Levels[0].Lines!, l => Assert.Empty(l.Enemies));
    }

    [Fact]
    public void Save_writes_the_compact_text_as_utf8_without_a_byte_order_mark()
    {
        var folder = Path.Combine(Path.GetTempPath(), "fennoch-levels-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The sub folder does not exist yet, so Save has to create the missing folders itself.
            var file = Path.Combine(folder, "sub", "LevelData_1_50.json");
            var data = new LevelsData { Levels = { RandomLevel.Get(1) } };
            LevelsFile.Save(file, data);
            var bytes = File.ReadAllBytes(file);
            // A UTF-8 byte order mark would put 0xEF first, so an opening brace at index 0 rules
            // it out.
            Assert.Equal((byte)'{', bytes[0]);
            Assert.Equal(LevelsFile.Serialize(data), System.Text.Encoding.UTF8.GetString(bytes));
        }
        finally
        {
            // Runs after a failed assert too; the check is needed because Save may have failed
            // before it made the folder.
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
