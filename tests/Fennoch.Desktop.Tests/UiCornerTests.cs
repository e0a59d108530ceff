using Engine.RaylibBackend;

namespace Fennoch.Desktop.Tests;

public class UiCornerTests
{
    // How far the middle of one chord falls inside a quarter arc cut into that many steps.
    private static float Sag(float radius, int steps) => radius * (1 - MathF.Cos(MathF.PI * 0.25f / steps));

    // From a badge's few pixels to a popup's big corners; 16 steps are the most there are.
    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    [InlineData(8f)]
    [InlineData(14f)]
    [InlineData(22f)]
    [InlineData(40f)]
    [InlineData(90f)]
    [InlineData(400f)]
    public void A_corner_gets_the_fewest_steps_whose_chords_stay_within_a_quarter_pixel(float radius)
    {
        int chosen = UiPainter.CornerSegmentsFor(radius);
        Assert.True(chosen == 16 || Sag(radius, chosen) <= UiPainter.CornerTolerance,
            $"{chosen} steps stray {Sag(radius, chosen):0.000} px at a {radius} px corner");
        if (chosen > 1)
            Assert.True(Sag(radius, chosen - 1) > UiPainter.CornerTolerance,
                $"{chosen - 1} steps would do at a {radius} px corner ({Sag(radius, chosen - 1):0.000} px)");
    }
}
