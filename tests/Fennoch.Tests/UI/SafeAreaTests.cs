/*
 * Tests how a panel's anchors follow the screen's safe area, with and without room for a banner.
 * Panel creates the behaviour with its banner flag already set, and the anchors can be read as
 * soon as it returns. The area comes from the world's screen, or from the device that the static
 * SafeArea data names for simulation, so a test sets either one before it creates the panel. The
 * remaining tests cover the shipped data, invalid data and an object without a RectTransform.
 */
using Fennoch.Tests.Framework;
using System.Numerics;
using Engine;
using Engine.UI;
using Velm.UI;

namespace Fennoch.Tests.UI;

public class SafeAreaTests
{
    /// <summary>
    /// The deferral keeps the component from starting until UseBanner is set; otherwise it could
    /// anchor itself with the wrong flag. Returning from inside the using block still ends the
    /// deferral before the caller gets the panel.
    /// </summary>
    private static SafeAreaBehaviour Panel(UiScope scope, bool useBanner)
    {
        var canvas = UiObject.CreateCanvas("Canvas");
        using (scope.World.Defer())
        {
            var panel = UiObject.CreateStretched("Panel", canvas.Transform).AddComponent<SafeAreaBehaviour>();
            panel.UseBanner = useBanner;
            return panel;
        }
    }

    /// <summary>
    /// The columns are width, height, safe area as x, y, width and height in pixels, banner flag,
    /// and the expected lower and upper anchors. Anchors count from the bottom: with y = 100 and
    /// height 1840 on a 2000 px screen, 60 px remain below, so the minimum is 60 / 2000 = 0.03, or
    /// 0.12 with the banner, and the maximum is 1 - 100 / 2000 = 0.95.
    /// </summary>
    public static TheoryData<int, int, (float, float, float, float), bool, Vector2, Vector2> Cases => new()
    {
        // A screen without notches: the banner takes the bottom 9 %.
        { 1080, 2000, (0, 0, 1080, 2000), true, new Vector2(0, 0.09f), new Vector2(1, 1) },
        { 1080, 2000, (0, 0, 1080, 2000), false, new Vector2(0, 0), new Vector2(1, 1) },
        // A notch of 100 px at the top and a 60 px home bar at the bottom (top-left based, y down).
        { 1000, 2000, (0, 100, 1000, 1840), false, new Vector2(0, 0.03f), new Vector2(1, 0.95f) },
        { 1000, 2000, (0, 100, 1000, 1840), true, new Vector2(0, 0.12f), new Vector2(1, 0.95f) },
        // Side insets in landscape are ignored: the panel always spans the full width.
        { 2000, 1000, (80, 0, 1840, 1000), false, new Vector2(0, 0), new Vector2(1, 1) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_panel_is_anchored_to_the_safe_area(int w, int h, (float, float, float, float) safe, bool banner, Vector2 min, Vector2 max)
    {
        using var scope = new UiScope(w, h);
        scope.World.Screen.SafeArea = safe;

        var panel = Panel(scope, banner);
        var rt = panel.GetRectTransform();

        Assert.Equal(min.X, rt.AnchorMin.X, 4);
        Assert.Equal(min.Y, rt.AnchorMin.Y, 4);
        Assert.Equal(max.X, rt.AnchorMax.X, 4);
        Assert.Equal(max.Y, rt.AnchorMax.Y, 4);
        // LastOrientation is true for portrait.
        Assert.Equal(w < h, panel.LastOrientation);
    }

    [Fact]
    public void A_simulated_device_uses_its_stored_area_for_the_orientation()
    {
        using var scope = new UiScope(1000, 2000);
        SafeArea.Reset(new SafeAreaData
        {
            Simulation = "Notched",
            Devices =
            {
                new SafeAreaDevice
                {
                    Name = "Notched",
                    Portrait = new NormalizedRect { Y = 0.05f, Height = 0.9f },
                    Landscape = new NormalizedRect { X = 0.1f, Width = 0.8f },
                },
            },
        });

        var rt = Panel(scope, useBanner: true).GetRectTransform();

        // The 1000 x 2000 screen selects the portrait rectangle: 0.05 plus the banner's 0.09 at
        // the bottom, and 0.05 + 0.9 = 0.95 at the top. The data sets no Percent, so 0.09 is its
        // default.
        Assert.Equal(0.05f + 0.09f, rt.AnchorMin.Y, 4);
        Assert.Equal(0.95f, rt.AnchorMax.Y, 4);
    }

    [Fact]
    public void A_resize_that_changes_the_area_is_applied_again()
    {
        using var scope = new UiScope(1000, 2000);
        var panel = Panel(scope, useBanner: false);
        var rt = panel.GetRectTransform();

        scope.World.Screen.Resize(1200, 2400);
        // The new area is in pixels of the new size: 240 of 2400 px are cut off at the top, which
        // leaves the upper anchor at 0.9.
        scope.World.Screen.SafeArea = (0, 240, 1200, 2160);
        panel.Refresh();

        Assert.Equal(new Vector2(1200, 2400), panel.LastScreenSize);
        Assert.Equal(0.9f, rt.AnchorMax.Y, 4);
    }

    [Fact]
    public void The_shipped_data_loads_and_names_no_missing_simulation()
    {
        using var scope = new UiScope();

        Assert.Equal(0.09f, SafeArea.GetBannerPercent(), 4);
        // Null means that no simulation is chosen; a name without a matching device would throw
        // instead.
        Assert.Null(SafeArea.Data.FindSimulation());
        Assert.NotEmpty(SafeArea.Data.Devices);
        Assert.Equal(0.09f * 1920, SafeArea.Data.GetBannerHeight(true, 1920), 3);
        Assert.Equal(0f, SafeArea.Data.GetBannerHeight(false, 1920));
    }

    [Fact]
    public void Bad_data_names_the_fault()
    {
        var unknown = new SafeAreaData { Simulation = "Nope" };
        Assert.Contains("'Nope'", Assert.Throws<InvalidOperationException>(() => unknown.FindSimulation()).Message);
        // The range is checked as the property is set, whereas an unknown simulation name is
        // noticed when it is looked up.
        Assert.Contains("'percent'", Assert.Throws<ArgumentOutOfRangeException>(() => new SafeAreaData { Percent = 1.5f }).Message);
    }

    [Fact]
    public void On_an_object_that_is_not_a_ui_panel_it_logs_and_destroys_it()
    {
        using var scope = new UiScope();
        var plain = new SceneObject("Plain");

        plain.AddComponent<SafeAreaBehaviour>();
        // The check for destruction comes after a tick, and it is the whole object that goes, not
        // just the component.
        scope.Tick();

        Assert.True(plain.IsDestroyed);
        Assert.Contains("Cannot apply safe area - no RectTransform found on Plain", scope.Lines(LogLevel.Error));
    }
}
