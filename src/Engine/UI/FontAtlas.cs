using Leverage.Engine.Rendering;

namespace Leverage.Engine.UI;

/// <summary>
/// One face rasterised at one raylib size (line height in pixels) into a <see cref="GlyphAtlas"/>, holding an
/// explicit set of characters. A text that needs a character the atlas lacks grows the set, which rebuilds the atlas:
/// rare, and never per frame once the texts on screen have been seen.
/// </summary>
internal sealed class FontAtlas : IDisposable
{
    internal const int Padding = 4;

    // The characters every atlas starts with, so that plain Latin texts never cause a rebuild.
    static readonly int[] Basic = BuildBasic();

    readonly Font _face;
    readonly List<int> _codepoints = new();
    readonly List<int> _pending = new();
    GlyphAtlas? _atlas;
    bool _disposed;

    /// <summary>The context that last drew with the atlas, and its pool frame then (a resize frees sizes left unused).</summary>
    internal RenderContext? LastUser { get; private set; }

    internal long LastUsedFrame { get; private set; }

    public FontAtlas(Font face, int size)
    {
        _face = face;
        Size = size;
        _codepoints.AddRange(StartingSet(face));
    }

    /// <summary>Empty pixels around each glyph in the texture, so that filtering never bleeds between glyphs.</summary>
    public int PaddingPixels => Padding;

    /// <summary>The characters of <paramref name="face"/> every atlas starts with.</summary>
    internal static IEnumerable<int> StartingSet(Font face)
    {
        foreach (int c in Basic)
            if (face.Covers(c)) yield return c;
    }

    /// <summary>raylib's size: the line height in atlas pixels.</summary>
    public int Size { get; }

    /// <summary>Changes whenever the atlas is rebuilt; cached layouts compare it.</summary>
    public int Version { get; private set; }

    /// <summary>How many times the glyph set had to grow (a steady frame never adds one).</summary>
    public int Rebuilds { get; private set; }

    public int Count => _codepoints.Count;

    /// <summary>The glyphs as the batch's text runs draw them; null until the first <see cref="Commit"/>.</summary>
    public GlyphAtlas? Glyphs => _atlas;

    /// <summary>The atlas texture; null until the first <see cref="Commit"/>.</summary>
    public Texture? Texture => _atlas?.Texture;

    /// <summary>Asks for a character; it is added at the next <see cref="Commit"/> if the face has it.</summary>
    public void Request(int codepoint)
    {
        if (Contains(codepoint) || _pending.Contains(codepoint) || !_face.Covers(codepoint)) return;
        _pending.Add(codepoint);
    }

    /// <summary>Builds or rebuilds the atlas when characters were requested that it lacks (or it was never built).</summary>
    public void Commit(RenderContext graphics)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        LastUser = graphics;
        LastUsedFrame = graphics.PoolFrame;
        if (_atlas is not null && _pending.Count == 0) return;
        foreach (int c in _pending)
            if (!_codepoints.Contains(c)) _codepoints.Add(c);
        _pending.Clear();
        _codepoints.Sort();
        Build(graphics);
    }

    /// <summary>The glyph of a character, false when the atlas does not hold it.</summary>
    public bool TryGetGlyph(int codepoint, out AtlasGlyph glyph)
    {
        if (_atlas is not null) return _atlas.TryGetGlyph(codepoint, out glyph);
        glyph = default;
        return false;
    }

    public bool Contains(int codepoint) => _atlas is not null && _atlas.TryGetGlyph(codepoint, out _);

    void Build(RenderContext graphics)
    {
        GlyphAtlas atlas;
        // The image may have been made ahead (Font.Prepare), with these characters and maybe more.
        if (_face.TakePrepared(Size, _codepoints) is { } prepared)
        {
            using var taken = prepared;
            atlas = GlyphAtlas.Upload(graphics, prepared);
            _codepoints.Clear();
            _codepoints.AddRange(prepared.Codepoints);
        }
        else atlas = GlyphAtlas.Rasterise(graphics, _face.Data, _face.Name, Size, _codepoints.ToArray(), Padding);
        graphics.TrackSizedResources(_face);
        _atlas?.Dispose();
        _atlas = atlas;
        if (Version > 0) Rebuilds++;
        Version++;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _atlas?.Dispose();
        _atlas = null;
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
