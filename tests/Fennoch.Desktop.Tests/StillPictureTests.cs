using System.Globalization;
using System.Text.Json;

namespace Fennoch.Desktop.Tests;

/// <summary>
/// The battle drawn from the off-screen picture of still surfaces against the same battle with every surface
/// drawn each frame: the built-in player taps away, so boxes vanish, fall and settle, and each time the
/// picture must be drawn anew or the board on screen would show boxes where they were.
/// </summary>
public class StillPictureTests
{
    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void A_battle_drawn_from_the_picture_of_still_surfaces_looks_as_it_does_drawn_whole(int width, int height)
    {
        using var tmp = new TempDir();
        string size = string.Create(CultureInfo.InvariantCulture, $"{width}x{height}");
        (ProgramRunner.Result run, PngImage shot) Play(string name, params string[] extra)
        {
            var png = Path.Combine(tmp.Path, name + ".png");
            var r = ProgramRunner.Run(["--data-dir", Path.Combine(tmp.Path, name), "--size", size, "--fixed-step", "--mute", "--autoplay",
                "--stats", "--frames", "900", "--screenshot", png, .. extra], timeoutSeconds: 300);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\nstderr: {r.StdErr}");
            return (r, PngImage.Load(png));
        }

        var (pictured, withPicture) = Play("picture");
        var (_, whole) = Play("whole", "--redraw-all");

        using var json = JsonDocument.Parse(pictured.StdOut.Split('\n').Single(l => l.StartsWith('{')));
        var battle = json.RootElement.GetProperty("battle");
        long frames = battle.GetProperty("frames").GetInt64(), fromPicture = battle.GetProperty("fromStillPicture").GetInt64();
        long drawn = battle.GetProperty("stillPictureDrawn").GetInt64();
        Assert.True(fromPicture > frames / 2, $"only {fromPicture} of {frames} battle frames started from the picture");
        Assert.True(drawn > 2 && drawn < fromPicture / 4, $"the picture was drawn {drawn} times in {fromPicture} frames");

        // The same frame of the same game: sparks fly at random, and an edge where two surfaces meet may tie
        // in depth either way. Two surfaces lying in one plane would not pass: the board's tray once lay level
        // with the grass, which showed through its empty cells in stripes that came and went with the order
        // of drawing (0.7 % of a landscape frame).
        Assert.Equal((whole.Width, whole.Height), (withPicture.Width, withPicture.Height));
        int differing = 0;
        for (int i = 0; i < whole.Pixels.Length; i++)
            if (Distance(whole.Pixels[i], withPicture.Pixels[i]) > 24) differing++;
        Assert.True(differing < whole.Pixels.Length / 200, $"{differing} of {whole.Pixels.Length} pixels differ");
    }

    private static int Distance(uint a, uint b)
    {
        int d = 0;
        for (int shift = 8; shift < 32; shift += 8)
            d = Math.Max(d, Math.Abs((int)((a >> shift) & 0xFF) - (int)((b >> shift) & 0xFF)));
        return d;
    }
}
