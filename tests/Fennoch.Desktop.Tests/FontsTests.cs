using System.Buffers.Binary;
using System.Numerics;
using Engine;
using Engine.RaylibBackend;
using Engine.UI;
using Velm.Localization;

namespace Fennoch.Desktop.Tests;

/// <summary>The shipped faces between them hold every character the game's texts show.</summary>
public class FontsCoverageTests
{
    private static readonly string Fonts = Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts");
    internal static string Primary => Path.Combine(Fonts, "DejaVuSans-Bold.ttf");
    internal static string Fallback => Path.Combine(Fonts, "DroidSansFallbackFull.ttf");

    internal static int[] ShippedTextCodepoints()
    {
        var data = new AssetStore(Path.Combine(AppContext.BaseDirectory, "Resources")).LoadJson<LocalizationData>(LocalizationData.ASSET_NAME)
            ?? throw new FileNotFoundException("The shipped localization data is missing beside the tests.");
        return LocalizationManager.GetCodepoints(data);
    }

    [Fact]
    public void Every_character_of_the_texts_is_in_the_main_or_the_fallback_face()
    {
        var texts = ShippedTextCodepoints();
        Assert.Contains(texts, cp => cp >= 0x4E00); // the Chinese texts are there to check

        var plan = FontSet.Plan(texts.Concat(FontSet.DefaultCodepoints()), TrueTypeCmap.ReadFile(Primary), TrueTypeCmap.ReadFile(Fallback));

        Assert.True(plan.Missing.Length == 0, $"Neither DejaVu Sans Bold nor Droid Sans Fallback holds: {FontSet.Describe(plan.Missing)}");
        // Latin stays in the main face: only what it lacks comes from the fallback.
        var latinFromFallback = plan.Fallback.Where(cp => cp < 0x2000).ToArray();
        Assert.True(latinFromFallback.Length == 0, $"Drawn from the fallback though Latin: {FontSet.Describe(latinFromFallback)}");
        Assert.Contains(0x5F00, plan.Fallback); // 开
        Assert.Contains(0xFF01, plan.Fallback); // ！ fullwidth
    }

    [Theory]
    [InlineData("DejaVuSans-Bold.ttf", "Aé€★✓", "开，")]
    [InlineData("DejaVuSans.ttf", "Aé€", "开")]
    [InlineData("DroidSansFallbackFull.ttf", "开始游戏，。！", "Aé")]
    public void The_character_map_reader_knows_what_each_shipped_face_holds(string file, string has, string lacks)
    {
        var cmap = TrueTypeCmap.ReadFile(Path.Combine(Fonts, file));

        foreach (var ch in has) Assert.True(cmap.Contains(ch), $"{file} should hold U+{(int)ch:X4} {ch}");
        foreach (var ch in lacks) Assert.False(cmap.Contains(ch), $"{file} should lack U+{(int)ch:X4} {ch}");
    }

    [Fact]
    public void A_format_4_map_follows_deltas_and_glyph_arrays_and_skips_glyph_zero()
    {
        // A -> 1, B -> 2, C -> 3 by delta; 中 -> glyph 7 and 丮 -> glyph 0 (unmapped) through the glyph array.
        var font = Format4Font(
            (0x41, 0x43, -0x40, null),
            (0x4E2D, 0x4E2E, 0, [7, 0]),
            (0xFFFF, 0xFFFF, 1, null));

        Assert.Equal(new[] { 0x41, 0x42, 0x43, 0x4E2D }, TrueTypeCmap.Read(font).Order());
    }

    [Theory]
    [InlineData("empty", "too short")]
    [InlineData("text", "not a TrueType font")]
    [InlineData("truncated", "truncated or corrupt")]
    [InlineData("no-cmap", "no 'cmap' table")]
    public void A_broken_font_file_is_refused_with_the_reason(string kind, string expected)
    {
        byte[] bytes = kind switch
        {
            "empty" => [],
            "text" => "This is not a font at all."u8.ToArray(),
            "truncated" => File.ReadAllBytes(Primary)[..400],
            _ => [0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0],
        };

        var e = Assert.Throws<InvalidDataException>(() => TrueTypeCmap.Read(bytes));
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    [InlineData("missing", "was not found", "built-in font")]
    [InlineData("broken", "could not be read (not a TrueType font", "built-in font")]
    public void A_face_that_cannot_be_read_is_named_and_stood_in_for(string kind, string reason, string consequence)
    {
        using var tmp = new TempDir();
        var bad = Path.Combine(tmp.Path, $"{kind}.ttf");
        if (kind == "broken") File.WriteAllText(bad, "not a font");
        var warnings = new List<string>();
        void Collect(LogLevel level, string message) { if (level == LogLevel.Warning && message.Contains(bad)) lock (warnings) warnings.Add(message); }
        PlatformLog.MessageLogged += Collect;
        try
        {
            // No window needed: the files are read here, the atlases only at the first draw.
            using var asPrimary = new FontSet(bad, Fallback, FontSet.DefaultCodepoints());
            using var asFallback = new FontSet(Primary, bad, FontSet.DefaultCodepoints());

            Assert.Null(asPrimary.Path);
            Assert.Equal(Fallback, asPrimary.FallbackPath);
            Assert.Equal(Primary, asFallback.Path);
            Assert.Null(asFallback.FallbackPath);
        }
        finally { PlatformLog.MessageLogged -= Collect; }

        Assert.Equal(2, warnings.Count);
        Assert.All(warnings, w => Assert.Contains(reason, w));
        Assert.Contains(consequence, warnings[0]);
        Assert.Contains("show as '?'", warnings[1]);
    }

    /// <summary>A font holding only a table directory and a (3,1) format 4 cmap built from the given segments.</summary>
    private static byte[] Format4Font(params (int Start, int End, int Delta, int[]? Glyphs)[] segments)
    {
        int n = segments.Length;
        var glyphArray = new List<int>();
        var rangeOffsets = new int[n];
        for (int s = 0; s < n; s++)
        {
            if (segments[s].Glyphs is not { } g) continue;
            // From this segment's idRangeOffset entry to its first glyph-array entry, in bytes.
            rangeOffsets[s] = (n - s) * 2 + glyphArray.Count * 2;
            glyphArray.AddRange(g);
        }
        var sub = new List<ushort> { 4, 0, 0, (ushort)(n * 2), 0, 0, 0 };
        foreach (var seg in segments) sub.Add((ushort)seg.End);
        sub.Add(0);
        foreach (var seg in segments) sub.Add((ushort)seg.Start);
        foreach (var seg in segments) sub.Add((ushort)(short)seg.Delta);
        sub.AddRange(rangeOffsets.Select(r => (ushort)r));
        sub.AddRange(glyphArray.Select(g => (ushort)g));

        const int cmapAt = 12 + 16;
        var bytes = new byte[cmapAt + 12 + sub.Count * 2];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(4), 1);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(12), 0x636D6170); // 'cmap'
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20), cmapAt);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(cmapAt + 2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(cmapAt + 4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(cmapAt + 6), 1);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(cmapAt + 8), 12);
        for (int i = 0; i < sub.Count; i++) BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(cmapAt + 12 + i * 2), sub[i]);
        return bytes;
    }
}

/// <summary>
/// The game in Chinese in a real window. A window must not open inside the test host (the runner calls
/// tests off the main thread), so the program runs as its own process, and the font set's own report of
/// characters no face holds is the check that every glyph drew.
/// </summary>
public class FontsWindowTests
{
    [WindowFact]
    public void The_menu_in_Chinese_draws_every_character_from_a_face()
    {
        using var tmp = new TempDir();
        var shot = Path.Combine(tmp.Path, "zh.png");
        var r = ProgramRunner.Run(["--frames", "60", "--screenshot", shot, "--data-dir", tmp.Path],
            new Dictionary<string, string?> { ["LANG"] = "zh_CN.UTF-8", ["LC_ALL"] = "zh_CN.UTF-8" });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\nstderr: {r.StdErr}");
        Assert.DoesNotContain("No font holds", r.StdErr);
        Assert.DoesNotContain("could not be read", r.StdErr);
        var png = PngImage.Load(shot);
        Assert.True(png.Pixels.Distinct().Count() >= 500, "not a rendered frame");
    }
}
