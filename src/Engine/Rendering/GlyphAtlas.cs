using Leverage.Engine.Mathematics;
using Raylib_cs;

namespace Leverage.Engine.Rendering;

/// <summary>
/// One glyph of a <see cref="GlyphAtlas"/>, in atlas pixels: <see cref="Source"/> is its image in the texture
/// (without the padding), <see cref="OffsetX"/> and <see cref="OffsetY"/> place the image's top left below and right
/// of the pen at the top of the line, and <see cref="Advance"/> moves the pen on (0: the image's width).
/// </summary>
public readonly record struct AtlasGlyph(int Codepoint, Rect Source, float OffsetX, float OffsetY, float Advance)
{
    /// <summary>False for glyphs without an image (the space).</summary>
    public bool HasPixels => Source.Width > 0 && Source.Height > 0;
}

/// <summary>
/// Glyphs of one typeface rasterised at one size (the line height in pixels) into one texture, made from the bytes
/// of a TrueType or OpenType face; or the window's built-in bitmap font (<see cref="RenderContext.BuiltInFont"/>).
/// </summary>
/// <remarks>
/// The glyph images are stored top row first: a glyph's <see cref="AtlasGlyph.Source"/> counts from texel (0, 0) at
/// the top of the image, so its top edge has the smaller v. Built with raylib's glyph rasteriser and skyline packing
/// (its default packing can silently drop the last glyph): a glyph that has pixels but no room in the texture fails
/// the build loudly instead of drawing blank.
/// </remarks>
public sealed unsafe class GlyphAtlas : IDisposable
{
    readonly AtlasGlyph[] _glyphs;
    readonly Dictionary<int, int> _index = new();
    readonly AtlasTexture _texture;
    readonly int _fallback;

    GlyphAtlas(AtlasGlyph[] glyphs, AtlasTexture texture, int size, int padding)
    {
        _glyphs = glyphs;
        _texture = texture;
        Size = size;
        Padding = padding;
        for (int i = 0; i < glyphs.Length; i++) _index.TryAdd(glyphs[i].Codepoint, i);
        _fallback = _index.TryGetValue('?', out int q) ? q : 0;
    }

    /// <summary>The size the glyphs were rasterised at: the line height in atlas pixels.</summary>
    public int Size { get; }

    /// <summary>Empty pixels around each glyph image, so that filtering never bleeds between glyphs.</summary>
    public int Padding { get; }

    public int Count => _glyphs.Length;

    public Texture Texture => _texture;

    public AtlasGlyph this[int index] => _glyphs[index];

    /// <summary>The glyph of a character, false when the atlas does not hold it.</summary>
    public bool TryGetGlyph(int codepoint, out AtlasGlyph glyph)
    {
        if (_index.TryGetValue(codepoint, out int i))
        {
            glyph = _glyphs[i];
            return true;
        }
        glyph = default;
        return false;
    }

    /// <summary>The glyph of a character, or the atlas's '?' (else its first glyph) when it lacks it.</summary>
    public AtlasGlyph GlyphOrFallback(int codepoint) => _glyphs[_index.TryGetValue(codepoint, out int i) ? i : _fallback];

    /// <summary>False once the window's font this atlas describes is gone (the window closed).</summary>
    internal bool IsCurrent => _texture.GlId != 0 && (_texture.Owned || Raylib.GetFontDefault().Texture.Id == _texture.GlId);

    /// <summary>The font raylib made with the window, described as an atlas that does not own its texture.</summary>
    internal static GlyphAtlas FromWindowFont()
    {
        var font = Raylib.GetFontDefault();
        var glyphs = new AtlasGlyph[font.GlyphCount];
        for (int i = 0; i < glyphs.Length; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            glyphs[i] = new AtlasGlyph(g.Value, new Rect(r.X, r.Y, r.Width, r.Height), g.OffsetX, g.OffsetY, g.AdvanceX);
        }
        var texture = new AtlasTexture(null, font.Texture.Id, font.Texture.Width, font.Texture.Height, "BuiltInFont")
        {
            FilterMode = FilterMode.Point,
            WrapMode = TextureWrapMode.Repeat,
        };
        return new GlyphAtlas(glyphs, texture, font.BaseSize, font.GlyphPadding);
    }

    /// <summary>
    /// Rasterises <paramref name="codepoints"/> of the face in <paramref name="face"/> (a .ttf or .otf file's bytes)
    /// at <paramref name="size"/> pixels of line height. Needs a GL context.
    /// </summary>
    public static GlyphAtlas Rasterise(RenderContext graphics, ReadOnlySpan<byte> face, string faceName, int size, ReadOnlySpan<int> codepoints, int padding)
    {
        ArgumentNullException.ThrowIfNull(graphics);
        graphics.RequireGl("Rasterising a font");
        using var raster = GlyphRaster.Make(face, faceName, size, codepoints, padding);
        return Upload(graphics, raster);
    }

    /// <summary>
    /// Makes the atlas texture of glyphs rasterised without GL (<see cref="GlyphRaster.Make"/>); the raster stays the
    /// caller's to dispose. Needs a GL context.
    /// </summary>
    public static GlyphAtlas Upload(RenderContext graphics, GlyphRaster raster)
    {
        ArgumentNullException.ThrowIfNull(graphics);
        ArgumentNullException.ThrowIfNull(raster);
        graphics.RequireGl("Uploading a font atlas");
        var loaded = Raylib.LoadTextureFromImage(raster.Image);
        graphics.Gl.ForgetTextures();
        if (loaded.Id == 0) throw new InvalidOperationException("The font atlas texture could not be made: is a GL context open?");
        var texture = new AtlasTexture(graphics, loaded.Id, loaded.Width, loaded.Height, $"{raster.FaceName}@{raster.Size}");
        texture.WrapMode = TextureWrapMode.Repeat;
        texture.FilterMode = FilterMode.Bilinear;
        return new GlyphAtlas(raster.Glyphs, texture, raster.Size, raster.Padding);
    }

    /// <summary>
    /// The width of a run of <paramref name="text"/> drawn by <see cref="SpriteBatch.Text"/> at <paramref name="size"/>
    /// with <paramref name="spacing"/> between characters: its longest line.
    /// </summary>
    public float Measure(ReadOnlySpan<char> text, float size, float spacing)
    {
        float scale = size / Size;
        float widest = 0f, width = 0f;
        int most = 0, count = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                widest = MathF.Max(widest, width);
                width = 0f;
                count = 0;
                continue;
            }
            var g = GlyphOrFallback(rune.Value);
            width += g.Advance > 0 ? g.Advance : g.Source.Width + g.OffsetX;
            most = Math.Max(most, ++count);
        }
        widest = MathF.Max(widest, width);
        return most == 0 ? 0f : widest * scale + (most - 1) * spacing;
    }

    public void Dispose() => _texture.Dispose();

    public override string ToString() => $"{_texture.Name} (GlyphAtlas)";
}

/// <summary>
/// Glyphs of one face at one size rasterised and packed into an image, without GL: the CPU half of a
/// <see cref="GlyphAtlas"/>, which <see cref="GlyphAtlas.Upload"/> turns into one. Any thread may make one. It holds
/// the image in native memory until disposed (a finalizer frees one that was dropped).
/// </summary>
/// <remarks>
/// Built with raylib's glyph rasteriser and skyline packing (its default packing can silently drop the last glyph):
/// a glyph that has pixels but no room in the image fails the build loudly instead of drawing blank.
/// </remarks>
public sealed unsafe class GlyphRaster : IDisposable
{
    Image _image;

    GlyphRaster(string faceName, int size, int padding, int[] codepoints, AtlasGlyph[] glyphs, Image image)
    {
        FaceName = faceName;
        Size = size;
        Padding = padding;
        Codepoints = codepoints;
        Glyphs = glyphs;
        _image = image;
    }

    ~GlyphRaster() => Free();

    public string FaceName { get; }

    /// <summary>The line height in pixels the glyphs were rasterised at.</summary>
    public int Size { get; }

    public int Padding { get; }

    /// <summary>The characters rasterised, in the order given.</summary>
    public IReadOnlyList<int> Codepoints { get; }

    internal AtlasGlyph[] Glyphs { get; }

    /// <summary>The packed image (grey and alpha per pixel, top row first); its data is gone once disposed.</summary>
    internal Image Image
    {
        get
        {
            ObjectDisposedException.ThrowIf(_image.Data == null, this);
            return _image;
        }
    }

    /// <summary>
    /// Rasterises <paramref name="codepoints"/> of the face in <paramref name="face"/> (a .ttf or .otf file's bytes)
    /// at <paramref name="size"/> pixels of line height and packs them with <paramref name="padding"/> empty pixels
    /// around each.
    /// </summary>
    public static GlyphRaster Make(ReadOnlySpan<byte> face, string faceName, int size, ReadOnlySpan<int> codepoints, int padding)
    {
        int count = codepoints.Length;
        GlyphInfo* glyphs;
        fixed (byte* bytes = face)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(bytes, face.Length, size, cps, count, FontType.Default);
        if (glyphs == null) throw new InvalidOperationException($"raylib could not read {faceName} at size {size}.");

        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, count, size, padding, 1);
        bool kept = false;
        try
        {
            var result = new AtlasGlyph[count];
            for (int i = 0; i < count; i++)
            {
                bool hasPixels = glyphs[i].Image.Width > 0 && glyphs[i].Image.Height > 0;
                if (hasPixels && (recs[i].Width <= 0 || recs[i].Height <= 0))
                    throw new InvalidOperationException(
                        $"The atlas of {faceName} at size {size} dropped U+{codepoints[i]:X4}: the packer ran out of room.");
                var r = recs[i];
                result[i] = new AtlasGlyph(codepoints[i], new Rect(r.X, r.Y, r.Width, r.Height), glyphs[i].OffsetX, glyphs[i].OffsetY, glyphs[i].AdvanceX);
            }
            if (image.Data == null) throw new InvalidOperationException($"raylib could not pack the atlas of {faceName} at size {size}.");
            var raster = new GlyphRaster(faceName, size, padding, codepoints.ToArray(), result, image);
            kept = true;
            return raster;
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, count);
            Raylib.MemFree(recs);
            if (!kept) Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    void Free()
    {
        var image = _image;
        _image = default;
        if (image.Data != null) Raylib.UnloadImage(image);
    }
}

/// <summary>A texture made by raylib's image loaders (font atlases), freed by its owner context; the window's own font has none.</summary>
sealed class AtlasTexture : Texture, IDisposable
{
    readonly RenderContext? _owner;
    uint _id;

    public AtlasTexture(RenderContext? owner, uint id, int width, int height, string name)
    {
        _owner = owner;
        _id = id;
        Width = width;
        Height = height;
        Name = name;
    }

    internal override uint GlId => _id;

    internal override RenderContext? Owner => _owner;

    public bool Owned => _owner is not null;

    public void Dispose()
    {
        if (_id == 0) return;
        if (_owner is { HasGl: true })
        {
            // Glyphs gathered with it but not drawn yet (an atlas grown mid-pass) would draw as white blocks.
            _owner.FlushSpritesUsing(this);
            Rlgl.UnloadTexture(_id);
            _owner.Gl.ForgetTextures();
        }
        _id = 0;
    }
}
