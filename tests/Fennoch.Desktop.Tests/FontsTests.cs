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
/// Draws Chinese and Latin text with the real font set in a real window and reads the pixels back: each
/// Chinese character must come out as its own glyph (a missing one draws as '?'), where Measure said.
/// </summary>
public class FontsWindowTests
{
    private const float Size = 64;
    private static readonly Vector2 CjkAt = new(20, 560), MixedAt = new(20, 660), MissingAt = new(20, 760);
    private const string Cjk = "开始游戏", Mixed = "Play 继续";
    // Thai is in neither the texts nor the faces: it draws as '?', what a Chinese character would without the fallback.
    private const string Missing = "\u0E01";

    [WindowFact]
    public void Chinese_and_Latin_text_draws_from_the_right_face_where_it_was_measured()
    {
        // Kept beside the tests so a person can look at it.
        var shot = Path.Combine(AppContext.BaseDirectory, "artifacts", "fonts-window.png");
        Vector2 cjkSize, mixedSize, playSize;
        float[] cjkCells;
        using (var host = RaylibHost.Open(new WindowOptions { Width = 540, Height = 860, VSync = false, TargetFps = 0, Title = "Fennoch font check" }))
        {
            host.Fonts.Include(FontsCoverageTests.ShippedTextCodepoints());
            using var world = new World(new WorldOptions { RethrowErrors = true, ScreenWidth = 540, ScreenHeight = 860 });
            host.Attach(world);
            BuildScene();
            world.Tick(1f / 60);

            // Straight onto the same frame, below the scene, on white: the strips the pixels are checked in.
            Raylib_cs.Raylib.DrawRectangle(0, 540, 540, 320, Raylib_cs.Color.White);
            host.Fonts.Draw(Cjk, CjkAt, Size, Color.Black);
            host.Fonts.Draw(Mixed, MixedAt, Size, Color.Black);
            host.Fonts.Draw(Missing, MissingAt, Size, Color.Black);
            host.SaveScreenshot(shot);
            host.EndFrame(world);

            // Text is measured and drawn every frame: once the atlases are loaded that must not allocate.
            Raylib_cs.Raylib.BeginDrawing();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++)
            {
                host.Fonts.Measure(Mixed, Size);
                host.Fonts.DrawOutlined(Mixed, MixedAt, Size, Color.Black, Color.White, 3);
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Raylib_cs.Raylib.EndDrawing();
            Assert.Equal(0, allocated);

            cjkSize = host.Fonts.Measure(Cjk, Size);
            mixedSize = host.Fonts.Measure(Mixed, Size);
            playSize = host.Fonts.Measure("Play ", Size);
            cjkCells = Enumerable.Range(0, Cjk.Length + 1).Select(k => host.Fonts.Measure(Cjk[..k], Size).X).ToArray();
            Assert.Empty(host.Fonts.MissingCodepoints);
        }

        var png = PngImage.Load(shot);
        var missing = Ink(png, MissingAt.X, MissingAt.X + Size, MissingAt.Y);
        Assert.True(missing.Count > 20, $"the '?' for a missing character drew nothing: {shot}");
        for (int k = 0; k < Cjk.Length; k++)
        {
            var cell = Ink(png, CjkAt.X + cjkCells[k], CjkAt.X + cjkCells[k + 1], CjkAt.Y);
            Assert.True(cell.Count > 100, $"'{Cjk[k]}' drew no glyph: {shot}");
            Assert.True(Differs(cell, missing), $"'{Cjk[k]}' drew as the missing-character '?': {shot}");
            for (int j = 0; j < k; j++)
                Assert.True(Differs(cell, Ink(png, CjkAt.X + cjkCells[j], CjkAt.X + cjkCells[j + 1], CjkAt.Y)), $"'{Cjk[k]}' and '{Cjk[j]}' drew the same glyph: {shot}");
        }

        // The ink ends where Measure says the text ends, for all-Chinese and for a mix of faces.
        AssertInkEndsAtMeasuredWidth(png, CjkAt, cjkSize.X, shot);
        AssertInkEndsAtMeasuredWidth(png, MixedAt, mixedSize.X, shot);
        Assert.True(Ink(png, MixedAt.X, MixedAt.X + playSize.X, MixedAt.Y).Count > 200, $"the Latin 'Play' drew nothing: {shot}");
        Assert.True(Ink(png, MixedAt.X + playSize.X, MixedAt.X + mixedSize.X, MixedAt.Y).Count > 200, $"the Chinese after 'Play' drew nothing: {shot}");
    }

    // The game's text paths: a UI text of mixed faces, and both kinds of 3D label, for a person to look at.
    private static void BuildScene()
    {
        var camera = SceneObject.Create("Camera", new Vector3(0, 3, -8));
        camera.AddComponent<Camera>().FieldOfView = 45;
        camera.Transform.LookAt(new Vector3(0, 1, 0));

        var billboard = SceneObject.Create("Billboard", new Vector3(-0.6f, 2.2f, 0)).AddComponent<Label3D>();
        billboard.Text = "x10 金币";
        billboard.Size = 0.6f;
        var fixedLabel = SceneObject.Create("Fixed", new Vector3(0.4f, 0.6f, 0)).AddComponent<Label3D>();
        fixedLabel.Text = "城门 99";
        fixedLabel.Billboard = false;
        fixedLabel.Size = 0.6f;
        fixedLabel.Transform.LookAt(new Vector3(0.4f, 0.6f, 1)); // read along its +Z, as the camera looks

        var canvas = UiObject.CreateCanvas("Canvas");
        var text = UiObject.Create("Title", canvas.Transform, new Vector2(0.5f, 1), new Vector2(1000, 200), new Vector2(0, -140)).AddComponent<Text>();
        text.Value = "Level 3 · 关卡 3，过关！";
        text.FontSize = 72;
        text.Alignment = Alignment.MiddleCenter;
        text.Color = Color.White;
    }

    private static void AssertInkEndsAtMeasuredWidth(PngImage png, Vector2 at, float width, string shot)
    {
        var ink = Ink(png, at.X, at.X + width + Size, at.Y);
        int right = ink.Max(p => p.X) + (int)MathF.Round(at.X);
        Assert.True(right <= at.X + width + 3 && right >= at.X + width - Size * 0.25f,
            $"the ink ends at x={right} but Measure put the end at {at.X + width:0.#}: {shot}");
    }

    private static HashSet<(int X, int Y)> Ink(PngImage png, float x0, float x1, float top)
    {
        var set = new HashSet<(int, int)>();
        for (int y = (int)top; y < (int)(top + Size) && y < png.Height; y++)
            for (int x = (int)MathF.Round(x0); x < (int)MathF.Round(x1) && x < png.Width; x++)
            {
                uint p = png[x, y];
                int r = (int)(p >> 24), g = (int)(p >> 16) & 0xFF, b = (int)(p >> 8) & 0xFF;
                if (r + g + b < 3 * 128) set.Add((x - (int)MathF.Round(x0), y - (int)top));
            }
        return set;
    }

    // Glyphs compared as ink masks from their cell's top-left corner; different characters disagree on many pixels.
    private static bool Differs(HashSet<(int X, int Y)> a, HashSet<(int X, int Y)> b)
    {
        int shared = a.Count(b.Contains);
        return a.Count + b.Count - 2 * shared > 0.25 * Math.Max(a.Count, b.Count);
    }
}
