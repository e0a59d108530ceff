/*
 * Checks the command-line parser without starting the program. Parse returns either options and a
 * null error, or null options and a one-line error, and the tests cover both outcomes along with
 * the defaults and the help text. Most command lines are written as one string and cut up by
 * Split.
 */
using System.Numerics;
using Fennoch.Desktop;

namespace Fennoch.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Each row holds a command line and the start of its error. A following flag is not taken as a
    /// value, so "--frames --stats" lacks one, while "-1" is taken as the value and refused for its
    /// range.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown flag '--bogus'")]
    [InlineData("-x", "unknown flag '-x'")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--size 540", "--size: '540' is not WIDTHxHEIGHT")]
    [InlineData("--size 0x960", "--size: '0x960': each side must be 100 to 16384 pixels")]
    [InlineData("--size axb", "--size: 'axb' is not WIDTHxHEIGHT")]
    [InlineData("--frames -1", "--frames: '-1' is not a positive whole number")]
    [InlineData("--frames 0", "--frames: '0' is not a positive whole number")]
    [InlineData("--frames 1.5", "--frames: '1.5' is not a positive whole number")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames --stats", "--frames needs a value")]
    [InlineData("--data-dir", "--data-dir needs a value")]
    [InlineData("--levels x", "--levels: 'x' is not a positive whole number")]
    [InlineData("--screenshot shot.jpg", "--screenshot: 'shot.jpg' must end in .png")]
    [InlineData("--headless --screenshot shot.png", "--screenshot needs a window")]
    [InlineData("--stats=yes", "--stats takes no value")]
    [InlineData("--tap 10", "--tap: '10' is not X,Y or X,Y@FRAME")]
    [InlineData("--tap 10,20@x", "--tap: '10,20@x' is not X,Y or X,Y@FRAME")]
    [InlineData("--ads admob", "--ads: 'admob' is not dummy, network, network:FILL or none")]
    [InlineData("--ads network:2", "--ads: 'network:2': the fill rate must be a number from 0 to 1")]
    [InlineData("--ads network:x", "--ads: 'network:x': the fill rate must be a number from 0 to 1")]
    [InlineData("--ads none:1", "--ads: 'none:1' is not dummy")]
    public void Bad_arguments_are_refused_with_one_line_naming_them(string args, string expected)
    {
        var options = CommandLine.Parse(Split(args), out var error);

        Assert.Null(options);
        Assert.NotNull(error);
        // Only the beginning is compared, so a message may go on to list the accepted forms.
        Assert.StartsWith(expected, error);
        Assert.DoesNotContain('\n', error);
    }

    /// <summary>
    /// A null fill means the flag named no rate, which differs from network:0, where a rate of zero
    /// was given. Both "--ads X" and "--ads=X" are covered.
    /// </summary>
    [Theory]
    [InlineData("", Velm.Fennoch.AdBackend.Dummy, null)]
    [InlineData("--ads dummy", Velm.Fennoch.AdBackend.Dummy, null)]
    [InlineData("--ads none", Velm.Fennoch.AdBackend.None, null)]
    [InlineData("--ads network", Velm.Fennoch.AdBackend.Network, null)]
    [InlineData("--ads network:0", Velm.Fennoch.AdBackend.Network, 0f)]
    [InlineData("--ads=network:0.75", Velm.Fennoch.AdBackend.Network, 0.75f)]
    public void The_ad_back_end_is_chosen_by_flag(string args, Velm.Fennoch.AdBackend backend, float? fill)
    {
        var o = CommandLine.Parse(Split(args), out var error);
        Assert.Null(error);
        // The fill rates are compared exactly, which works because 0 and 0.75 have exact binary
        // forms.
        Assert.Equal((backend, fill), (o!.Ads, o.AdFillRate));
        Assert.Contains("--ads KIND", CommandLine.HelpText());
    }

    [Fact]
    public void Every_flag_lands_in_the_options()
    {
        var o = CommandLine.Parse(Split("--data-dir /tmp/f --size 720x1280 --fullscreen --mute --frames 30 --screenshot out/a.png --stats --autoplay --levels 3 --tap 10,20@5 --tap 1.5,2"), out var error);

        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("/tmp/f", o.DataDir);
        Assert.Equal((720, 1280), (o.Width, o.Height));
        Assert.True(o.Fullscreen && o.Mute && o.Stats && o.Autoplay);
        // --headless cannot join the line above, since together with --screenshot it is refused.
        Assert.False(o.Headless);
        Assert.Equal(30, o.Frames);
        Assert.Equal("out/a.png", o.Screenshot);
        Assert.Equal(3, o.Levels);
        Assert.Equal([new TapAt(new Vector2(10, 20), 5), new TapAt(new Vector2(1.5f, 2), 1)], o.Taps);
    }

    [Fact]
    public void Values_may_follow_an_equals_sign_and_defaults_hold_otherwise()
    {
        var o = CommandLine.Parse(["--frames=7", "--headless"], out _);
        Assert.NotNull(o);
        Assert.Equal(7, o.Frames);
        Assert.True(o.Headless);
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.Null(o.DataDir);

        // No arguments at all is a valid command line, and Frames stays null rather than taking a
        // number.
        var none = CommandLine.Parse([], out var error);
        Assert.NotNull(none);
        Assert.Null(error);
        Assert.Null(none.Frames);
    }

    [Fact]
    public void Help_lists_every_flag()
    {
        var help = CommandLine.HelpText();
        // The list is written out by hand, with the placeholder of each value, so a new flag is
        // checked only once it is added here.
        foreach (var flag in new[] { "--help", "--version", "--data-dir DIR", "--size WxH", "--fullscreen", "--mute", "--headless", "--frames N", "--screenshot FILE", "--stats", "--autoplay", "--levels N" })
            Assert.Contains(flag, help);
    }

    /// <summary>
    /// Empty pieces are dropped, so "" gives no arguments. There is no quoting: an argument holding
    /// a space needs an array instead.
    /// </summary>
    private static string[] Split(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
