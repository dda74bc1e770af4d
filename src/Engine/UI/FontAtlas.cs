using Raylib_cs;

namespace Leverage.Engine.UI;

/// <summary>
/// One face rasterised at one raylib size (line height in pixels) into a texture, holding an explicit set of
/// characters. A text that needs a character the atlas lacks grows the set, which rebuilds the atlas: rare, and
/// never per frame once the texts on screen have been seen.
/// </summary>
/// <remarks>
/// Built with LoadFontData and GenImageFontAtlas's skyline packing (packing method 1): the default packing can
/// silently drop the last glyph. Every glyph that has pixels must come back with a non-empty rectangle, or the
/// build fails loudly instead of drawing blanks.
/// </remarks>
internal sealed unsafe class FontAtlas : IDisposable
{
    const int Padding = 4;

    // The characters every atlas starts with, so that plain Latin texts never cause a rebuild.
    static readonly int[] Basic = BuildBasic();

    readonly Font _face;
    readonly List<int> _codepoints = new();
    readonly Dictionary<int, int> _glyphIndex = new();
    readonly List<int> _pending = new();
    Raylib_cs.Font _font;
    bool _loaded;
    bool _disposed;

    public FontAtlas(Font face, int size)
    {
        _face = face;
        Size = size;
        foreach (int c in Basic)
            if (face.Covers(c)) _codepoints.Add(c);
    }

    /// <summary>Empty pixels around each glyph in the texture, so that filtering never bleeds between glyphs.</summary>
    public int PaddingPixels => Padding;

    /// <summary>raylib's size: the line height in atlas pixels.</summary>
    public int Size { get; }

    /// <summary>Changes whenever the atlas is rebuilt; cached layouts compare it.</summary>
    public int Version { get; private set; }

    /// <summary>How many times the glyph set had to grow (a steady frame never adds one).</summary>
    public int Rebuilds { get; private set; }

    public int Count => _codepoints.Count;

    public Texture2D Texture => _font.Texture;

    /// <summary>Asks for a character; it is added at the next <see cref="Commit"/> if the face has it.</summary>
    public void Request(int codepoint)
    {
        if (_glyphIndex.ContainsKey(codepoint) || _pending.Contains(codepoint) || !_face.Covers(codepoint)) return;
        _pending.Add(codepoint);
    }

    /// <summary>Builds or rebuilds the atlas when characters were requested that it lacks (or it was never built).</summary>
    public void Commit()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_loaded && _pending.Count == 0) return;
        foreach (int c in _pending)
            if (!_codepoints.Contains(c)) _codepoints.Add(c);
        _pending.Clear();
        _codepoints.Sort();
        Build();
    }

    /// <summary>The glyph of a character, false when the atlas does not hold it.</summary>
    public bool TryGetGlyph(int codepoint, out GlyphInfo glyph, out Rectangle source)
    {
        if (_loaded && _glyphIndex.TryGetValue(codepoint, out int i))
        {
            glyph = _font.Glyphs[i];
            source = _font.Recs[i];
            return true;
        }
        glyph = default;
        source = default;
        return false;
    }

    public bool Contains(int codepoint) => _loaded && _glyphIndex.ContainsKey(codepoint);

    void Build()
    {
        var data = _face.Data;
        int count = _codepoints.Count;
        var codepoints = new int[count];
        _codepoints.CopyTo(codepoints);
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(bytes, data.Length, Size, cps, count, FontType.Default);
        if (glyphs == null) throw new InvalidOperationException($"raylib could not read {_face.Name} at size {Size}.");

        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, count, Size, Padding, 1);
        try
        {
            for (int i = 0; i < count; i++)
            {
                bool hasPixels = glyphs[i].Image.Width > 0 && glyphs[i].Image.Height > 0;
                if (hasPixels && (recs[i].Width <= 0 || recs[i].Height <= 0))
                    throw new InvalidOperationException(
                        $"The atlas of {_face.Name} at size {Size} dropped U+{codepoints[i]:X4}: the packer ran out of room.");
            }
            var texture = Raylib.LoadTextureFromImage(image);
            if (texture.Id == 0) throw new InvalidOperationException("The font atlas texture could not be made: is a GL context open?");
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            ReleaseFont();
            _font = new Raylib_cs.Font
            {
                BaseSize = Size,
                GlyphCount = count,
                GlyphPadding = Padding,
                Texture = texture,
                Recs = recs,
                Glyphs = glyphs,
            };
            _loaded = true;
        }
        catch
        {
            Raylib.UnloadFontData(glyphs, count);
            Raylib.MemFree(recs);
            throw;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        _glyphIndex.Clear();
        for (int i = 0; i < count; i++) _glyphIndex[codepoints[i]] = i;
        if (Version > 0) Rebuilds++;
        Version++;
    }

    void ReleaseFont()
    {
        if (!_loaded) return;
        Raylib.UnloadFont(_font);
        _font = default;
        _loaded = false;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        ReleaseFont();
    }

    static int[] BuildBasic()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        foreach (int c in "‘’“”…–—・、。「」（）！？：") list.Add(c);
        return list.ToArray();
    }
}
