/*
 * Runs the program twice over one data folder. Coins are put into the store first, the first run
 * spends them on a draw by tapping at fixed points, and the saved record tells which vehicle was
 * won. The second run makes no draw, so the vehicle it reports can only come from that record.
 */
using System.Text.Json;
using Engine;

namespace Fennoch.Desktop.Tests;

/// <summary>A vehicle won in one run is still won, and still chosen, in the next.</summary>
public class CustomizationAcrossRunsTests
{
    private const string CustomizationKey = "VelmFennochCustomizationPrefsData";
    private const string CollectedKey = "VelmFennochCollectedPrefsData";

    private static ProgramRunner.Result RunHeadless(string dataDir, params string[] extra) =>
        ProgramRunner.Run(["--headless", "--log", "--data-dir", dataDir, .. extra], new Dictionary<string, string?> { ["DISPLAY"] = null });

    [Fact]
    public void A_vehicle_won_by_a_paid_draw_stays_unlocked_and_chosen_after_a_restart()
    {
        using var dir = new TempDir();
        using (var store = new SqlitePreferenceStore(dir.Path))
        {
            store.Set(CollectedKey, "{\"Coin\":600,\"Gem\":0,\"Key\":0}");
            // The coins must be on disk before the program, a separate process, opens the folder.
            store.Flush();
        }
        // The store button, then the coin draw; the roulette and its finish take under seven seconds.
        var first = RunHeadless(dir.Path, "--frames", "600", "--tap", "50,50@30", "--tap", "270,692@60");
        Assert.True(first.ExitCode == 0, first.StdErr);
        // The full stop closes the list, so these three are all that was unlocked at that point
        // and the draw has something new to give.
        Assert.Contains("Customization: unlocked Jeep, Pickup, Tank.", first.StdErr);

        string saved;
        using (var store = new SqlitePreferenceStore(dir.Path, readOnly: true)) saved = store.Get(CustomizationKey)!;
        using var json = JsonDocument.Parse(saved);
        var won = json.RootElement.GetProperty("SelectedVehicleID").GetString()!;
        // The draw may land on any vehicle not yet owned, so the test accepts all three and
        // follows the one it finds.
        Assert.Contains(won, new[] { "Van", "Racer", "Bus" });
        Assert.Contains(won, json.RootElement.GetProperty("CollectedVehicles").EnumerateArray().Select(e => e.GetString()));

        // Only the store button is tapped this time, not the draw.
        var second = RunHeadless(dir.Path, "--frames", "60", "--tap", "50,50@30");
        Assert.True(second.ExitCode == 0, second.StdErr);
        Assert.Contains($"Vehicle {won} waits by the gate.", second.StdErr);
        var unlocked = second.StdErr.Split('\n').Single(l => l.Contains("Customization: unlocked"));
        Assert.Contains(won, unlocked);
    }
}
