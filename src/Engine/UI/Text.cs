/*
 * Turns a label's string into positioned runs and sends them to the draw list. RichText.Parse cuts
 * the string into styled spans, TextLayoutCache.Break measures them as pieces and groups the
 * pieces into lines, and EmitRuns places the lines in the rectangle, so it must follow a Break at
 * the final font size. Text.Emit brings this layout up to date before it draws. Text's setters
 * raise _version, which the layout cache and the preferred sizes compare to see whether their
 * results still hold. Preferred sizes are measured in a separate cache and leave the drawn layout
 * alone.
 */
using System.Globalization;
using System.Numerics;

namespace Engine.UI;

/// <summary>Where content sits in its rectangle (text, and the children of layout groups).</summary>
public enum Alignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalOverflow { Wrap, Overflow }
/// <summary>
/// Truncate drops whole lines from the first one that does not fit; it does not cut a line
/// part-way.
/// </summary>
public enum VerticalOverflow { Truncate, Overflow }

/// <summary>
/// Both factors depend on the order of the Alignment values: three rows from top to bottom, each
/// left to right. LowerCenter is 7, so H gives 7 % 3 * 0.5 = 0.5 and V gives 7 / 3 * 0.5 = 1, the
/// division being done on integers first. Reordering the enum would move text.
/// </summary>
internal static class AlignmentExt
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float H(this Alignment a) => (int)a % 3 * 0.5f;
    /// <summary>0 top, 0.5 middle, 1 bottom.</summary>
    public static float V(this Alignment a) => (int)a / 3 * 0.5f;
}

/// <summary>A piece of parsed rich text: a range of the source, an inline icon or a line break, with its style.</summary>
public readonly record struct RichSpan(string Source, int Start, int Length, UiIcon Icon, bool IsLineBreak, Color? Color, bool Bold, float SizeAbsolute, float SizeScale)
{
    public bool IsIcon => Icon != UiIcon.None;
    /// <summary>
    /// Cuts the range out of Source on each read. Layout works from Source, Start and Length
    /// directly.
    /// </summary>
    public string Text => IsIcon || IsLineBreak ? "" : Source.Substring(Start, Length);
}

/// <summary>
/// Parses the inline tags labels use: <c>&lt;sprite index=N&gt;</c> (0 coin, 1 gem, 2 key), <c>&lt;color=#RRGGBB[AA]&gt;</c>
/// or a colour name ... <c>&lt;/color&gt;</c>, <c>&lt;b&gt;</c>, <c>&lt;size=N&gt;</c> or <c>N%</c>, <c>&lt;br&gt;</c>.
/// Anything else in angle brackets is kept as text.
/// </summary>
public static class RichText
{
    /// <summary>The icons that <c>&lt;sprite index=N&gt;</c> shows, by index.</summary>
    public static IReadOnlyList<UiIcon> SpriteIcons { get; } = [UiIcon.Coin, UiIcon.Gem, UiIcon.Key];

    private static readonly (string Name, Color Color)[] Named =
    [
        ("white", Color.White), ("black", Color.Black), ("red", Color.Red), ("green", Color.Green), ("blue", Color.Blue),
        ("yellow", Color.Yellow), ("orange", new Color(1, 0.5f, 0)), ("purple", new Color(0.63f, 0.13f, 0.94f)),
        ("grey", Color.Gray), ("gray", Color.Gray), ("lightblue", new Color(0.68f, 0.85f, 0.9f)),
    ];

    /// <summary>
    /// With a baseFontSize of 0, an absolute size tag keeps a scale of 1, as there is nothing to
    /// compare it with.
    /// </summary>
    public static List<RichSpan> Parse(string text, float baseFontSize = 0)
    {
        var list = new List<RichSpan>();
        Parse(text, list, baseFontSize);
        return list;
    }

    /// <summary>Appends the spans of <paramref name="text"/> to <paramref name="output"/>.</summary>
    public static void Parse(string text, List<RichSpan> output, float baseFontSize = 0)
    {
        // Open tags are stacks whose last entry applies, so a closing tag brings back the outer
        // style: in <color=red>a<color=blue>b</color>c, the c is red again. Colour, size and bold
        // are tracked apart and need not close in nested order.
        var colors = new List<Color>();
        var sizes = new List<(float Abs, float Scale)>();
        int bold = 0;
        int textStart = 0, i = 0, n = text.Length;

        // Emits the pending text from textStart up to end in the style now in force. It has to run
        // before a tag changes that style, and does nothing when two tags touch.
        void Flush(int end)
        {
            if (end <= textStart) return;
            var (abs, scale) = sizes.Count > 0 ? sizes[^1] : (0f, 1f);
            output.Add(new RichSpan(text, textStart, end - textStart, UiIcon.None, false, colors.Count > 0 ? colors[^1] : null, bold > 0, abs, scale));
        }

        while (i < n)
        {
            if (text[i] != '<') { i++; continue; }
            int close = text.IndexOf('>', i + 1);
            // Without a closing bracket no further tag is possible, so the rest goes out as text
            // in the last Flush.
            if (close < 0) break;
            // A tag starts right after '<', so "a < b > c" stays text.
            var tag = text.AsSpan(i + 1, close - i - 1);
            // These defaults are needed because Classify, which would set them, is not called for
            // an empty tag or one that starts with a space.
            UiIcon icon = UiIcon.None; Color color = default; (float Abs, float Scale) size = (0, 1);
            var kind = tag.Length == 0 || char.IsWhiteSpace(tag[0]) ? TagKind.Unknown : Classify(tag.TrimEnd(), baseFontSize, out icon, out color, out size);
            // Steps over the '<' alone, not up to the '>', so a real tag further in is still
            // found: in "a <x <b>c", "a <x " stays text and the c is bold.
            if (kind == TagKind.Unknown) { i++; continue; }
            Flush(i);
            switch (kind)
            {
                case TagKind.Sprite:
                    var (abs, scale) = sizes.Count > 0 ? sizes[^1] : (0f, 1f);
                    // An icon takes the size and bold in force but no colour, so a surrounding
                    // colour tag does not tint it.
                    output.Add(new RichSpan(text, i, close - i + 1, icon, false, null, bold > 0, abs, scale));
                    break;
                case TagKind.Break: output.Add(new RichSpan(text, i, close - i + 1, UiIcon.None, true, null, false, 0, 1)); break;
                case TagKind.ColorOpen: colors.Add(color); break;
                // A closing tag with nothing open changes no style, but it is still removed from
                // the visible text.
                case TagKind.ColorClose: if (colors.Count > 0) colors.RemoveAt(colors.Count - 1); break;
                case TagKind.BoldOpen: bold++; break;
                case TagKind.BoldClose: if (bold > 0) bold--; break;
                case TagKind.SizeOpen: sizes.Add(size); break;
                case TagKind.SizeClose: if (sizes.Count > 0) sizes.RemoveAt(sizes.Count - 1); break;
            }
            i = close + 1;
            textStart = i;
        }
        Flush(n);
    }

    private enum TagKind { Unknown, Sprite, Break, ColorOpen, ColorClose, BoldOpen, BoldClose, SizeOpen, SizeClose }

    /// <summary>
    /// Returns Unknown for whatever it cannot read, which makes the caller keep the tag as visible
    /// text. The out values carry meaning only for the kind they belong to: icon for Sprite, color
    /// for ColorOpen, size for SizeOpen.
    /// </summary>
    private static TagKind Classify(ReadOnlySpan<char> tag, float baseSize, out UiIcon icon, out Color color, out (float Abs, float Scale) size)
    {
        icon = UiIcon.None; color = default; size = (0, 1);
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) return TagKind.BoldOpen;
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) return TagKind.BoldClose;
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) return TagKind.ColorClose;
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase)) return TagKind.SizeClose;
        if (tag.Equals("br", StringComparison.OrdinalIgnoreCase) || tag.Equals("br/", StringComparison.OrdinalIgnoreCase)) return TagKind.Break;

        if (TryValue(tag, "color", out var v))
        {
            // A leading '#' selects hex parsing; other values, the empty one included, are looked
            // up by name.
            if (v.Length > 0 && v[0] == '#' ? Color.TryParseHex(v.ToString(), out color) : TryNamed(v, out color)) return TagKind.ColorOpen;
            return TagKind.Unknown;
        }
        if (TryValue(tag, "size", out v))
        {
            bool percent = v.EndsWith("%");
            if (percent) v = v[..^1];
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || f <= 0) return TagKind.Unknown;
            // An Abs of 0 tells SpanSize to use Scale instead. With a base size of 36, "50%" gives
            // (0, 0.5) and "18" gives (18, 0.5).
            size = percent ? (0, f / 100f) : (f, baseSize > 0 ? f / baseSize : 1);
            return TagKind.SizeOpen;
        }
        if (tag.StartsWith("sprite", StringComparison.OrdinalIgnoreCase))
        {
            var rest = tag[6..].TrimStart();
            // The word "index" is optional, so <sprite=1> and <sprite index="1"> both show the
            // gem.
            if (rest.StartsWith("index", StringComparison.OrdinalIgnoreCase)) rest = rest[5..].TrimStart();
            if (rest.Length == 0 || rest[0] != '=') return TagKind.Unknown;
            var num = Unquote(rest[1..].Trim());
            // NumberStyles.None refuses signs, so index cannot be negative and only the upper
            // bound needs a check. A number too large for an int fails to parse and leaves the tag
            // as text.
            if (!int.TryParse(num, NumberStyles.None, CultureInfo.InvariantCulture, out var index) || index >= SpriteIcons.Count) return TagKind.Unknown;
            icon = SpriteIcons[index];
            return TagKind.Sprite;
        }
        return TagKind.Unknown;
    }

    /// <summary>
    /// Reads the value of a name=value tag, allowing spaces around '=' and quotes around the value.
    /// What follows the name must be '=', so "colorful=red" is not taken for a color tag. An empty
    /// value still returns true and is left for the caller to refuse.
    /// </summary>
    private static bool TryValue(ReadOnlySpan<char> tag, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        if (!tag.StartsWith(name, StringComparison.OrdinalIgnoreCase)) return false;
        var rest = tag[name.Length..].TrimStart();
        if (rest.Length == 0 || rest[0] != '=') return false;
        value = Unquote(rest[1..].Trim());
        return true;
    }

    /// <summary>
    /// Strips one pair of matching quotes. The length check keeps a lone quote mark from counting
    /// as both ends, which would make the slice invalid.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    private static bool TryNamed(ReadOnlySpan<char> v, out Color color)
    {
        foreach (var (name, c) in Named)
            if (v.Equals(name, StringComparison.OrdinalIgnoreCase)) { color = c; return true; }
        color = default;
        return false;
    }
}

/// <summary>One laid-out run of a label: text on one line in one style, or an inline icon.</summary>
public readonly record struct TextRun(string? Text, UiIcon Icon, Vector2 Offset, Vector2 Size, float FontSize, Color? Color, bool Bold, int Line)
{
    /// <summary>Offset is from the rectangle's top-left corner, x right and y down, in canvas units.</summary>
    public bool IsIcon => Icon != UiIcon.None;
}

/// <summary>A text label with inline rich-text tags, wrapping, alignment and optional auto-size.</summary>
public class Text : Graphic
{
    private string _text = "";
    private float _fontSize = 36, _minSize = 10, _maxSize = 72, _lineSpacing = 1;
    private Alignment _alignment = Alignment.UpperLeft;
    private HorizontalOverflow _hOverflow = HorizontalOverflow.Wrap;
    private VerticalOverflow _vOverflow = VerticalOverflow.Overflow;
    private bool _autoSize, _richText = true, _bold;
    /// <summary>
    /// Raised by each setter that really changes something. It starts at 0 while the caches start
    /// at -1, so the first request computes.
    /// </summary>
    private int _version;

    private readonly TextLayoutCache _layout = new();
    // Preferred sizes, cached apart: layout asks for the width unwrapped and the height at a width.
    private float _prefW, _prefH, _prefHWidth;
    private int _prefWVersion = -1, _prefHVersion = -1;
    private string? _prefWText, _prefHText;
    private ITextMeasurer? _prefWMeasurer, _prefHMeasurer;

    /// <summary>
    /// Labels start out of hit testing, so a press on a button's caption reaches the graphic behind
    /// it.
    /// </summary>
    public Text()
    {
        Color = new Color(0.15f, 0.15f, 0.15f);
        RaycastTarget = false;
    }

    /// <summary>The label's text (with tags when <see cref="RichText"/> is on).</summary>
    public string Value { get => _text; set => SetText(value); }

    /// <summary>
    /// Null is stored as an empty string. Equal text is dropped and the old string instance kept,
    /// which lets the caches compare text by reference.
    /// </summary>
    private void SetText(string? value)
    {
        value ??= "";
        if (ReferenceEquals(value, _text) || value == _text) return;
        _text = value;
        _version++;
        // New words change at most the label's size, which the hit list reads as it goes: the list of what
        // can be hit stays as it is.
        TouchUi(movedOnly: true);
    }

    /// <summary>Font size in canvas units (the height of a capital is about 0.7 of it).</summary>
    public float FontSize { get => _fontSize; set => Set(ref _fontSize, Positive(value, nameof(FontSize))); }
    /// <summary>
    /// When on, layout picks a whole-number size between MinFontSize and MaxFontSize. FontSize
    /// still matters then: absolute size tags are scaled relative to it.
    /// </summary>
    public bool AutoSize { get => _autoSize; set => Set(ref _autoSize, value); }
    public float MinFontSize { get => _minSize; set => Set(ref _minSize, Positive(value, nameof(MinFontSize))); }
    public float MaxFontSize { get => _maxSize; set => Set(ref _maxSize, Positive(value, nameof(MaxFontSize))); }
    /// <summary>Multiplies the line advance.</summary>
    public float LineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, Positive(value, nameof(LineSpacing))); }
    public Alignment Alignment { get => _alignment; set => Set(ref _alignment, value); }
    public HorizontalOverflow HorizontalOverflow { get => _hOverflow; set => Set(ref _hOverflow, value); }
    public VerticalOverflow VerticalOverflow { get => _vOverflow; set => Set(ref _vOverflow, value); }
    public bool RichText { get => _richText; set => Set(ref _richText, value); }
    public bool Bold { get => _bold; set => Set(ref _bold, value); }

    /// <summary>The runs of the last layout (see <see cref="UpdateLayout"/>).</summary>
    public IReadOnlyList<TextRun> Runs => _layout.Runs;
    /// <summary>The font size actually used by the last layout (differs from FontSize with auto-size).</summary>
    public float ResolvedFontSize => _layout.ResolvedSize;
    /// <summary>
    /// Lines of the last layout, including those that Truncate leaves undrawn. Empty text counts as
    /// one line; before the first layout it is 0.
    /// </summary>
    public int LineCount => _layout.LineCount;
    /// <summary>Width and height the last layout's lines take.</summary>
    public Vector2 ContentSize => _layout.ContentSize;

    /// <summary>Set while an input field edits this label, so the caret is drawn with it.</summary>
    internal InputField? CaretOwner;

    /// <summary>Lays the text out now for the current rectangle (the UI does this every frame it draws).</summary>
    public void UpdateLayout() => EnsureLayout(World.UI.TextMeasurer, RectTransform.Rect.Size);

    /// <summary>Width of the widest line without wrapping, at the font size (the max size with auto-size).</summary>
    public float PreferredWidth
    {
        get
        {
            var m = World.UI.TextMeasurer;
            if (_prefWVersion != _version || !ReferenceEquals(_prefWText, _text) || !ReferenceEquals(_prefWMeasurer, m))
            {
                // With auto-size the largest size is measured, so the answer does not depend on
                // the current rectangle or on the size last resolved for it.
                _prefW = TextLayoutCache.Measure(this, m, _autoSize ? _maxSize : _fontSize, float.PositiveInfinity).X;
                _prefWVersion = _version; _prefWText = _text; _prefWMeasurer = m;
            }
            return _prefW;
        }
    }

    /// <summary>Height of the text when wrapped at <paramref name="wrapWidth"/> (unwrapped when the label does not wrap).</summary>
    public float GetPreferredHeight(float wrapWidth)
    {
        var m = World.UI.TextMeasurer;
        // One shared width for labels that do not wrap lets the cached height serve whatever width
        // is asked for.
        if (_hOverflow != HorizontalOverflow.Wrap) wrapWidth = float.PositiveInfinity;
        if (_prefHVersion != _version || !ReferenceEquals(_prefHText, _text) || !ReferenceEquals(_prefHMeasurer, m) || _prefHWidth != wrapWidth)
        {
            _prefH = TextLayoutCache.Measure(this, m, _autoSize ? _maxSize : _fontSize, wrapWidth).Y;
            _prefHVersion = _version; _prefHText = _text; _prefHMeasurer = m; _prefHWidth = wrapWidth;
        }
        return _prefH;
    }

    /// <summary>Preferred width, and the height when wrapped at the current width.</summary>
    public Vector2 GetPreferredSize() => new(PreferredWidth, GetPreferredHeight(RectTransform.Rect.Width));

    internal void EnsureLayout(ITextMeasurer measurer, Vector2 size) => _layout.Ensure(this, measurer, size, _version);

    internal override void Emit(UiSystem.Emitter e, RectTransform rt, float alpha)
    {
        var r = rt.LaidRect;
        EnsureLayout(e.Measurer, r.Size);
        var m = rt.ScreenMatrix;
        var runs = _layout.Runs;
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            // Run offsets go down from the top, while the rectangle's y goes up. With XMin -50,
            // YMax 20 and an offset of (10, 5), the run's top-left is (-40, 15).
            var topLeft = new Vector2(r.XMin + run.Offset.X, r.YMax - run.Offset.Y);
            // A tag's colour replaces the label's but is multiplied by the label's alpha, so
            // tagged words fade with the rest: 0.5 in the tag and 0.5 on the label give 0.25.
            var baseColor = run.Color is Color c ? c with { A = c.A * Color.A } : Color;
            if (run.IsIcon)
            {
                var cmd = new UiDrawCommand { Kind = UiDrawKind.Shape, Shape = UiShape.Icon, Icon = run.Icon, Color = FinalColor(Color.White.WithAlpha(Color.A), alpha) };
                cmd.ColorBottom = cmd.Color;
                cmd.FillAmount = 1;
                // AddShape wants the centre, where AddText wants the top-left, hence the shift by
                // half the size, with y negative for down.
                e.AddShape(ref cmd, m, topLeft + new Vector2(run.Size.X * 0.5f, -run.Size.Y * 0.5f), run.Size);
            }
            else
            {
                e.AddText(m, topLeft, run.Text!, run.FontSize, run.Size, FinalColor(baseColor, alpha), run.Bold || _bold);
            }
        }
        // Emitted after the runs so that the caret is painted over them.
        if (CaretOwner is { } field && field.IsFocused) field.EmitCaret(e, this, rt, alpha);
    }

    /// <summary>Caret position for a single-line label, as an offset from the top-left (x right, y down) and a height.</summary>
    internal (Vector2 TopLeft, float Height) CaretOffset(ITextMeasurer m, string display, int index, Vector2 rectSize)
    {
        // Before the first layout the resolved size is 0, so the plain font size stands in.
        var size = _layout.ResolvedSize > 0 ? _layout.ResolvedSize : _fontSize;
        var lineH = m.Measure("Ag", size).Y;
        var total = display.Length == 0 ? 0 : m.Measure(display, size).X;
        var prefix = index <= 0 ? 0 : index >= display.Length ? total : m.Measure(display[..index], size).X;
        // Repeats the alignment step of EmitRuns, so the two must change together. A text 80 wide,
        // centred in 200, starts at 60; with 30 of it before the index, the caret is at 90.
        var x = (rectSize.X - total) * _alignment.H() + prefix;
        var y = (rectSize.Y - lineH) * _alignment.V();
        return (new Vector2(x, y), lineH);
    }

    /// <summary>
    /// Common path of the style setters. Assigning the same value returns early and costs no new
    /// layout.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _version++;
        TouchUi();
    }

    /// <summary>
    /// Also refuses NaN, for which v &gt; 0 is false. It runs before Set, so a refused value leaves
    /// the property unchanged. FontSize is a divisor in SpanSize and must not be zero.
    /// </summary>
    private static float Positive(float v, string name) =>
        v > 0 && float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(name, $"{name} must be a positive number, got {v}.");
}

/// <summary>The cached line layout of one label; rebuilt only when its text, style, size or measurer change.</summary>
internal sealed class TextLayoutCache
{
    private static bool IsCjk(char c) =>
        c is >= '\u2E80' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF' or >= '\u3000' and <= '\u303F';

    /// <summary>
    /// Break attaches these marks to the CJK character before them, so a line does not wrap just
    /// ahead of one: "你好，吗" becomes the pieces "你", "好，" and "吗".
    /// </summary>
    private static bool IsClosingMark(char c) => c is '，' or '。' or '！' or '？' or '、' or '；' or '：' or '）' or '」' or '』' or '》' or '…' or ',' or '.' or '!' or '?';

    private enum PieceKind : byte { Word, Space, Break, Icon }

    /// <summary>
    /// The smallest unit that line breaking moves. Start and Length index the span's Source, and
    /// Skip marks pieces that take no room and are not drawn. As this is a struct, a changed copy
    /// must be written back to _pieces.
    /// </summary>
    private struct Piece
    {
        public int Span, Start, Length;
        public PieceKind Kind;
        public float Width, Height, FontSize;
        public bool Skip;
    }

    /// <summary>
    /// A range of _pieces. Content is the tallest visible piece, and Height is that times the line
    /// spacing. The Break piece that ends a line lies outside its range.
    /// </summary>
    private struct Line { public int First, Count; public float Width, Height, Content; }

    public readonly List<TextRun> Runs = new();
    public float ResolvedSize;
    public int LineCount;
    public Vector2 ContentSize;

    private readonly List<RichSpan> _spans = new();
    private readonly List<Piece> _pieces = new();
    private readonly List<Line> _lines = new();
    private int _version = -1;
    private string? _text;
    /// <summary>
    /// NaN equals no size, so the first Ensure cannot match.
    /// </summary>
    private Vector2 _size = new(float.NaN);
    private ITextMeasurer? _measurer;
    private float _lhSize = -1, _lh;

    public void Ensure(Text t, ITextMeasurer m, Vector2 size, int version)
    {
        if (version == _version && ReferenceEquals(_text, t.Value) && size == _size && ReferenceEquals(m, _measurer)) return;
        _version = version; _text = t.Value; _size = size; _measurer = m;
        Build(t, m, size);
    }

    /// <summary>Width of the widest line and total height at <paramref name="fontSize"/>, wrapped at <paramref name="wrapWidth"/>.</summary>
    public static Vector2 Measure(Text t, ITextMeasurer m, float fontSize, float wrapWidth)
    {
        // A temporary cache keeps the label's runs and resolved size intact while layout code asks
        // for sizes. Runs are not needed here, so it stops after Break.
        var tmp = new TextLayoutCache();
        tmp.Parse(t);
        tmp.Break(t, m, fontSize, wrapWidth);
        return tmp.ContentSize;
    }

    private void Parse(Text t)
    {
        _spans.Clear();
        if (t.RichText) RichText.Parse(t.Value, _spans, t.FontSize);
        else if (t.Value.Length > 0) _spans.Add(new RichSpan(t.Value, 0, t.Value.Length, UiIcon.None, false, null, false, 0, 1));
    }

    private void Build(Text t, ITextMeasurer m, Vector2 size)
    {
        Parse(t);
        float wrap = t.HorizontalOverflow == HorizontalOverflow.Wrap ? size.X : float.PositiveInfinity;
        float fontSize = t.FontSize;
        if (t.AutoSize)
        {
            // Binary search over whole sizes, on the premise that if one size does not fit, no
            // larger one does. From 10 to 72 it tries 41, then 57 if that fits or 25 if not. When
            // nothing fits, the minimum rounded up is used.
            int lo = (int)MathF.Ceiling(t.MinFontSize), hi = (int)MathF.Floor(t.MaxFontSize), best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                Break(t, m, mid, wrap);
                if (ContentSize.X <= size.X + 0.5f && ContentSize.Y <= size.Y + 0.5f) { best = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            fontSize = best;
        }
        // The last size tried need not be the best one, so the pieces and lines are made again at
        // the chosen size before the runs are built from them.
        Break(t, m, fontSize, wrap);
        EmitRuns(t, m, size);
    }

    private float LineHeight(ITextMeasurer m, float size)
    {
        if (size != _lhSize) { _lhSize = size; _lh = m.Measure("Ag", size).Y; }
        return _lh;
    }

    /// <summary>
    /// Absolute sizes shrink along with auto-size: with a FontSize of 36 resolved to 18,
    /// &lt;size=20&gt; becomes 10. Without auto-size the ratio is 1.
    /// </summary>
    private float SpanSize(in RichSpan s, float resolved, float baseSize) =>
        s.SizeAbsolute > 0 ? s.SizeAbsolute * (resolved / baseSize) : resolved * s.SizeScale;

    /// <summary>Splits the spans into measured pieces and breaks them into lines.</summary>
    private void Break(Text t, ITextMeasurer m, float fontSize, float wrap)
    {
        ResolvedSize = fontSize;
        _pieces.Clear();
        for (int si = 0; si < _spans.Count; si++)
        {
            var s = _spans[si];
            var fs = SpanSize(s, fontSize, t.FontSize);
            var lh = LineHeight(m, fs);
            if (s.IsLineBreak) { _pieces.Add(new Piece { Span = si, Kind = PieceKind.Break, Height = lh, FontSize = fs }); continue; }
            if (s.IsIcon)
            {
                var icon = lh * 0.9f;
                // The advance adds 0.06 of the font size as padding, and EmitRuns puts half of it
                // (0.03) before the icon. Change both together.
                _pieces.Add(new Piece { Span = si, Kind = PieceKind.Icon, Width = icon + fs * 0.06f, Height = lh, FontSize = fs });
                continue;
            }
            var src = s.Source;
            int i = s.Start, end = s.Start + s.Length;
            while (i < end)
            {
                char ch = src[i];
                if (ch == '\n') { _pieces.Add(new Piece { Span = si, Start = i, Length = 1, Kind = PieceKind.Break, Height = lh, FontSize = fs }); i++; continue; }
                // Carriage returns make no piece, so "\r\n" breaks the line once.
                if (ch == '\r') { i++; continue; }
                bool space = ch == ' ' || ch == '\t';
                // Outside CJK, a piece is a stretch of spaces or of non-spaces and ends at a line
                // break, a CJK character or the span's end: "say hi" gives "say", " " and "hi".
                int j = i + 1;
                if (IsCjk(ch))
                {
                    // Chinese and Japanese break between any two characters; closing marks stay with the one before.
                    while (j < end && IsClosingMark(src[j])) j++;
                }
                else
                    while (j < end && src[j] != '\n' && src[j] != '\r' && (src[j] == ' ' || src[j] == '\t') == space && !IsCjk(src[j])) j++;
                var w = m.Measure(src.Substring(i, j - i), fs).X;
                _pieces.Add(new Piece { Span = si, Start = i, Length = j - i, Kind = space ? PieceKind.Space : PieceKind.Word, Width = w, Height = lh, FontSize = fs });
                i = j;
            }
        }

        _lines.Clear();
        var baseLh = LineHeight(m, fontSize);
        var line = new Line { First = 0 };
        float x = 0;
        bool wrapped = false;
        for (int p = 0; p < _pieces.Count; p++)
        {
            var pc = _pieces[p];
            pc.Skip = false;
            if (pc.Kind == PieceKind.Break)
            {
                pc.Skip = true; _pieces[p] = pc;
                CloseLine(ref line, p, baseLh);
                line = new Line { First = p + 1 };
                x = 0; wrapped = false;
                continue;
            }
            // Spaces at the start of a wrapped line vanish, but those that open the text or follow
            // an explicit break stay as indentation, which is why wrapped is tracked.
            if (pc.Kind == PieceKind.Space && x == 0 && wrapped) { pc.Skip = true; _pieces[p] = pc; continue; }
            // Spaces do not cause a wrap themselves, and a word wider than the whole line stays
            // there and sticks out, since wrapping an empty line would gain nothing. The 0.01
            // absorbs rounding when the width equals the text's own.
            if (pc.Kind != PieceKind.Space && x > 0 && x + pc.Width > wrap + 0.01f && LineHasContent(line, p))
            {
                CloseLine(ref line, p, baseLh);
                line = new Line { First = p };
                x = 0; wrapped = true;
            }
            _pieces[p] = pc;
            x += pc.Width;
        }
        // Closes the last line even when it is empty, so text ending in a line break gets an empty
        // line after it.
        CloseLine(ref line, _pieces.Count, baseLh);

        float maxW = 0, total = 0;
        foreach (var l in _lines) { maxW = MathF.Max(maxW, l.Width); total += l.Height; }
        ContentSize = new Vector2(maxW, total);
        LineCount = _lines.Count;
        // Empty text still has one (empty) line for the caret but takes no room.
        if (_pieces.Count == 0) ContentSize = new Vector2(0, 0);

        void CloseLine(ref Line l, int endExclusive, float emptyHeight)
        {
            l.Count = endExclusive - l.First;
            // Trailing spaces take no room.
            int last = endExclusive - 1;
            // Marks trailing spaces as skipped before the width is summed; otherwise centred and
            // right-aligned lines would sit too far left.
            while (last >= l.First && (_pieces[last].Skip || _pieces[last].Kind == PieceKind.Space))
            {
                if (_pieces[last].Kind == PieceKind.Space) { var q = _pieces[last]; q.Skip = true; _pieces[last] = q; }
                last--;
            }
            float w = 0, content = 0;
            for (int k = l.First; k < endExclusive; k++)
            {
                var q = _pieces[k];
                if (q.Skip) continue;
                w += q.Width;
                content = MathF.Max(content, q.Height);
            }
            // A line with nothing visible takes the height of the label's base font size, so blank
            // lines keep their room.
            if (content == 0) content = emptyHeight;
            l.Width = w;
            l.Content = content;
            l.Height = content * t.LineSpacing;
            _lines.Add(l);
        }
    }

    private bool LineHasContent(in Line l, int upTo)
    {
        for (int k = l.First; k < upTo; k++) if (!_pieces[k].Skip) return true;
        return false;
    }

    private void EmitRuns(Text t, ITextMeasurer m, Vector2 size)
    {
        Runs.Clear();
        float hf = t.Alignment.H(), vf = t.Alignment.V();
        int shown = _lines.Count;
        float total = 0;
        for (int li = 0; li < _lines.Count; li++)
        {
            // Tests Content rather than Height, so the last line needs no room for its spacing. In
            // a rectangle 50 high, lines with Content 20 and Height 30 end at 20, 50 and 80, so
            // two are shown. If the first does not fit, nothing is drawn.
            if (t.VerticalOverflow == VerticalOverflow.Truncate && total + _lines[li].Content > size.Y + 0.5f) { shown = li; break; }
            total += _lines[li].Height;
        }
        // Only shown lines count. Text taller than the rectangle gives a negative y unless aligned
        // to the top: 60 in 50, centred, starts 5 above it.
        float y = (size.Y - total) * vf;
        for (int li = 0; li < shown; li++)
        {
            var l = _lines[li];
            float x = (size.X - l.Width) * hf;
            int k = l.First, end = l.First + l.Count;
            while (k < end)
            {
                var pc = _pieces[k];
                if (pc.Skip) { k++; continue; }
                var span = _spans[pc.Span];
                if (pc.Kind == PieceKind.Icon)
                {
                    var icon = pc.Height * 0.9f;
                    // Pieces of a line share their bottom edge: one 12 high in a line with Content
                    // 24 starts 12 lower. The icon is then centred within its own piece's height.
                    var top = y + l.Content - pc.Height + (pc.Height - icon) * 0.5f;
                    Runs.Add(new TextRun(null, span.Icon, new Vector2(x + pc.FontSize * 0.03f, top), new Vector2(icon, icon), pc.FontSize, null, span.Bold, li));
                    x += pc.Width;
                    k++;
                    continue;
                }
                // Merge neighbouring pieces of the same span into one run.
                int j = k + 1, stop = k;
                // Stops at skipped pieces, which keeps a line's trailing spaces out of the run.
                while (j < end && _pieces[j].Span == pc.Span && _pieces[j].Kind is PieceKind.Word or PieceKind.Space && !_pieces[j].Skip) { stop = j; j++; }
                int from = pc.Start, to = _pieces[stop].Start + _pieces[stop].Length;
                var str = span.Source.Substring(from, to - from);
                // A merged run is measured again as a whole, because a font may give it a width
                // other than the sum of its pieces. A single piece reuses its known width.
                var w = k == stop ? pc.Width : m.Measure(str, pc.FontSize).X;
                Runs.Add(new TextRun(str, UiIcon.None, new Vector2(x, y + l.Content - pc.Height), new Vector2(w, pc.Height), pc.FontSize, span.Color, span.Bold, li));
                x += w;
                k = j;
            }
            y += l.Height;
        }
    }
}
