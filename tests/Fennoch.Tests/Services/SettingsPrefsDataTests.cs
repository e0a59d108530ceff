/*
 * Pins how SettingsPrefsData loads, announces and saves its values. The tests read and write it
 * through JsonPrefs and the property setters, then compare the raw JSON in the scope's Prefs, so
 * property names and their order in the text count as part of the contract.
 */
using Engine;
using Fennoch.Tests.Framework;
using Velm.Fennoch;
using Velm.Serialization;

namespace Fennoch.Tests.Services;

public class SettingsPrefsDataTests
{
    private const string Key = "VelmFennochSettingsPrefsData";

    [Fact]
    public void First_read_gives_the_reset_values_and_stores_them()
    {
        using var scope = new TestScope();
        var s = JsonPrefs.Read<SettingsPrefsData>();
        Assert.Equal((false, false, true, false, 0), (s.MuteSfx, s.MuteMaster, s.Vibration, s.AdminMode, s.MasterAudioIndex));
        Assert.Equal("{\"MuteSfx\":false,\"MuteMaster\":false,\"Vibration\":true,\"AdminMode\":false,\"MasterAudioIndex\":0}", scope.World.Prefs.Get(Key));
    }

    [Fact]
    public void Reset_announces_only_what_changes()
    {
        using var scope = new TestScope();
        // Built directly, not through JsonPrefs, so the properties still hold the values of a new
        // object when Reset runs.
        var s = new SettingsPrefsData();
        var changed = new List<string?>();
        s.PropertyChanged += (_, e) => changed.Add(e.PropertyName);
        s.Reset();
        // Of the reset values only Vibration, which becomes true, differs from a new object, so
        // the other properties raise no event.
        Assert.Equal(new[] { "Vibration" }, changed);
        Assert.True(scope.World.Prefs.Has(Key));
    }

    [Fact]
    public void Every_change_is_announced_then_saved_and_an_equal_value_does_nothing()
    {
        using var scope = new TestScope();
        var s = JsonPrefs.Read<SettingsPrefsData>();
        // Installed after the first read, whose own write of the reset values would otherwise be
        // counted.
        var storage = CountingStorage.Use();
        var seen = new List<string>();
        // Looks into storage while the event is being raised, so the recorded flag tells whether
        // the save had already happened.
        s.PropertyChanged += (_, e) => seen.Add($"{e.PropertyName}:{scope.World.Prefs.Get(Key)!.Contains("\"MuteMaster\":true")}");

        s.MuteMaster = true;
        s.MuteMaster = true;
        Assert.Equal(1, storage.Writes);
        Assert.Equal(new[] { "MuteMaster:False" }, seen); // announced before the save
        Assert.Contains("\"MuteMaster\":true", scope.World.Prefs.Get(Key));

        s.MasterAudioIndex = 1;
        s.AdminMode = true;
        s.MuteSfx = true;
        s.Vibration = false;
        // One write for MuteMaster, none for its repeat, and one for each of the four changes
        // above.
        Assert.Equal(5, storage.Writes);
        Assert.Equal("{\"MuteSfx\":true,\"MuteMaster\":true,\"Vibration\":false,\"AdminMode\":true,\"MasterAudioIndex\":1}", scope.World.Prefs.Get(Key));
        var again = JsonPrefs.Read<SettingsPrefsData>();
        Assert.Equal((true, true, false, true, 1), (again.MuteSfx, again.MuteMaster, again.Vibration, again.AdminMode, again.MasterAudioIndex));
    }

    [Fact]
    public void Settings_are_reachable_through_the_screen_interface()
    {
        using var scope = new TestScope();
        ISettings s = JsonPrefs.Read<SettingsPrefsData>();
        s.Vibration = false;
        Assert.False(JsonPrefs.Read<SettingsPrefsData>().Vibration);
    }
}
