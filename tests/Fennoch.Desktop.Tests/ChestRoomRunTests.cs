/*
 * Plays four levels in one run from an empty data folder and checks the chest room from two sides:
 * the per-level statistics on stdout, then the preferences saved on disk. The store is opened only
 * after the program has ended, so it shows what outlives the run.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Fennoch.Desktop.Tests;

/// <summary>A fresh player's first levels, played by the autoplayer: keys build up and the chest room opens once.</summary>
public class ChestRoomRunTests
{
    [Fact]
    public void Four_autoplayed_levels_on_a_fresh_save_open_the_chest_room_once_and_keep_a_treasure_record()
    {
        using var tmp = new TempDir();

        var r = ProgramRunner.Run(["--headless", "--autoplay", "--levels", "4", "--stats", "--data-dir", tmp.Path],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, timeoutSeconds: 300);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        // Other output may surround the statistics, but exactly one line may start with a brace,
        // or Single throws.
        using var json = JsonDocument.Parse(r.StdOut.Split('\n').Single(l => l.StartsWith('{')));
        var levels = json.RootElement.GetProperty("levels").EnumerateArray()
            .Select(l => (Won: l.GetProperty("result").GetString() == "won", Keys: l.GetProperty("keys").GetInt32(), Chest: l.GetProperty("chestCoins").GetInt32()))
            .ToList();
        Assert.Equal(4, levels.Count);
        Assert.All(levels, l => Assert.True(l.Won, r.StdOut));
        // Three wins fill the keys; the fourth opens the room, which spends them.
        Assert.Equal(new[] { 1, 2, 3, 0 }, levels.Select(l => l.Keys));
        // Single demands one paying level; the next line pins it to the fourth.
        var paid = Assert.Single(levels, l => l.Chest > 0).Chest;
        Assert.Equal(paid, levels[3].Chest);
        // Three of the eight prizes (50, 50, 100, 100, 250, 250, 500, 1000).
        Assert.InRange(paid, 200, 1750);

        using var store = new SqlitePreferenceStore(tmp.Path, readOnly: true);
        var collected = JsonNode.Parse(store.Get("VelmFennochCollectedPrefsData")!)!;
        Assert.True((int)collected["Key"]! < 3);
        // A missing record is parsed as the JSON text null, which yields a null node, so the
        // assertion below reports it instead of Parse throwing.
        var treasure = JsonNode.Parse(store.Get("VelmFennochTreasurePrefsData") ?? "null");
        Assert.NotNull(treasure);
        Assert.True((int)treasure["Index"]! >= 0);
        Assert.False(string.IsNullOrEmpty((string?)treasure["ID"]));
    }
}
