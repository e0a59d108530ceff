using System.Globalization;
using Fennoch.Tests.Framework;
using Engine;
using Fennoch.Tests.Flow;
using Velm.Media;
using Velm.UI;
using Velm.Vibration;

namespace Fennoch.Tests.Services;

public class SceneServiceTests
{
    /// <summary>Each facade: one call a player's code could make, and whether the scene's manager took it.</summary>
    private static (string Name, Action Call, Func<bool> ReachedManager)[] Facades(RecordingDevice haptics) =>
    [
        ("audio", () => AudioService.PlayOneShot((int)Velm.Fennoch.AudioType.Coin, 1), () => AudioService.MasterLength > 0),
        ("haptics", () => VibrationService.Selection(), () => haptics.Calls.Contains(((int)HapticPattern.Selection).ToString(CultureInfo.InvariantCulture))),
        ("popups", () => PopupService.GetPopups(), () => PopupService.Current is PopupManager),
        ("alerts", () => AlertService.Show("A call before the scene", AlertType.Warning), () => AlertService.Current is Alert),
        ("rate-us", () => _ = RateUsService.IsAppRated, () => RateUsService.Current is RateUs),
    ];

    [Fact]
    public void A_call_before_the_scene_is_built_does_not_keep_the_stand_in()
    {
        var haptics = new RecordingDevice();
        var facades = Facades(haptics);
        using var game = new GameHarness(beforeBoot: _ =>
        {
            // Set before the scene is built because the haptics probe searches the Calls of this
            // same instance.
            VibrationManager.Device = haptics;
            foreach (var (name, call, reached) in facades)
            {
                call();
                Assert.False(reached(), name + " has a manager before the scene exists");
            }
        });

        foreach (var (name, call, reached) in facades)
        {
            call();
            Assert.True(reached(), name + " still answers with its stand-in once the scene's manager exists");
        }
    }
}
