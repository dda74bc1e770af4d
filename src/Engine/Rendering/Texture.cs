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

    /// <summary>The render context the texture lives in, when it knows it: its GL state hears of binds made here.</summary>
    internal virtual RenderContext? Owner => null;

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
        SetParameter(id, MagFilter, mag);
        SetParameter(id, MinFilter, min);
        SetParameter(id, WrapS, wrap);
        SetParameter(id, WrapT, wrap);
        // raylib binds the texture to set them, and unbinds it.
        Owner?.Gl.ForgetTextures();
    }

    /// <summary>Sets one sampler parameter of the GL texture (its kind decides the GL target).</summary>
    private protected virtual void SetParameter(uint id, int parameter, int value) => Rlgl.TextureParameters(id, parameter, value);

    protected virtual bool HasMipmaps => false;
}

/// <summary>
/// A texture from an image file or from pixels set in code, made on the GPU of one render context (shared loaded
/// images and the plain white and black come from <see cref="RenderContext.LoadTexture"/>,
/// <see cref="RenderContext.WhiteTexture"/> and <see cref="RenderContext.BlackTexture"/>).
/// </summary>
public sealed unsafe class Texture2D : Texture, IDisposable
{
    readonly RenderContext _owner;
    uint _id;
    int _mipmaps = 1;

    Texture2D(RenderContext owner) => _owner = owner;

    internal override uint GlId => _id;

    internal override RenderContext? Owner => _owner;

    protected override bool HasMipmaps => _mipmaps > 1;

    /// <summary>False once disposed (or when the context's window closed and took it along).</summary>
    public bool IsUploaded => _id != 0 && _owner.HasGl;

    /// <summary>Loads an image file, flipped so that its top is at v = 1, with mipmaps for trilinear filtering.</summary>
    public static Texture2D FromFile(RenderContext graphics, string path)
    {
        ArgumentNullException.ThrowIfNull(graphics);
        graphics.RequireGl("Loading a texture");
        var image = Raylib.LoadImage(path);
        if (image.Width <= 0) throw new IOException($"The image {path} could not be read (raylib reads PNG, BMP, TGA, JPG, QOI).");
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageFlipVertical(ref image);
            var tex = Upload(graphics, image.Width, image.Height, image.Data, mipmaps: true);
            tex.Name = Path.GetFileNameWithoutExtension(path);
            return tex;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>A texture from pixels in rows from the bottom up.</summary>
    public static Texture2D FromPixels(RenderContext graphics, int width, int height, ReadOnlySpan<Mathematics.Color> pixels, string name = "")
    {
        ArgumentNullException.ThrowIfNull(graphics);
        graphics.RequireGl("Creating a texture");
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
            var tex = Upload(graphics, width, height, p, mipmaps: false);
            tex.Name = name;
            return tex;
        }
    }

    static Texture2D Upload(RenderContext graphics, int width, int height, void* data, bool mipmaps)
    {
        var tex = new Texture2D(graphics) { Width = width, Height = height };
        tex._id = Rlgl.LoadTexture(data, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        graphics.Gl.ForgetTextures();
        if (tex._id == 0) throw new InvalidOperationException($"The GPU refused a {width}×{height} texture.");
        if (mipmaps && width > 1 && height > 1)
        {
            int levels = 1;
            Rlgl.GenTextureMipmaps(tex._id, width, height, PixelFormat.UncompressedR8G8B8A8, &levels);
            tex._mipmaps = levels;
        }
        graphics.Stats.LiveTextures++;
        tex.WrapMode = TextureWrapMode.Repeat;
        tex.FilterMode = mipmaps ? FilterMode.Trilinear : FilterMode.Bilinear;
        return tex;
    }

    public void Dispose()
    {
        if (_id == 0) return;
        if (_owner.HasGl)
        {
            Rlgl.UnloadTexture(_id);
            // A deleted texture unbinds itself, and its name may come back for another.
            _owner.Gl.ForgetTextures();
        }
        _id = 0;
        _owner.Stats.LiveTextures--;
    }
}

/// <summary>
/// Six square images around a point, sampled by direction (<c>samplerCube</c>): an environment that shiny surfaces
/// reflect. Directions are world directions: +x right, +y up, +z forward.
/// </summary>
/// <remarks>
/// An image file holds the faces as a vertical strip, one face under the other in the order +x, −x, +y, −y, +z,
/// −z, each face laid out as GL samples it (the top row of the four side faces is up; <see cref="FaceDirection"/>
/// gives the direction of every pixel). Faces are uploaded as stored, without the flip plain textures get.
/// </remarks>
public sealed unsafe class Cubemap : Texture, IDisposable
{
    readonly RenderContext _owner;
    uint _id;

    Cubemap(RenderContext owner) => _owner = owner;

    internal override uint GlId => _id;

    internal override RenderContext? Owner => _owner;

    /// <summary>Pixels on a side of each face.</summary>
    public int Size => Width;

    public bool IsUploaded => _id != 0 && _owner.HasGl;

    /// <summary>
    /// The world direction through pixel (<paramref name="x"/>, <paramref name="y"/>) of face <paramref name="face"/>
    /// (0..5: +x, −x, +y, −y, +z, −z; x from the left, y from the top of the face as stored), not normalised: the
    /// layout the GL gives cube maps, so generated faces and what shaders sample agree.
    /// </summary>
    public static System.Numerics.Vector3 FaceDirection(int face, float x, float y, int size)
    {
        // Face coordinates −1..1 through pixel centres.
        float s = (x + 0.5f) / size * 2f - 1f, t = (y + 0.5f) / size * 2f - 1f;
        return face switch
        {
            0 => new(1f, -t, -s),
            1 => new(-1f, -t, s),
            2 => new(s, 1f, t),
            3 => new(s, -1f, -t),
            4 => new(s, -t, 1f),
            5 => new(-s, -t, -1f),
            _ => throw new ArgumentOutOfRangeException(nameof(face), face, "A cube has faces 0 to 5."),
        };
    }

    /// <summary>Loads a vertical strip of six faces (width × 6·width pixels).</summary>
    public static Cubemap FromFile(RenderContext graphics, string path)
    {
        ArgumentNullException.ThrowIfNull(graphics);
        graphics.RequireGl("Loading a cube map");
        var image = Raylib.LoadImage(path);
        if (image.Width <= 0) throw new IOException($"The image {path} could not be read (raylib reads PNG, BMP, TGA, JPG, QOI).");
        try
        {
            if (image.Height != image.Width * 6)
                throw new IOException($"The cube map {path} is {image.Width}×{image.Height} pixels: it must be six square faces one under the other ({image.Width}×{image.Width * 6}).");
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var map = Upload(graphics, image.Width, image.Data);
            map.Name = Path.GetFileNameWithoutExtension(path);
            return map;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>A cube map from pixels: the six faces in order, each <paramref name="size"/>² pixels, rows from the top of the face.</summary>
    public static Cubemap FromPixels(RenderContext graphics, int size, ReadOnlySpan<Mathematics.Color> pixels, string name = "")
    {
        ArgumentNullException.ThrowIfNull(graphics);
        graphics.RequireGl("Creating a cube map");
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size), size, "A cube map face needs at least one pixel.");
        if (pixels.Length < 6 * size * size) throw new ArgumentException($"Six faces of {size}×{size} pixels were asked for but {pixels.Length} pixels given.", nameof(pixels));
        var bytes = new byte[6 * size * size * 4];
        for (int i = 0; i < 6 * size * size; i++)
        {
            var (r, g, b, a) = pixels[i].ToBytes();
            bytes[i * 4] = r;
            bytes[i * 4 + 1] = g;
            bytes[i * 4 + 2] = b;
            bytes[i * 4 + 3] = a;
        }
        fixed (byte* p = bytes)
        {
            var map = Upload(graphics, size, p);
            map.Name = name;
            return map;
        }
    }

    static Cubemap Upload(RenderContext graphics, int size, void* data)
    {
        var map = new Cubemap(graphics) { Width = size, Height = size };
        map._id = Rlgl.LoadTextureCubemap(data, size, PixelFormat.UncompressedR8G8B8A8, 1);
        graphics.Gl.ForgetTextures();
        if (map._id == 0) throw new InvalidOperationException($"The GPU refused a cube map of {size}×{size} faces.");
        graphics.Stats.LiveTextures++;
        // Seams between faces stay invisible only with clamped edges.
        map.WrapMode = TextureWrapMode.Clamp;
        map.FilterMode = FilterMode.Bilinear;
        return map;
    }

    private protected override void SetParameter(uint id, int parameter, int value) => Rlgl.CubemapParameters(id, parameter, value);

    public void Dispose()
    {
        if (_id == 0) return;
        if (_owner.HasGl)
        {
            Rlgl.UnloadTexture(_id);
            _owner.Gl.ForgetTextures();
        }
        _id = 0;
        _owner.Stats.LiveTextures--;
    }
}
