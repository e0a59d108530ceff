/*
 * Tests the bar on the success screen whose swinging needle picks the multiplier for the coins
 * won. EndPlay wins a real level with a given number of coins, and Bar takes the ChanceBar from
 * the screen that opens. Tests then either count frames to place the needle or freeze it with
 * Hold, and read the multiplier, the button text and the final amount.
 */
using Fennoch.Tests.Framework;
using Velm.Fennoch;

namespace Fennoch.Tests.Screens.End;

public class ChanceBarTests
{
    /// <summary>
    /// The sign does not matter, and a limit belongs to the lower multiplier: below 0.3 gives 5,
    /// from 0.3 gives 4, from 0.7 gives 3 and from 1.2 gives 2, even at the end of the arc. NaN
    /// gives 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 5)]
    [InlineData(0.29f, 5)]
    [InlineData(-0.29f, 5)]
    [InlineData(0.3f, 4)]
    [InlineData(-0.3f, 4)]
    [InlineData(0.69f, 4)]
    [InlineData(0.7f, 3)]
    [InlineData(1.19f, 3)]
    [InlineData(1.2f, 2)]
    [InlineData(-1.2f, 2)]
    [InlineData(2f, 2)]
    [InlineData(float.NaN, 1)]
    public void The_distance_from_the_origin_picks_the_multiplier(float distance, int multiplier) =>
        Assert.Equal(multiplier, ChanceBar.GetMultiplier(distance));

    // The bar of the success screen of a level won with this many coins; it started in the screen's first frame,
    // and the needle took its first step in it.
    private static ChanceBar Bar(EndPlay f, int amount) => f.ShowSuccess(amount).ChanceBar!;

    [Fact]
    public void The_needle_swings_from_end_to_end_along_the_arc_and_back()
    {
        using var f = new EndPlay();
        var bar = Bar(f, 10);
        // One frame moves the needle 4 / 0.7 / 60 ≈ 0.1 units.
        const float step = 0.1f;
        var start = bar.NeedlePosition;
        Assert.True(bar.IsSwinging);
        // The needle starts at -2 and has already taken one step, hence a range instead of an
        // exact value.
        Assert.InRange(start.X, -2f, -2f + step);
        var ends = -0.35f;
        Assert.Equal(ends, start.Y, 1);

        // A sweep of 4 units takes 42 frames. The first step plus these 20 make 21, half a sweep,
        // which puts the needle at 0. Another 21 bring it to 2, and 42 more take it back to -2.
        f.Game.Tick(20);
        var middle = bar.NeedlePosition;
        Assert.Equal(0f, middle.X, 3);
        // In the middle the needle stands the arc's height above the ends.
        Assert.Equal(ends + bar.Amplitude, middle.Y, 3);
        Assert.Equal(5, bar.Multiplier);
        // 10 coins times 5.
        Assert.Equal("50<sprite index=0>", bar.Button!.Text);

        f.Game.Tick(21);
        Assert.Equal(2f, bar.NeedlePosition.X, 3);
        Assert.Equal(ends, bar.NeedlePosition.Y, 3);
        Assert.Equal(2, bar.Multiplier);
        f.Game.Tick(42);
        Assert.Equal(-2f, bar.NeedlePosition.X, 3);
    }

    [Fact]
    public void With_37_coins_at_x3_the_button_reads_111_and_a_tap_freezes_the_needle_on_it()
    {
        using var f = new EndPlay();
        // The network has no video ready, so without this the button would be locked and the tap
        // would not count.
        f.Unlock();
        var bar = Bar(f, 37);
        var clicks = new List<int>();
        bar.Click += clicks.Add;
        // 0.95 from the middle lies between 0.7 and 1.2, so the multiplier is 3 and 37 coins
        // become 111.
        f.Hold(bar, -0.95f);
        Assert.Equal(3, bar.Multiplier);
        Assert.Equal("111<sprite index=0>", bar.Button!.Text);

        f.Game.Click(bar.Button);
        Assert.Equal(new[] { 3 }, clicks);
        var frozen = bar.NeedlePosition;
        // Half a second is most of a 0.7 second sweep, so a needle still moving would be somewhere
        // else.
        f.Game.Seconds(0.5f);
        Assert.Equal(frozen, bar.NeedlePosition);
        Assert.False(bar.IsSwinging);
    }

    [Fact]
    public void A_locked_button_takes_no_tap_and_the_needle_keeps_swinging()
    {
        using var f = new EndPlay();
        // Unlock is left out here, so the button stays locked for want of a video.
        var bar = Bar(f, 37);
        var clicks = new List<int>();
        bar.Click += clicks.Add;
        f.Game.PressLocked(bar.Button!);
        Assert.Empty(clicks);
        Assert.True(bar.IsSwinging);
    }

    [Fact]
    public void Completing_shows_the_won_amount_in_place_of_the_button()
    {
        using var f = new EndPlay();
        var bar = Bar(f, 7);
        Assert.False(bar.WinTextImage!.ActiveSelf);
        // 1.5 is beyond 1.2, so the multiplier is 2 and 7 coins become 14.
        f.Hold(bar, 1.5f);
        bar.Completed();
        Assert.False(bar.Button!.SceneObject.ActiveSelf);
        Assert.True(bar.WinTextImage.ActiveSelf);
        Assert.Equal("14<sprite index=0>", bar.WinText!.Value);

    }

    [Fact]
    public void Losing_stops_the_needle_and_takes_the_button_away_showing_nothing_won()
    {
        using var f = new EndPlay();
        var other = Bar(f, 7);
        other.Lost();
        Assert.False(other.IsSwinging);
        Assert.False(other.Button!.SceneObject.ActiveSelf);
        // The button goes as it does after a win, but the won amount stays hidden.
        Assert.False(other.WinTextImage!.ActiveSelf);
    }
}
