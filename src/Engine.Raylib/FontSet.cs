using System.Buffers.Binary;
using System.Numerics;
using Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.RaylibBackend;

/// <summary>
/// The text faces: a primary TTF and a fallback TTF for the characters the primary lacks (DejaVu holds
/// the Latin, Droid Sans Fallback the CJK), each rasterised at a ladder of pixel sizes for only the
/// codepoints the texts need. Every character is measured and drawn with the face that holds it, through
/// the same atlases, so layout and painting agree to the pixel. Text is drawn with the smallest atlas at
/// least as large as asked, so it is only ever scaled down a little.
/// </summary>
public sealed unsafe class FontSet : ITextMeasurer, IDisposable
{
    /// <summary>Atlas pixel sizes; each step is 1.5× the last, so scaling stays within the bilinear comfort zone.</summary>
    public static readonly int[] DefaultSizes = [16, 24, 36, 54, 80, 120];

    private readonly int[] _sizes;
    private readonly Face _primary, _fallback;
    private readonly HashSet<int> _needed = new();
    private HashSet<int> _viaFallback = new();
    private bool _loaded;
    private FontPlan _plan = new([], [], []);
    // Scratch for drawing: a string's codepoints and which face draws each.
    private int[] _cps = new int[256];
    private bool[] _alt = new bool[256];

    public FontSet(string path, IEnumerable<int> codepoints, IReadOnlyList<int>? sizes = null)
        : this(path, null, codepoints, sizes) { }

    /// <param name="path">The primary face.</param>
    /// <param name="fallbackPath">The face for characters the primary lacks; null for none.</param>
    /// <param name="codepoints">The characters to rasterise; more can be added with <see cref="Include"/>.</param>
    public FontSet(string path, string? fallbackPath, IEnumerable<int> codepoints, IReadOnlyList<int>? sizes = null)
    {
        _sizes = (sizes ?? DefaultSizes).Order().ToArray();
        if (_sizes.Length == 0 || _sizes[0] <= 0) throw new ArgumentException("Font atlas sizes must be positive pixel heights, at least one.", nameof(sizes));
        _primary = Face.Open(path, primary: true);
        _fallback = fallbackPath == null ? Face.None() : Face.Open(fallbackPath, primary: false);
        _fallback.MatchTo(_primary);
        Path = _primary.Data != null ? path : null;
        FallbackPath = _fallback.Data != null ? fallbackPath : null;
        Include(codepoints);
    }

    /// <summary>The primary face's file, or null when raylib's built-in font stands in for it.</summary>
    public string? Path { get; }
    /// <summary>The fallback face's file, or null when there is none.</summary>
    public string? FallbackPath { get; }

    /// <summary>Codepoints rasterised from the primary face.</summary>
    public IReadOnlyList<int> Codepoints { get { EnsureLoaded(); return _plan.Primary; } }
    /// <summary>Codepoints the primary lacks, rasterised from the fallback face.</summary>
    public IReadOnlyList<int> FallbackCodepoints { get { EnsureLoaded(); return _plan.Fallback; } }
    /// <summary>Codepoints asked for that neither face holds; they draw as '?'.</summary>
    public IReadOnlyList<int> MissingCodepoints { get { EnsureLoaded(); return _plan.Missing; } }

    /// <summary>
    /// Draws the fallback face a little heavier (a second pass shifted right) so it sits beside the bold
    /// primary without looking faint; the advance is unchanged, so measuring is unaffected.
    /// </summary>
    public bool EmboldenFallback { get; set; } = true;

    /// <summary>The face shipped with the game (bold reads best on buttons and counters).</summary>
    public static string DefaultPath => System.IO.Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts", "DejaVuSans-Bold.ttf");

    /// <summary>The shipped face for the CJK characters and fullwidth punctuation DejaVu lacks.</summary>
    public static string DefaultFallbackPath => System.IO.Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts", "DroidSansFallbackFull.ttf");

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

    /// <summary>
    /// Adds characters to rasterise (the game's texts, say). The atlases are rebuilt on the next measure or
    /// draw, so call it before the first frame to load them once.
    /// </summary>
    public void Include(IEnumerable<int> codepoints)
    {
        ArgumentNullException.ThrowIfNull(codepoints);
        foreach (var cp in codepoints)
            if (cp is >= 0 and <= 0x10FFFF && (cp > 0xFFFF || !char.IsSurrogate((char)cp)) && _needed.Add(cp)) _loaded = false;
    }

    /// <summary>Which face each codepoint is drawn with: the primary's if it has it, else the fallback's, else none.</summary>
    public static FontPlan Plan(IEnumerable<int> needed, IReadOnlySet<int> primary, IReadOnlySet<int>? fallback)
    {
        var p = new List<int>();
        var f = new List<int>();
        var m = new List<int>();
        foreach (var cp in needed.Distinct().Order())
        {
            if (primary.Contains(cp)) p.Add(cp);
            else if (fallback != null && fallback.Contains(cp)) f.Add(cp);
            else m.Add(cp);
        }
        return new FontPlan(p.ToArray(), f.ToArray(), m.ToArray());
    }

    /// <summary>"U+4E2D 中, U+FFFD �": codepoints as a person can look them up.</summary>
    public static string Describe(IEnumerable<int> codepoints) =>
        string.Join(", ", codepoints.Select(cp => $"U+{cp:X4} {(cp is < 0x20 or (>= 0xD800 and <= 0xDFFF) or > 0x10FFFF ? "" : char.ConvertFromUtf32(cp))}".TrimEnd()));

    /// <summary>The primary face's atlas for drawing at <paramref name="pixelSize"/>.</summary>
    public Font Pick(float pixelSize)
    {
        EnsureLoaded();
        return _primary.Atlases[Slot(pixelSize)].Font;
    }

    /// <summary>The atlas that draws <paramref name="codepoint"/> at <paramref name="pixelSize"/>.</summary>
    internal Atlas AtlasFor(int codepoint, float pixelSize)
    {
        EnsureLoaded();
        return AtlasOf(_viaFallback.Contains(codepoint) ? _fallback : _primary, pixelSize);
    }

    public Vector2 Measure(string text, float fontSize) => Measure(text.AsSpan(), fontSize);

    /// <summary>Width of the widest line and the height of all lines (one font size each).</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize)
    {
        if (text.IsEmpty || fontSize <= 0) return new Vector2(0, fontSize);
        EnsureLoaded();
        float widest = 0, line = 0;
        int lines = 1;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n') { widest = MathF.Max(widest, line); line = 0; lines++; continue; }
            line += AtlasOf(_viaFallback.Contains(cp) ? _fallback : _primary, fontSize).Advance(cp, fontSize);
        }
        return new Vector2(MathF.Max(widest, line), fontSize * lines);
    }

    public void Draw(string text, Vector2 topLeft, float fontSize, Engine.Color color)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0 || color.A <= 0) return;
        EnsureLoaded();
        int n = Decode(text);
        DrawDecoded(n, topLeft, fontSize, Convert.ToRl(color));
    }

    /// <summary>Draws with a ring of copies behind the text for an outline of about <paramref name="width"/> pixels.</summary>
    public void DrawOutlined(string text, Vector2 topLeft, float fontSize, Engine.Color color, Engine.Color outline, float width)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return;
        EnsureLoaded();
        int n = Decode(text);
        if (outline.A > 0 && width > 0)
        {
            var oc = Convert.ToRl(outline);
            int steps = width > 2.5f ? 12 : 8;
            for (int i = 0; i < steps; i++)
            {
                var a = i * MathF.PI * 2 / steps;
                DrawDecoded(n, topLeft + new Vector2(MathF.Cos(a), MathF.Sin(a)) * width, fontSize, oc);
            }
        }
        if (color.A > 0) DrawDecoded(n, topLeft, fontSize, Convert.ToRl(color));
    }

    // One raylib call per run of characters from the same face; the pen moves by the same advances Measure adds.
    private void DrawDecoded(int n, Vector2 topLeft, float fontSize, RlColor color)
    {
        float x = topLeft.X, y = topLeft.Y;
        float bolden = MathF.Max(1f, fontSize * 0.035f);
        fixed (int* cps = _cps)
        {
            int i = 0;
            while (i < n)
            {
                if (cps[i] == '\n') { x = topLeft.X; y += fontSize; i++; continue; }
                bool alt = _alt[i];
                int j = i + 1;
                while (j < n && _alt[j] == alt && cps[j] != '\n') j++;
                var atlas = AtlasOf(alt ? _fallback : _primary, fontSize);
                var at = new Vector2(x, y + atlas.Rise * fontSize);
                Raylib.DrawTextCodepoints(atlas.Font, cps + i, j - i, at, fontSize * atlas.Scale, 0, color);
                if (alt && EmboldenFallback) Raylib.DrawTextCodepoints(atlas.Font, cps + i, j - i, at + new Vector2(bolden, 0), fontSize * atlas.Scale, 0, color);
                for (int k = i; k < j; k++) x += atlas.Advance(cps[k], fontSize);
                i = j;
            }
        }
    }

    private int Decode(string text)
    {
        if (_cps.Length < text.Length)
        {
            _cps = new int[Math.Max(text.Length, _cps.Length * 2)];
            _alt = new bool[_cps.Length];
        }
        int n = 0;
        var span = text.AsSpan();
        for (int i = 0; i < span.Length; i++)
        {
            int cp = NextCodepoint(span, ref i);
            _cps[n] = cp;
            _alt[n] = _viaFallback.Contains(cp);
            n++;
        }
        return n;
    }

    private static int NextCodepoint(ReadOnlySpan<char> s, ref int i)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { var cp = char.ConvertToUtf32(s[i], s[i + 1]); i++; return cp; }
        return s[i];
    }

    private Atlas AtlasOf(Face face, float fontSize) => face.Atlases[Slot(fontSize * face.Scale)];

    private int Slot(float pixelSize)
    {
        for (int i = 0; i < _sizes.Length; i++)
            if (_sizes[i] >= pixelSize * 0.95f) return i;
        return _sizes.Length - 1;
    }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _primary.Unload();
        _fallback.Unload();
        // The built-in font's coverage is only known from its atlas; a TTF's from its character map.
        if (_primary.Cmap == null) _primary.Load([], _sizes);
        _plan = Plan(_needed, _primary.Cmap ?? _primary.Atlases[0].Coverage(), _fallback.Cmap);
        if (_primary.Cmap != null) _primary.Load(_plan.Primary, _sizes);
        _fallback.Load(_plan.Fallback, _sizes);
        _viaFallback = _fallback.Atlases.Length > 0 ? new HashSet<int>(_plan.Fallback) : new HashSet<int>();
        if (_plan.Missing.Length > 0)
            PlatformLog.Warning($"No font holds {_plan.Missing.Length} character(s) the texts use; they show as '?': {Describe(_plan.Missing)}");
    }

    public void Dispose()
    {
        _primary.Unload();
        _fallback.Unload();
    }

    /// <summary>One rasterised size of one face, with a managed glyph table for allocation-free lookups.</summary>
    internal sealed class Atlas
    {
        private readonly Dictionary<int, int> _index;
        private readonly float[] _advance;
        private readonly int _missing;

        public Atlas(Font font, bool owned, float scale = 1, float rise = 0)
        {
            Font = font;
            Owned = owned;
            Scale = scale;
            Rise = rise;
            _index = new Dictionary<int, int>(font.GlyphCount);
            _advance = new float[Math.Max(1, font.GlyphCount)];
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var g = font.Glyphs[i];
                _index.TryAdd(g.Value, i);
                // raylib's own pen step: the advance, or the glyph's width when the font gives none.
                _advance[i] = g.AdvanceX == 0 ? font.Recs[i].Width : g.AdvanceX;
            }
            // Like raylib, an unknown character draws as '?' (or the first glyph).
            _missing = _index.TryGetValue('?', out var q) ? q : 0;
        }

        public Font Font { get; }
        public bool Owned { get; }
        /// <summary>This face is drawn at this multiple of the asked size, so its em matches the primary's.</summary>
        public float Scale { get; }
        /// <summary>How far down (in font sizes) this face is drawn, so its baseline meets the primary's.</summary>
        public float Rise { get; }

        public int IndexOf(int codepoint) => _index.TryGetValue(codepoint, out var i) ? i : _missing;

        /// <summary>How far the pen moves past <paramref name="codepoint"/> drawn at <paramref name="fontSize"/>.</summary>
        public float Advance(int codepoint, float fontSize) => _advance[IndexOf(codepoint)] * fontSize * Scale / Font.BaseSize;

        public IReadOnlySet<int> Coverage() => new HashSet<int>(_index.Keys);
    }

    private sealed class Face
    {
        /// <summary>No face at all: holds nothing, draws nothing.</summary>
        public static Face None() => new(null, new HashSet<int>(), null);

        /// <summary>raylib's built-in font, standing in for a primary that could not be read.</summary>
        private static Face BuiltInFont() => new(null, null, null);

        private Face(byte[]? data, IReadOnlySet<int>? cmap, FontMetrics? metrics)
        {
            Data = data;
            Cmap = cmap;
            Metrics = metrics;
        }

        /// <summary>The TTF's bytes; null when the face is missing (the built-in font, or no fallback).</summary>
        public byte[]? Data { get; }
        /// <summary>What the TTF maps; null for raylib's built-in font (read from its atlas once loaded).</summary>
        public IReadOnlySet<int>? Cmap { get; }
        public FontMetrics? Metrics { get; }
        public Atlas[] Atlases { get; private set; } = [];
        public float Scale { get; private set; } = 1;
        public float Rise { get; private set; }

        /// <summary>
        /// Sizes this face to sit beside <paramref name="primary"/>: raylib sizes a face by its ascent-to-descent
        /// height, and faces differ in how much of that their em takes, so without this one script looks
        /// smaller than the other; the shift then puts both baselines on the same line.
        /// </summary>
        public void MatchTo(Face primary)
        {
            if (Metrics is not { } m || primary.Metrics is not { } p) return;
            Scale = Math.Clamp(p.EmPerHeight / m.EmPerHeight, 0.75f, 1.33f);
            Rise = p.BaselinePerHeight - Scale * m.BaselinePerHeight;
        }

        private bool BuiltIn => Data == null && Cmap == null;

        /// <summary>Reads a face; a missing or broken primary falls back to the built-in font, a fallback to none.</summary>
        public static Face Open(string path, bool primary)
        {
            string role = primary ? "font" : "fallback font";
            string consequence = primary ? "using raylib's built-in font (Latin only)" : "characters the main font lacks will show as '?'";
            if (!File.Exists(path))
            {
                PlatformLog.Warning($"The {role} was not found at {path}; {consequence}.");
                return primary ? BuiltInFont() : None();
            }
            try
            {
                var data = File.ReadAllBytes(path);
                return new Face(data, TrueTypeCmap.Read(data), FontMetrics.Read(data));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                PlatformLog.Warning($"The {role} at {path} could not be read ({e.Message}); {consequence}.");
                return primary ? BuiltInFont() : None();
            }
        }

        public void Load(int[] codepoints, int[] sizes)
        {
            if (BuiltIn)
            {
                var builtIn = new Atlas(Raylib.GetFontDefault(), owned: false);
                Atlases = sizes.Select(_ => builtIn).ToArray();
                return;
            }
            if (Data == null || codepoints.Length == 0) { Atlases = []; return; }
            Atlases = new Atlas[sizes.Length];
            for (int i = 0; i < sizes.Length; i++)
            {
                var font = Raylib.LoadFontFromMemory(".ttf", Data, sizes[i], codepoints, codepoints.Length);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                Atlases[i] = new Atlas(font, owned: true, Scale, Rise);
            }
        }

        public void Unload()
        {
            foreach (var a in Atlases)
                if (a.Owned) Raylib.UnloadFont(a.Font); // raylib leaves its built-in font alone
            Atlases = [];
        }
    }
}

/// <summary>Which characters each face draws, and the ones neither holds.</summary>
public sealed record FontPlan(int[] Primary, int[] Fallback, int[] Missing);

/// <summary>The vertical metrics raylib sizes a face by (from 'head' and 'hhea', in font units).</summary>
public readonly record struct FontMetrics(int UnitsPerEm, int Ascent, int Descent)
{
    /// <summary>The em as a fraction of the pixel height raylib rasterises at (ascent minus descent).</summary>
    public float EmPerHeight => UnitsPerEm / (float)(Ascent - Descent);
    /// <summary>The baseline's distance from the top, as a fraction of that height.</summary>
    public float BaselinePerHeight => Ascent / (float)(Ascent - Descent);

    /// <exception cref="InvalidDataException">The bytes are not a font with sane 'head' and 'hhea' tables.</exception>
    public static FontMetrics Read(ReadOnlySpan<byte> font)
    {
        int head = TrueTypeCmap.FindTable(font, 0x68656164, "head"), hhea = TrueTypeCmap.FindTable(font, 0x68686561, "hhea");
        int upm = TrueTypeCmap.U16(font, head + 18);
        int ascent = (short)TrueTypeCmap.U16(font, hhea + 4), descent = (short)TrueTypeCmap.U16(font, hhea + 6);
        if (upm <= 0 || ascent - descent <= 0) throw new InvalidDataException($"the font's metrics make no sense (em {upm}, ascent {ascent}, descent {descent})");
        return new FontMetrics(upm, ascent, descent);
    }
}

/// <summary>
/// Reads which Unicode characters a TrueType/OpenType font maps to a glyph, from its 'cmap' table (the
/// full-Unicode format 12 subtable when there is one, else the BMP format 4 one).
/// </summary>
public static class TrueTypeCmap
{
    public static HashSet<int> ReadFile(string path) => Read(File.ReadAllBytes(path));

    /// <exception cref="InvalidDataException">The bytes are not a font with a Unicode character map.</exception>
    public static HashSet<int> Read(ReadOnlySpan<byte> font)
    {
        int cmap = FindTable(font, 0x636D6170, "cmap");

        int best = -1, bestRank = 0;
        int subtables = U16(font, cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(font, rec), encoding = U16(font, rec + 2);
            int offset = cmap + (int)U32(font, rec + 4);
            int format = U16(font, offset);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            int rank = !unicode ? 0 : format == 12 ? 2 : format == 4 ? 1 : 0;
            if (rank > bestRank) { best = offset; bestRank = rank; }
        }
        if (best < 0) throw new InvalidDataException("the font has no Unicode character map (format 4 or 12)");
        var set = new HashSet<int>();
        if (bestRank == 2) ReadFormat12(font, best, set); else ReadFormat4(font, best, set);
        return set;
    }

    /// <summary>Where the table with the given tag starts.</summary>
    internal static int FindTable(ReadOnlySpan<byte> font, uint tag, string name)
    {
        if (font.Length < 12) throw new InvalidDataException($"not a TrueType font: {font.Length} bytes is too short for its header");
        uint version = U32(font, 0);
        if (version is not (0x00010000 or 0x74727565 or 0x4F54544F)) // 1.0, 'true', 'OTTO'
            throw new InvalidDataException($"not a TrueType font: it starts with 0x{version:X8}");
        int tables = U16(font, 4);
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            if (U32(font, rec) == tag) return (int)U32(font, rec + 8);
        }
        throw new InvalidDataException($"the font has no '{name}' table");
    }

    private static void ReadFormat4(ReadOnlySpan<byte> f, int at, HashSet<int> set)
    {
        int segments = U16(f, at + 6) / 2;
        int ends = at + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, rangeOffsets = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(f, ends + s * 2), start = U16(f, starts + s * 2);
            int delta = (short)U16(f, deltas + s * 2);
            int ro = U16(f, rangeOffsets + s * 2);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (ro == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts from this segment's own idRangeOffset entry into the glyph array.
                    glyph = U16(f, rangeOffsets + s * 2 + ro + (c - start) * 2);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) set.Add(c);
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> f, int at, HashSet<int> set)
    {
        uint groups = U32(f, at + 12);
        for (uint g = 0; g < groups; g++)
        {
            int rec = at + 16 + (int)g * 12;
            uint start = U32(f, rec), end = U32(f, rec + 4), glyph = U32(f, rec + 8);
            if (end < start || end > 0x10FFFF) throw new InvalidDataException($"the font's character map has a bad range {start:X}-{end:X}");
            for (uint c = start; c <= end; c++)
                if (glyph + (c - start) != 0) set.Add((int)c);
        }
    }

    internal static int U16(ReadOnlySpan<byte> f, int at) =>
        at >= 0 && at + 2 <= f.Length ? BinaryPrimitives.ReadUInt16BigEndian(f[at..]) : throw Truncated(at);

    internal static uint U32(ReadOnlySpan<byte> f, int at) =>
        at >= 0 && at + 4 <= f.Length ? BinaryPrimitives.ReadUInt32BigEndian(f[at..]) : throw Truncated(at);

    private static InvalidDataException Truncated(int at) => new($"the font is truncated or corrupt (it points past its end, at byte {at})");
}

internal static class Convert
{
    public static RlColor ToRl(Engine.Color c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));
}
