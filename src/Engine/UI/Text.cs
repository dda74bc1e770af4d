using System.Numerics;
using System.Text;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Color = Leverage.Engine.Mathematics.Color;

namespace Leverage.Engine.UI;

/// <summary>Where a text block sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum HorizontalWrapMode
{
    /// <summary>Lines break at the rectangle's width (between words, or between any two CJK characters).</summary>
    Wrap,
    /// <summary>Lines run on past the rectangle; only line breaks in the text start new lines.</summary>
    Overflow,
}

public enum VerticalWrapMode
{
    /// <summary>Lines below the rectangle are drawn anyway.</summary>
    Overflow,
    /// <summary>Lines that do not fit wholly inside the rectangle are left out.</summary>
    Truncate,
}

/// <summary>
/// A text element: characters of a <see cref="UI.Font"/> laid out in the element's rectangle with an alignment,
/// line spacing and wrapping. With rich text on, <c>&lt;color=#RRGGBB&gt;</c> / <c>&lt;color=#RRGGBBAA&gt;</c> …
/// <c>&lt;/color&gt;</c> colour runs of characters (the run's alpha is multiplied by the element's) and
/// <c>&lt;b&gt;</c> … <c>&lt;/b&gt;</c> makes them bold; anything else that looks like a tag is shown as written.
/// </summary>
/// <remarks>
/// The layout is cached and recomputed only when the text, font, size, rectangle, alignment, spacing, wrapping or
/// the glyph atlas change, so a steady text costs no allocation per frame.
/// </remarks>
public sealed class Text : Graphic
{
    /// <summary>The colour of a new text: a dark grey (50, 50, 50).</summary>
    public static readonly Color DefaultColor = Color.FromBytes(50, 50, 50);

    string _text = "";
    readonly TextLayout _layout = new();

    public Text() => Color = DefaultColor;

    /// <summary>The characters shown; null counts as empty.</summary>
    public string Value
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>The face; the library's default face when null.</summary>
    public Font? Font { get; set; }

    /// <summary>The em size in canvas units.</summary>
    public int FontSize { get; set; } = 14;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing { get; set; } = 1f;

    public bool SupportRichText { get; set; } = true;

    /// <summary>Draws every character bold, as a &lt;b&gt; tag around the whole text would.</summary>
    public bool Bold { get; set; }

    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Overflow;

    /// <summary>The font actually used.</summary>
    public Font ResolvedFont => Font ?? FontLibrary.Default;

    /// <summary>The text with rich-text tags removed (what is shown, character for character).</summary>
    public string VisibleText
    {
        get
        {
            var sb = new StringBuilder();
            RichText.Visit(_text, SupportRichText, (ref RichText.Run run) => sb.Append(run.Characters));
            return sb.ToString();
        }
    }

    /// <summary>Width and height the laid-out text takes, in canvas units (after the last draw or layout).</summary>
    public Vector2 PreferredSize => _layout.Extent;

    internal TextLayout Layout => _layout;

    internal override void DrawShape(UiPainter painter, Vector2 offset, Color? replacement)
    {
        float pixelsPerUnit = TextLayout.PixelsPerUnit(painter.LocalToWorld);
        var rect = RectTransform.Rect;
        _layout.Update(painter.Batch.Graphics, this, rect, pixelsPerUnit);
        _layout.Draw(painter, offset, DrawColor, replacement);
    }

    public override string ToString() => base.ToString();
}

/// <summary>Splits rich text into runs of characters with one colour and weight, without allocating.</summary>
internal static class RichText
{
    public ref struct Run
    {
        public ReadOnlySpan<char> Characters;
        public Color? Color;
        public bool Bold;
    }

    public delegate void RunVisitor(ref Run run);

    const int MaxDepth = 16;

    /// <summary>Calls <paramref name="visit"/> for each run in order (the visitor must not keep the span).</summary>
    public static void Visit(string text, bool rich, RunVisitor visit)
    {
        var run = new Run();
        if (!rich)
        {
            run.Characters = text;
            visit(ref run);
            return;
        }
        Span<Color> colors = stackalloc Color[MaxDepth];
        int colorDepth = 0, boldDepth = 0;
        var s = text.AsSpan();
        int start = 0, i = 0;
        while (i < s.Length)
        {
            if (s[i] == '<' && TryTag(s[i..], out int length, out var kind, out var color))
            {
                bool applies = kind switch
                {
                    TagKind.ColorOpen => colorDepth < MaxDepth,
                    TagKind.ColorClose => colorDepth > 0,
                    TagKind.BoldClose => boldDepth > 0,
                    _ => true,
                };
                if (applies)
                {
                    if (i > start)
                    {
                        run.Characters = s[start..i];
                        run.Color = colorDepth > 0 ? colors[colorDepth - 1] : null;
                        run.Bold = boldDepth > 0;
                        visit(ref run);
                    }
                    switch (kind)
                    {
                        case TagKind.ColorOpen: colors[colorDepth++] = color; break;
                        case TagKind.ColorClose: colorDepth--; break;
                        case TagKind.BoldOpen: boldDepth++; break;
                        case TagKind.BoldClose: boldDepth--; break;
                    }
                    i += length;
                    start = i;
                    continue;
                }
            }
            i++;
        }
        if (s.Length > start)
        {
            run.Characters = s[start..];
            run.Color = colorDepth > 0 ? colors[colorDepth - 1] : null;
            run.Bold = boldDepth > 0;
            visit(ref run);
        }
    }

    enum TagKind
    {
        ColorOpen,
        ColorClose,
        BoldOpen,
        BoldClose,
    }

    static bool TryTag(ReadOnlySpan<char> s, out int length, out TagKind kind, out Color color)
    {
        length = 0;
        kind = default;
        color = default;
        int close = s.IndexOf('>');
        if (close < 0) return false;
        var body = s[1..close];
        length = close + 1;
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.BoldOpen;
            return true;
        }
        if (body.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.BoldClose;
            return true;
        }
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.ColorClose;
            return true;
        }
        if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = body[6..].Trim('"');
            kind = TagKind.ColorOpen;
            return value.Length > 0 && value[0] == '#' ? Color.TryParseHex(value, out color) : TryNamed(value, out color);
        }
        return false;
    }

    static bool TryNamed(ReadOnlySpan<char> name, out Color color)
    {
        (string Name, Color Value)[] named =
        [
            ("white", Color.White), ("black", Color.Black), ("red", new Color(1, 0, 0)), ("green", new Color(0, 0.5f, 0)),
            ("blue", new Color(0, 0, 1)), ("yellow", new Color(1, 0.92f, 0.016f)), ("grey", new Color(0.5f, 0.5f, 0.5f)),
            ("orange", new Color(1, 0.65f, 0)),
        ];
        foreach (var (n, v) in named)
        {
            if (name.Equals(n, StringComparison.OrdinalIgnoreCase))
            {
                color = v;
                return true;
            }
        }
        color = default;
        return false;
    }
}

/// <summary>The cached glyph placement of one text element.</summary>
internal sealed class TextLayout
{
    struct Glyph
    {
        public int Codepoint;
        public Color? Color;
        public bool Bold;
        public float Advance;
        public bool Visible;
        public Vector2 TopLeft;
        public Vector2 Size;
        public Rect Source;
    }

    readonly List<Glyph> _glyphs = new();
    readonly List<(int Start, int End, float Width)> _lines = new();

    // What the cached layout was made from.
    string? _text;
    Font? _font;
    FontAtlas? _atlas;
    int _atlasVersion = -1;
    int _fontSize;
    Vector2 _rectSize;
    TextAnchor _alignment;
    float _lineSpacing;
    bool _rich, _bold;
    HorizontalWrapMode _wrap;
    VerticalWrapMode _vertical;
    Vector2 _origin;

    /// <summary>How often the layout was recomputed (tests check that a steady text is not).</summary>
    public int Builds { get; private set; }

    public Vector2 Extent { get; private set; }

    public int LineCount => _lines.Count;

    public FontAtlas? Atlas => _atlas;

    public void Update(RenderContext graphics, Text text, UiRect rect, float pixelsPerUnit) =>
        Update(graphics, text.Value, text.ResolvedFont, text.FontSize, rect, pixelsPerUnit, text.Alignment, text.LineSpacing,
            text.SupportRichText, text.Bold, text.HorizontalOverflow, text.VerticalOverflow);

    public void Update(RenderContext graphics, string value, Font font, int fontSize, UiRect rect, float pixelsPerUnit, TextAnchor alignment, float lineSpacing,
        bool rich, bool bold, HorizontalWrapMode wrap, VerticalWrapMode vertical)
    {
        int size = Math.Max(fontSize, 1);
        var atlas = font.GetAtlas(AtlasSize(font, size, pixelsPerUnit));
        if (!string.Equals(_text, value, StringComparison.Ordinal) || _font != font || _atlas != atlas || _fontSize != size
            || _rectSize != rect.Size || _alignment != alignment || _lineSpacing != lineSpacing || _rich != rich || _bold != bold
            || _wrap != wrap || _vertical != vertical)
        {
            _text = value;
            _font = font;
            _atlas = atlas;
            _fontSize = size;
            _rectSize = rect.Size;
            _alignment = alignment;
            _lineSpacing = lineSpacing;
            _rich = rich;
            _bold = bold;
            _wrap = wrap;
            _vertical = vertical;
            Collect();
            atlas.Commit(graphics);
            _atlasVersion = -1;
        }
        else atlas.Commit(graphics);
        // Placement is relative to the rectangle's top left, so moving the element needs no new layout.
        _origin = rect.Min;
        if (_atlasVersion != atlas.Version)
        {
            _atlasVersion = atlas.Version;
            Place(rect);
        }
    }

    /// <summary>Screen pixels per canvas unit of a text drawn through <paramref name="localToWorld"/> (its x axis's length).</summary>
    internal static float PixelsPerUnit(in Matrix4x4 localToWorld) =>
        MathF.Sqrt(localToWorld.M11 * localToWorld.M11 + localToWorld.M12 * localToWorld.M12);

    /// <summary>The raylib size of the atlas a text of <paramref name="fontSize"/> draws with at <paramref name="pixelsPerUnit"/>.</summary>
    internal static int AtlasSize(Font font, int fontSize, float pixelsPerUnit) =>
        Font.AtlasSizeFor(Math.Max(fontSize, 1) * font.RasterSizePerEm * MathF.Max(pixelsPerUnit, 0.01f));

    /// <summary>The characters of <paramref name="text"/> its layout asks the atlas for (rich-text tags left out when <paramref name="rich"/>).</summary>
    internal static void CollectCodepoints(string text, bool rich, HashSet<int> into) =>
        RichText.Visit(text, rich, (ref RichText.Run run) =>
        {
            foreach (var rune in run.Characters.EnumerateRunes())
                if (rune.Value >= 0x20) into.Add(rune.Value);
        });

    void Collect()
    {
        _glyphs.Clear();
        var atlas = _atlas!;
        bool bold = _bold;
        RichText.Visit(_text!, _rich, (ref RichText.Run run) =>
        {
            foreach (var rune in run.Characters.EnumerateRunes())
            {
                _glyphs.Add(new Glyph { Codepoint = rune.Value, Color = run.Color, Bold = run.Bold || bold });
                if (rune.Value >= 0x20) atlas.Request(rune.Value);
            }
        });
    }

    void Place(UiRect rect)
    {
        Builds++;
        var atlas = _atlas!;
        var font = _font!;
        // Canvas units per atlas pixel: the atlas size is the em size times the face's hhea height in ems. raylib
        // measures glyph offsets from the hhea ascent; the line box starts at the typographic ascent below it.
        float lineHeight = _fontSize * font.LineHeightPerEm;
        float unit = _fontSize * font.RasterSizePerEm / atlas.Size;
        float boxTop = _fontSize * font.LineTopPerEm;
        float boldExtra = _fontSize / 24f;
        for (int i = 0; i < _glyphs.Count; i++)
        {
            var g = _glyphs[i];
            if (atlas.TryGetGlyph(g.Codepoint, out var info))
            {
                var source = info.Source;
                g.Advance = (info.Advance > 0 ? info.Advance : source.Width) * unit + (g.Bold ? boldExtra : 0f);
                // raylib gives the space a blank image; drawing it only costs and can catch a neighbour's edge.
                g.Visible = source.Width > 0 && source.Height > 0 && !IsSpace(g.Codepoint);
                g.Source = new Rect(source.X - atlas.PaddingPixels, source.Y - atlas.PaddingPixels,
                    source.Width + 2 * atlas.PaddingPixels, source.Height + 2 * atlas.PaddingPixels);
                g.TopLeft = new Vector2((info.OffsetX - atlas.PaddingPixels) * unit, (info.OffsetY - atlas.PaddingPixels) * unit - boxTop);
                g.Size = new Vector2(g.Source.Width * unit, g.Source.Height * unit);
            }
            else
            {
                g.Advance = 0f;
                g.Visible = false;
            }
            _glyphs[i] = g;
        }
        BreakLines(rect.Width);
        float step = lineHeight * _lineSpacing;
        float blockHeight = _lines.Count == 0 ? 0f : step * (_lines.Count - 1) + lineHeight;
        float maxWidth = 0f;
        foreach (var line in _lines) maxWidth = MathF.Max(maxWidth, line.Width);
        Extent = new Vector2(maxWidth, blockHeight);

        int column = (int)_alignment % 3, row = (int)_alignment / 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + blockHeight * 0.5f,
            _ => rect.YMin + blockHeight,
        };
        for (int l = 0; l < _lines.Count; l++)
        {
            var (start, end, width) = _lines[l];
            float lineTop = top - l * step;
            bool hidden = _vertical == VerticalWrapMode.Truncate && (lineTop > rect.YMax + 0.01f || lineTop - lineHeight < rect.YMin - 0.01f);
            float x = column switch
            {
                0 => rect.XMin,
                1 => rect.Center.X - width * 0.5f,
                _ => rect.XMax - width,
            };
            for (int i = start; i < end; i++)
            {
                var g = _glyphs[i];
                // Positions are stored in text space: x from the rectangle's left, y down from its top.
                g.TopLeft = new Vector2(x - rect.XMin + g.TopLeft.X, rect.YMax - lineTop + g.TopLeft.Y);
                if (hidden) g.Visible = false;
                x += g.Advance;
                _glyphs[i] = g;
            }
        }
    }

    void BreakLines(float width)
    {
        _lines.Clear();
        bool wrap = _wrap == HorizontalWrapMode.Wrap && width > 0f;
        int lineStart = 0;
        float x = 0f;
        int lastBreak = -1; // index of the first character after the last break opportunity
        for (int i = 0; i < _glyphs.Count; i++)
        {
            var g = _glyphs[i];
            if (g.Codepoint == '\n')
            {
                _lines.Add((lineStart, i, TrimmedWidth(lineStart, i)));
                lineStart = i + 1;
                x = 0f;
                lastBreak = -1;
                continue;
            }
            if (wrap && i > lineStart && x + g.Advance > width + 0.01f && g.Codepoint != ' ')
            {
                int cut = lastBreak > lineStart ? lastBreak : i;
                _lines.Add((lineStart, cut, TrimmedWidth(lineStart, cut)));
                lineStart = cut;
                while (lineStart < _glyphs.Count && _glyphs[lineStart].Codepoint == ' ') lineStart++;
                x = 0f;
                for (int k = lineStart; k < i; k++) x += _glyphs[k].Advance;
                lastBreak = -1;
            }
            x += g.Advance;
            if (g.Codepoint == ' ' || IsCjk(g.Codepoint) || (i + 1 < _glyphs.Count && IsCjk(_glyphs[i + 1].Codepoint)))
                lastBreak = i + 1;
        }
        _lines.Add((lineStart, _glyphs.Count, TrimmedWidth(lineStart, _glyphs.Count)));
    }

    float TrimmedWidth(int start, int end)
    {
        while (end > start && (_glyphs[end - 1].Codepoint == ' ' || _glyphs[end - 1].Codepoint == '\r')) end--;
        float w = 0f;
        for (int i = start; i < end; i++) w += _glyphs[i].Advance;
        return w;
    }

    static bool IsSpace(int c) => c is ' ' or '\u00A0' or '\u3000' or '\t';

    static bool IsCjk(int c) => c >= 0x2E80 && c <= 0x9FFF || c >= 0xF900 && c <= 0xFAFF || c >= 0xFF00 && c <= 0xFFEF || c >= 0x20000;

    public void Draw(UiPainter painter, Vector2 offset, Color own, Color? replacement)
    {
        var atlas = _atlas;
        if (atlas?.Texture is not { } texture || _glyphs.Count == 0) return;
        var origin = new Vector2(_origin.X + offset.X, _origin.Y + _rectSize.Y + offset.Y);
        float boldShift = _fontSize / 24f;
        bool band = painter.HasBand;
        for (int i = 0; i < _glyphs.Count; i++)
        {
            var g = _glyphs[i];
            if (!g.Visible) continue;
            Color c;
            if (replacement is { } r) c = r with { A = r.A * own.A * (g.Color?.A ?? 1f) };
            else c = g.Color is { } tag ? tag with { A = tag.A * own.A } : own;
            if (c.A <= 0f) continue;
            if (band)
            {
                painter.GlyphInBand(origin, g.TopLeft, g.Size, g.Source, texture, c);
                if (g.Bold) painter.GlyphInBand(origin, g.TopLeft + new Vector2(boldShift, 0f), g.Size, g.Source, texture, c);
                continue;
            }
            painter.GlyphQuad(origin, g.TopLeft, g.Size, g.Source, texture, c);
            if (g.Bold) painter.GlyphQuad(origin, g.TopLeft + new Vector2(boldShift, 0f), g.Size, g.Source, texture, c);
        }
    }
}
