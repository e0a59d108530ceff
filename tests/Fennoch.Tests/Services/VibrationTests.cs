/*
 * Covers VibrationService with and without a VibrationManager in the scene. CallAll makes the same
 * calls in each state, and the results are read from the log or from a RecordingDevice assigned to
 * VibrationManager.Device. The device has to be assigned before the component is added for its
 * "init" call to be recorded.
 */
using System.Globalization;
using Engine;
using Fennoch.Tests.Framework;
using Velm.Vibration;

namespace Fennoch.Tests.Services;

/// <summary>Stands in for the platform's haptics: notes every call, patterns by number.</summary>
internal sealed class RecordingDevice : IHapticsDevice
{
    public readonly List<string> Calls = new();
    public void Initialize() => Calls.Add("init");
    public void Release() => Calls.Add("release");
    public void Vibrate() => Calls.Add("vibrate");
    public void Haptic(HapticPattern pattern) => Calls.Add(((int)pattern).ToString(CultureInfo.InvariantCulture));
}

public class VibrationTests
{

    /// <summary>
    /// The order matters: the tests compare the whole sequence, and the seven calls after Vibrate
    /// map to pattern numbers 0 to 6.
    /// </summary>
    private static void CallAll()
    {
        VibrationService.Vibrate();
        VibrationService.Selection();
        VibrationService.Success();
        VibrationService.Warning();
        VibrationService.Failure();
        VibrationService.LightImpact();
        VibrationService.MediumImpact();
        VibrationService.HeavyImpact();
    }

    [Fact]
    public void Without_a_manager_every_call_only_logs()
    {
        using var scope = new TestScope(logging: true);
        CallAll();
        new DummyVibrationService().Destruct();
        Assert.Equal(new[]
        {
            "Dummy Vibration Vibrate", "Dummy Vibration Selection", "Dummy Vibration Success", "Dummy Vibration Warning",
            "Dummy Vibration Failure", "Dummy Vibration LightImpact", "Dummy Vibration MediumImpact", "Dummy Vibration HeavyImpact",
            "Dummy Vibration Destruct",
        }, scope.Lines(LogLevel.Info));
        VibrationService.IsEnabled = true;
        Assert.True(VibrationService.IsEnabled);
    }

    [Fact]
    public void Manager_passes_pattern_numbers_to_the_facility_while_enabled()
    {
        using var scope = new TestScope();
        var device = new RecordingDevice();
        VibrationManager.Device = device;
        var manager = SceneObject.Create("haptics").AddComponent<VibrationManager>();
        CallAll();
        // Creating the component gives "init", the plain call gives "vibrate", and the seven
        // patterns follow as numbers.
        Assert.Equal(new[] { "init", "vibrate", "0", "1", "2", "3", "4", "5", "6" }, device.Calls);

        device.Calls.Clear();
        VibrationService.IsEnabled = false;
        Assert.False(manager.IsEnabled);
        CallAll();
        Assert.Empty(device.Calls);

        // Deactivating the object releases the device even though vibration is switched off at
        // this point.
        manager.SceneObject.SetActive(false);
        Assert.Equal(new[] { "release" }, device.Calls);
    }

    [Fact]
    public void Manager_survives_scene_loads_and_the_desktop_facility_logs_patterns()
    {
        using var scope = new TestScope(logging: true);
        // The scene loaded next builds nothing, so a living manager afterwards can only be the one
        // created here.
        scope.World.Scenes.Register(0, "next", _ => { });
        var manager = SceneObject.Create("haptics").AddComponent<VibrationManager>();
        scope.World.Scenes.LoadNow(0);
        Assert.True(manager.IsAlive);
        // No Device is assigned in this test, so the calls reach the facility that writes names
        // and numbers to the log.
        VibrationService.Selection();
        VibrationService.Vibrate();
        Assert.Equal(new[] { "Haptics Selection (0)", "Haptics Vibrate" }, scope.Lines(LogLevel.Info));
    }
}
