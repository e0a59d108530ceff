using Engine.RaylibBackend;

namespace Fennoch.Desktop.Tests;

public class HighlightTests
{
    // From the dullest lit surface to metal and coins, every shine a material or vertex can give.
    [Theory]
    [InlineData(0f)]
    [InlineData(0.2f)]
    [InlineData(0.3f)]
    [InlineData(0.45f)]
    [InlineData(0.65f)]
    [InlineData(0.9f)]
    [InlineData(1f)]
    public void The_cheap_highlight_keeps_the_shape_of_the_exact_one(float shine)
    {
        float exponent = Highlight.Exponent(shine);
        float worst = 0, at = 0;
        for (int i = 0; i <= 2000; i++)
        {
            float nh = i / 2000f;
            float error = MathF.Abs(Highlight.Approximate(nh, shine) - MathF.Pow(nh, exponent));
            if (error > worst) { worst = error; at = nh; }
        }
        // A fiftieth of the peak: the highlight is at most 0.7 of the sun, so under 4 levels of 255 on screen.
        Assert.True(worst <= 0.02f, $"shine {shine}: {worst:0.0000} off the exact highlight at n.h = {at:0.000}");
        Assert.Equal(1f, Highlight.Approximate(1, shine), 5);
        Assert.Equal(0f, Highlight.Approximate(0, shine));
    }
}
