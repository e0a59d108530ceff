/*
 * Two theories share one check: the first puts a generated level record in a memory store, the
 * second parses a damaged copy of the shipped configuration, and both hand over to PlaysOneLevel,
 * which boots the game with autoplay and ticks it until the level host holds a result. The
 * generators nest, from LevelRecord through Lines and Enemies down to Value and Pick, and pass one
 * Random along. A seed therefore stands for a sequence of draws: adding, dropping or reordering a
 * draw changes the cases that follow it.
 */
using Fennoch.Tests.Framework;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Velm.Fennoch;

namespace Fennoch.Tests.Flow;

/// <summary>
/// Random stored level records and configuration files, from fixed seeds, through the real game. Every
/// case must end in a played level or one clear line: never a hang (each case has a time limit), an
/// exception, or a heap above 500 MB.
/// </summary>
public class FuzzTests
{
    /// <summary>
    /// 524,288,000 bytes, held against the managed heap after a forced collection, so garbage not
    /// yet collected does not count.
    /// </summary>
    private const long MemoryLimit = 500L * 1024 * 1024;
    private static readonly TimeSpan CaseLimit = TimeSpan.FromSeconds(60);

    // Values at and beyond every edge a number or a list can have.
    private static readonly string[] Numbers = { "0", "1", "-1", "2", "3", "4", "5", "9", "-7", "2147483647", "-2147483648", "1000000", "3.4e38", "1e-45", "0.5" };
    /// <summary>
    /// Each entry is valid JSON, so the text still parses and the wrong kind of value gets as far
    /// as the code that reads the field.
    /// </summary>
    private static readonly string[] Oddities = { "null", "\"x\"", "[]", "{}", "true", "[null]", "\"\"" };

    private static string Pick(Random rnd, string[] from) => from[rnd.Next(from.Length)];
    /// <summary>
    /// One draw in six gives an oddity, the others a number from the edge list.
    /// </summary>
    private static string Value(Random rnd) => rnd.Next(6) == 0 ? Pick(rnd, Oddities) : Pick(rnd, Numbers);

    /// <summary>
    /// One case in eight is an oddity and one a list of 200 to 2999 single enemies; the other six
    /// give 0 to 3 entries, each with a one in ten chance of being null. The upper bound of Next is
    /// exclusive.
    /// </summary>
    private static string Enemies(Random rnd) => rnd.Next(8) switch
    {
        0 => Pick(rnd, Oddities),
        1 => "[" + string.Join(",", Enumerable.Range(0, rnd.Next(200, 3000)).Select(_ => "{\"Type\":0,\"Count\":1}")) + "]",
        _ => "[" + string.Join(",", Enumerable.Range(0, rnd.Next(0, 4)).Select(_ => rnd.Next(10) == 0 ? "null" : $"{{\"Type\":{Value(rnd)},\"Count\":{(rnd.Next(3) == 0 ? Value(rnd) : rnd.Next(0, 4).ToString(CultureInfo.InvariantCulture))}}}")) + "]",
    };

    /// <summary>
    /// Same split as Enemies: the long list has 20 to 59 lines whose types cycle through 0 to 4
    /// with no enemies in them, the usual one 0 to 6 lines with mostly valid types.
    /// </summary>
    private static string Lines(Random rnd) => rnd.Next(8) switch
    {
        0 => Pick(rnd, Oddities),
        1 => "[" + string.Join(",", Enumerable.Range(0, rnd.Next(20, 60)).Select(i => $"{{\"Type\":{i % 5},\"Enemies\":[]}}")) + "]",
        _ => "[" + string.Join(",", Enumerable.Range(0, rnd.Next(0, 7)).Select(_ => rnd.Next(10) == 0 ? "null" : $"{{\"Type\":{(rnd.Next(3) == 0 ? Value(rnd) : rnd.Next(0, 5).ToString(CultureInfo.InvariantCulture))},\"Enemies\":{Enemies(rnd)}}}")) + "]",
    };

    private static string LevelRecord(Random rnd)
    {
        // The ID is mostly 7, the same as the usual CurrentID below, so many records agree with
        // themselves and only their lines are odd.
        var admin = rnd.Next(10) == 0 ? Pick(rnd, Oddities)
            : $"{{\"ID\":{(rnd.Next(3) == 0 ? Value(rnd) : "7")},\"GameMode\":{(rnd.Next(4) == 0 ? Value(rnd) : "0")},\"Boosters\":{(rnd.Next(4) == 0 ? "[" + Value(rnd) + "]" : "null")},\"Lines\":{Lines(rnd)}}}";
        var text = $"{{\"CurrentID\":{(rnd.Next(4) == 0 ? Value(rnd) : "7")},\"AdminData\":{admin},\"Status\":{(rnd.Next(4) == 0 ? Value(rnd) : "0")}}}";
        // Some records are cut short, as a torn write would leave them.
        return rnd.Next(12) == 0 ? text[..rnd.Next(text.Length)] : text;
    }

    /// <summary>Boots the game on the store, lets the autoplayer play one level and checks how it went.</summary>
    private static void PlaysOneLevel(IPreferenceStore store, string what, GameConfigurationData? configuration = null)
    {
        // Started before the harness, so the time spent booting counts towards the limit too.
        var watch = Stopwatch.StartNew();
        // The configuration is set through beforeBoot because that runs before the bootstrap scene
        // loads.
        using var game = new GameHarness(store, new GameSceneOptions { Autoplay = true },
            beforeBoot: configuration == null ? null : _ => GameConfiguration.Reset(configuration));
        for (int frame = 0; game.Host.Results.Count == 0; frame++)
        {
            game.Tick();
            // The clock is read every 600th frame only, while the frame count below is checked on
            // each one: 60 * 60 * 10 is 36,000 frames, ten minutes at 60 frames a second.
            if (frame % 600 == 0 && watch.Elapsed > CaseLimit) Assert.Fail($"{what}: no level ended within {CaseLimit.TotalSeconds} s");
            if (frame > 60 * 60 * 10) Assert.Fail($"{what}: the level was still open after ten minutes of play");
        }
        foreach (var line in game.Lines(LogLevel.Warning)) Assert.DoesNotContain('\n', line);
        Assert.Empty(game.Lines(LogLevel.Error));
        // The harness is still alive here, so the heap measured includes the running game.
        Assert.True(GC.GetTotalMemory(forceFullCollection: true) < MemoryLimit, $"{what}: the heap grew past 500 MB");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_stored_level_records_each_end_in_a_played_level(int seed)
    {
        var rnd = new Random(seed);
        for (int i = 0; i < 6; i++)
        {
            var record = LevelRecord(rnd);
            var store = new MemoryPreferenceStore();
            store.Set("VelmFennochLevelPrefsData", record);
            PlaysOneLevel(store, $"record {record[..Math.Min(record.Length, 300)]}");
        }
    }

    /// <summary>
    /// One shared string for all cases; ConfigCase parses a new tree from it each time, so a change
    /// made for one case cannot reach the next.
    /// </summary>
    private static readonly string ShippedConfig = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", GameConfiguration.ASSET_NAME + ".json"));

    private static string ConfigCase(Random rnd)
    {
        // Without Skip, a comment in the file would make Parse throw.
        var json = JsonNode.Parse(ShippedConfig, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        var names = json.Select(p => p.Key).ToArray();
        switch (rnd.Next(5))
        {
            case 0:
            {
                // Bytes flipped, cut or thrown in.
                var bytes = Encoding.UTF8.GetBytes(ShippedConfig);
                // Changes 1 to 7 bytes. The result may not be valid UTF-8, in which case GetString
                // puts replacement characters in; half the time the text is also cut at a random
                // length.
                for (int k = rnd.Next(1, 8); k > 0; k--) bytes[rnd.Next(bytes.Length)] = (byte)rnd.Next(256);
                return Encoding.UTF8.GetString(bytes, 0, rnd.Next(2) == 0 ? bytes.Length : rnd.Next(bytes.Length));
            }
            case 1:
                json["health"]![rnd.Next(2) == 0 ? "Amount" : "max"] = JsonNode.Parse(Value(rnd));
                return json.ToJsonString();
            // Draws 2, 3 and 4 land here, three cases in five: 1 to 3 top-level values are
            // replaced whole, and the same name may be drawn twice.
            default:
                for (int k = rnd.Next(1, 4); k > 0; k--) json[names[rnd.Next(names.Length)]] = JsonNode.Parse(Value(rnd));
                return json.ToJsonString();
        }
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void Random_configuration_files_give_one_clear_line_or_a_playable_game(int seed)
    {
        var rnd = new Random(seed);
        int played = 0;
        for (int i = 0; i < 300; i++)
        {
            var text = ConfigCase(rnd);
            GameConfigurationData data;
            try { data = GameConfiguration.Parse(text, "fuzz.json"); }
            catch (GameConfigurationException e)
            {
                // A refusal must name the file it was given and fit on one line; an exception of
                // another type is not caught and fails the test.
                Assert.StartsWith("fuzz.json: ", e.Message);
                Assert.DoesNotContain('\n', e.Message);
                continue;
            }
            // A file that passes must play; a few are played through to keep the test short.
            if (played++ >= 4) continue;
            // The counter rises only for files that parsed, so the first four of those are played
            // and later ones only parsed.
            PlaysOneLevel(new MemoryPreferenceStore(), $"configuration {text[..Math.Min(300, text.Length)]}", data);
        }
    }
}
