using Leverage.Engine.Resources;
using Raylib_cs;

namespace Leverage.Engine.Rendering;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
}

/// <summary>
/// An image on the GPU that shaders sample. Texture coordinates follow GL: (0, 0) is the lower-left texel, so
/// images loaded from files are flipped on upload to keep their top at v = 1.
/// </summary>
public abstract class Texture
{
    FilterMode _filter = FilterMode.Bilinear;
    TextureWrapMode _wrap = TextureWrapMode.Clamp;

    public int Width { get; protected set; }

    public int Height { get; protected set; }

    public string Name { get; set; } = "";

    /// <summary>How the texture is kept out of view and out of saving (textures an effect makes at run time).</summary>
    public Scenes.HideFlags HideFlags { get; set; }

    /// <summary>GL texture name; 0 when nothing is on the GPU.</summary>
    internal abstract uint GlId { get; }

    public FilterMode FilterMode
    {
        get => _filter;
        set
        {
            _filter = value;
            ApplySampler();
        }
    }

    public TextureWrapMode WrapMode
    {
        get => _wrap;
        set
        {
            _wrap = value;
            ApplySampler();
        }
    }

    /// <summary>(1 ÷ width, 1 ÷ height, width, height), what shaders get as <c>NAME_TexelSize</c>.</summary>
    public System.Numerics.Vector4 TexelSize => new(1f / Math.Max(1, Width), 1f / Math.Max(1, Height), Width, Height);

    protected void ApplySampler()
    {
        uint id = GlId;
        if (id == 0) return;
        const int MinFilter = 0x2801, MagFilter = 0x2800, WrapS = 0x2802, WrapT = 0x2803;
        const int Nearest = 0x2600, Linear = 0x2601, LinearMipLinear = 0x2703;
        const int RepeatGl = 0x2901, ClampGl = 0x812F, MirrorGl = 0x8370;
        int mag = _filter == FilterMode.Point ? Nearest : Linear;
        int min = _filter switch { FilterMode.Point => Nearest, FilterMode.Trilinear when HasMipmaps => LinearMipLinear, _ => Linear };
        int wrap = _wrap switch { TextureWrapMode.Repeat => RepeatGl, TextureWrapMode.Mirror => MirrorGl, _ => ClampGl };
        Rlgl.TextureParameters(id, MagFilter, mag);
        Rlgl.TextureParameters(id, MinFilter, min);
        Rlgl.TextureParameters(id, WrapS, wrap);
        Rlgl.TextureParameters(id, WrapT, wrap);
    }

    protected virtual bool HasMipmaps => false;

    /// <summary>True when a GL context exists (a window is open); GPU objects can only be made then.</summary>
    internal static bool GlReady => Raylib.IsWindowReady();

    internal static void RequireGl(string what)
    {
        if (!GlReady)
            throw new InvalidOperationException($"{what} needs a GL context: open a window (GameWindow; the tests' GlFixture holds one) before creating GPU resources.");
    }
}

/// <summary>A texture from an image file or from pixels set in code.</summary>
public sealed unsafe class Texture2D : Texture, IDisposable
{
    static readonly Dictionary<string, Texture2D> Loaded = new(StringComparer.Ordinal);
    static Texture2D? _white, _black;
    uint _id;
    int _mipmaps = 1;

    Texture2D() { }

    internal override uint GlId => _id;

    protected override bool HasMipmaps => _mipmaps > 1;

    /// <summary>A 1×1 opaque white texture (what an unset texture property samples).</summary>
    public static Texture2D White => _white is { _id: not 0 } w ? w : _white = FromPixels(1, 1, [Mathematics.Color.White], "White");

    /// <summary>A 1×1 opaque black texture.</summary>
    public static Texture2D Black => _black is { _id: not 0 } b ? b : _black = FromPixels(1, 1, [Mathematics.Color.Black], "Black");

    /// <summary>
    /// Loads a PNG (or another format raylib reads) by resource path relative to assets/Resources, with or without
    /// its extension ("Texture/Noise" finds "Texture/Noise.png"); loaded once and shared. Null when there is no such file.
    /// </summary>
    public static Texture2D? Load(string resourcePath)
    {
        if (Loaded.TryGetValue(resourcePath, out var cached) && cached._id != 0) return cached;
        string path = Path.Combine(AssetRoot.Resources, resourcePath);
        if (!File.Exists(path) && File.Exists(path + ".png")) path += ".png";
        if (!File.Exists(path)) return null;
        var tex = FromFile(path);
        tex.Name = resourcePath;
        Loaded[resourcePath] = tex;
        return tex;
    }

    /// <summary>Loads an image file, flipped so that its top is at v = 1, with mipmaps for trilinear filtering.</summary>
    public static Texture2D FromFile(string path)
    {
        RequireGl("Loading a texture");
        var image = Raylib.LoadImage(path);
        if (image.Width <= 0) throw new IOException($"The image {path} could not be read (raylib reads PNG, BMP, TGA, JPG, QOI).");
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageFlipVertical(ref image);
            var tex = Upload(image.Width, image.Height, image.Data, mipmaps: true);
            tex.Name = Path.GetFileNameWithoutExtension(path);
            return tex;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>A texture from pixels in rows from the bottom up.</summary>
    public static Texture2D FromPixels(int width, int height, ReadOnlySpan<Mathematics.Color> pixels, string name = "")
    {
        RequireGl("Creating a texture");
        if (pixels.Length < width * height) throw new ArgumentException($"{width}×{height} pixels were asked for but {pixels.Length} given.", nameof(pixels));
        var bytes = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            var (r, g, b, a) = pixels[i].ToBytes();
            bytes[i * 4] = r;
            bytes[i * 4 + 1] = g;
            bytes[i * 4 + 2] = b;
            bytes[i * 4 + 3] = a;
        }
        fixed (byte* p = bytes)
        {
            var tex = Upload(width, height, p, mipmaps: false);
            tex.Name = name;
            return tex;
        }
    }

    static Texture2D Upload(int width, int height, void* data, bool mipmaps)
    {
        var tex = new Texture2D { Width = width, Height = height };
        tex._id = Rlgl.LoadTexture(data, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (tex._id == 0) throw new InvalidOperationException($"The GPU refused a {width}×{height} texture.");
        if (mipmaps && width > 1 && height > 1)
        {
            int levels = 1;
            Rlgl.GenTextureMipmaps(tex._id, width, height, PixelFormat.UncompressedR8G8B8A8, &levels);
            tex._mipmaps = levels;
        }
        RenderStats.LiveTextures++;
        tex.WrapMode = TextureWrapMode.Repeat;
        tex.FilterMode = mipmaps ? FilterMode.Trilinear : FilterMode.Bilinear;
        return tex;
    }

    public void Dispose()
    {
        if (_id == 0) return;
        if (GlReady) Rlgl.UnloadTexture(_id);
        _id = 0;
        RenderStats.LiveTextures--;
    }
}
