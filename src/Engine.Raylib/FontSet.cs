using System.Numerics;
using System.Text;
using Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.RaylibBackend;

/// <summary>
/// One TTF face rasterised at a ladder of pixel sizes for a chosen set of codepoints. Text is drawn with the
/// smallest atlas at least as large as asked (so it is only ever scaled down a little), and measured with
/// the same atlas, so layout and painting agree to the pixel.
/// </summary>
public sealed unsafe class FontSet : ITextMeasurer, IDisposable
{
    /// <summary>Atlas pixel sizes; each step is 1.5× the last, so scaling stays within the bilinear comfort zone.</summary>
    public static readonly int[] DefaultSizes = [16, 24, 36, 54, 80, 120];

    private readonly Font[] _fonts;
    private readonly int[] _sizes;
    private readonly bool _owned;

    public FontSet(string path, IEnumerable<int> codepoints, IReadOnlyList<int>? sizes = null)
    {
        var cps = codepoints.Distinct().Order().ToArray();
        _sizes = (sizes ?? DefaultSizes).Order().ToArray();
        _fonts = new Font[_sizes.Length];
        if (!File.Exists(path))
        {
            PlatformLog.Warning($"Font not found at {path}; using raylib's built-in font.");
            for (int i = 0; i < _sizes.Length; i++) _fonts[i] = Raylib.GetFontDefault();
            return;
        }
        _owned = true;
        for (int i = 0; i < _sizes.Length; i++)
        {
            _fonts[i] = Raylib.LoadFontEx(path, _sizes[i], cps, cps.Length);
            Raylib.SetTextureFilter(_fonts[i].Texture, TextureFilter.Bilinear);
        }
        Path = path;
        Codepoints = cps;
    }

    public string? Path { get; }
    public IReadOnlyList<int> Codepoints { get; } = [];

    /// <summary>The face shipped with the game (bold reads best on buttons and counters).</summary>
    public static string DefaultPath => System.IO.Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts", "DejaVuSans-Bold.ttf");

    /// <summary>ASCII, Latin-1 and the handful of symbols the texts use (bullet, dashes, quotes, arrows, stars, hearts, ticks).</summary>
    public static IEnumerable<int> DefaultCodepoints()
    {
        for (int c = 32; c < 127; c++) yield return c;
        for (int c = 160; c < 256; c++) yield return c;
        foreach (var c in "•…–—‘’“”€™←↑→↓★☆♥✓✔✕✖∞×÷") yield return c;
    }

    /// <summary>Every distinct codepoint of the given texts (to extend the default set with, say, CJK glyphs).</summary>
    public static IEnumerable<int> CodepointsOf(IEnumerable<string> texts)
    {
        var set = new HashSet<int>();
        foreach (var t in texts)
            for (int i = 0; i < t.Length; i++)
            {
                if (char.IsHighSurrogate(t[i]) && i + 1 < t.Length) { set.Add(char.ConvertToUtf32(t[i], t[i + 1])); i++; }
                else if (!char.IsControl(t[i])) set.Add(t[i]);
            }
        return set;
    }

    public Font Pick(float pixelSize)
    {
        for (int i = 0; i < _sizes.Length; i++)
            if (_sizes[i] >= pixelSize * 0.95f) return _fonts[i];
        return _fonts[^1];
    }

    public Vector2 Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return new Vector2(0, fontSize);
        var font = Pick(fontSize);
        fixed (byte* p = Utf8(text)) return Raylib.MeasureTextEx(font, (sbyte*)p, fontSize, 0);
    }

    public void Draw(string text, Vector2 topLeft, float fontSize, Engine.Color color)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0 || color.A <= 0) return;
        var font = Pick(fontSize);
        fixed (byte* p = Utf8(text)) Raylib.DrawTextEx(font, (sbyte*)p, topLeft, fontSize, 0, Convert.ToRl(color));
    }

    /// <summary>Draws with a ring of copies behind the text for an outline of about <paramref name="width"/> pixels.</summary>
    public void DrawOutlined(string text, Vector2 topLeft, float fontSize, Engine.Color color, Engine.Color outline, float width)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return;
        if (outline.A > 0 && width > 0)
        {
            var font = Pick(fontSize);
            var oc = Convert.ToRl(outline);
            int steps = width > 2.5f ? 12 : 8;
            fixed (byte* p = Utf8(text))
                for (int i = 0; i < steps; i++)
                {
                    var a = i * MathF.PI * 2 / steps;
                    Raylib.DrawTextEx(font, (sbyte*)p, topLeft + new Vector2(MathF.Cos(a), MathF.Sin(a)) * width, fontSize, 0, oc);
                }
        }
        Draw(text, topLeft, fontSize, color);
    }

    [ThreadStatic] private static byte[]? _utf8;

    // Encodes into a reused buffer, NUL-terminated: measuring and drawing every frame must not allocate.
    private static byte[] Utf8(string text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        var buffer = _utf8;
        if (buffer == null || buffer.Length < max) _utf8 = buffer = new byte[Math.Max(max, 256)];
        int n = Encoding.UTF8.GetBytes(text, buffer);
        buffer[n] = 0;
        return buffer;
    }

    public void Dispose()
    {
        if (!_owned) return;
        foreach (var f in _fonts) Raylib.UnloadFont(f);
    }
}

internal static class Convert
{
    public static RlColor ToRl(Engine.Color c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));
}
