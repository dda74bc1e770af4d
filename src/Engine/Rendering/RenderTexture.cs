using Raylib_cs;
using Color = Leverage.Engine.Mathematics.Color;

namespace Leverage.Engine.Rendering;

/// <summary>Colour formats of render textures.</summary>
public enum RenderTextureFormat
{
    /// <summary>8-bit RGBA (<see cref="ARGB32"/>).</summary>
    Default,
    /// <summary>8 bits per channel, RGBA.</summary>
    ARGB32,
    /// <summary>One 32-bit float channel (red).</summary>
    RFloat,
    /// <summary>Two 32-bit float channels (red, green).</summary>
    RGFloat,
    /// <summary>Four 32-bit float channels.</summary>
    ARGBFloat,
    /// <summary>Four 16-bit float channels.</summary>
    ARGBHalf,
    /// <summary>No colour: a depth texture only (sampled through <see cref="RenderTexture.DepthTexture"/>).</summary>
    Depth,
    /// <summary>The high-dynamic-range default (<see cref="ARGBHalf"/>).</summary>
    DefaultHDR,
}

/// <summary>
/// An off-screen image that cameras, blits and command buffers draw into, optionally with a depth buffer that
/// shaders can sample. GPU storage is made by <see cref="Create(RenderContext)"/>, or by the render context that
/// first draws into it, and freed by <see cref="Release"/>; it counts in that context's statistics.
/// <see cref="RenderContext.Screen"/> stands for the window's back buffer.
/// </summary>
/// <remarks>
/// A multisampled texture (<see cref="AntiAliasing"/> above 1) is drawn into with several samples per pixel and
/// resolved into its plain colour texture when drawing moves to another target or its pixels are read, so shaders
/// always sample the smoothed image. Its depth buffer is for depth testing only (<see cref="DepthTexture"/> is null).
/// </remarks>
public sealed class RenderTexture : Texture
{
    uint _fbo, _color, _depthTex;
    uint _msaaFbo, _msaaColor, _msaaDepth;
    readonly bool _isScreen;
    int _screenX, _screenY;
    RenderContext? _owner;

    /// <param name="width">Width in pixels.</param>
    /// <param name="height">Height in pixels.</param>
    /// <param name="depth">Depth buffer bits (0: none).</param>
    /// <param name="format">Colour format.</param>
    /// <param name="antiAliasing">Samples per pixel: 1 (plain), 2, 4 or 8.</param>
    public RenderTexture(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default, int antiAliasing = 1)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A render texture of {width}×{height} pixels has no area.");
        if (antiAliasing is not (1 or 2 or 4 or 8))
            throw new ArgumentOutOfRangeException(nameof(antiAliasing), antiAliasing, "Samples per pixel are 1, 2, 4 or 8.");
        Format = Normalize(format);
        if (antiAliasing > 1 && Format == RenderTextureFormat.Depth)
            throw new ArgumentException("A depth-only render texture cannot be multisampled: it is sampled as depth.", nameof(antiAliasing));
        Width = width;
        Height = height;
        this.DepthBits = depth;
        AntiAliasing = antiAliasing;
    }

    /// <summary>The back buffer of <paramref name="owner"/>'s window.</summary>
    internal RenderTexture(RenderContext owner)
    {
        _isScreen = true;
        _owner = owner;
        Name = "Screen";
    }

    /// <summary>The render context that made the GPU storage (or whose screen this is); null before creation.</summary>
    public RenderContext? Graphics => _owner;

    internal override RenderContext? Owner => _owner;

    public bool IsScreen => _isScreen;

    /// <summary>Depth buffer bits asked for: 0 for none; any other value gives a 24-bit depth texture.</summary>
    public int DepthBits { get; }

    public RenderTextureFormat Format { get; }

    /// <summary>Samples per pixel: 1 for a plain texture, 2, 4 or 8 for a multisampled one.</summary>
    public int AntiAliasing { get; } = 1;

    /// <summary>True after drawing into a multisampled texture until its samples are resolved into the colour texture.</summary>
    internal bool NeedsResolve { get; set; }
    /// <summary>True while GPU storage exists.</summary>
    public bool IsCreated => _isScreen || _fbo != 0;

    internal bool Pooled { get; set; }

    /// <summary>A depth texture shaders can sample (window depth 0..1), or null without a depth buffer.</summary>
    public DepthTextureView? DepthTexture { get; private set; }

    internal override uint GlId => _isScreen ? 0 : Format == RenderTextureFormat.Depth ? _depthTex : _color;

    /// <summary>The framebuffer draws go to: the multisampled one when there is one.</summary>
    internal uint Framebuffer => _msaaFbo != 0 ? _msaaFbo : _fbo;

    internal uint MultisampledFramebuffer => _msaaFbo;

    internal uint ResolvedFramebuffer => _fbo;

    internal uint DepthGlId => _depthTex;

    internal (int X, int Y) ScreenOrigin => (_screenX, _screenY);

    internal void SetScreenArea(int x, int y, int width, int height)
    {
        _screenX = x;
        _screenY = y;
        Width = width;
        Height = height;
    }

    internal static RenderTextureFormat Normalize(RenderTextureFormat f) => f switch
    {
        RenderTextureFormat.Default => RenderTextureFormat.ARGB32,
        RenderTextureFormat.DefaultHDR => RenderTextureFormat.ARGBHalf,
        _ => f,
    };

    /// <summary>
    /// Makes the GPU storage in <paramref name="graphics"/>; true when the framebuffer is complete. Does nothing when
    /// it exists.
    /// </summary>
    public unsafe bool Create(RenderContext graphics)
    {
        ArgumentNullException.ThrowIfNull(graphics);
        if (IsCreated) return true;
        graphics.RequireGl("A render texture");
        _owner = graphics;
        _fbo = Rlgl.LoadFramebuffer();
        if (_fbo == 0) throw new InvalidOperationException("The GPU refused a framebuffer.");
        Rlgl.EnableFramebuffer(_fbo);
        if (Format != RenderTextureFormat.Depth)
        {
            _color = Format switch
            {
                RenderTextureFormat.RFloat or RenderTextureFormat.RGFloat => Rlgl.LoadTexture(null, Width, Height, PixelFormat.UncompressedR32, 1),
                RenderTextureFormat.ARGBFloat => Rlgl.LoadTexture(null, Width, Height, PixelFormat.UncompressedR32G32B32A32, 1),
                RenderTextureFormat.ARGBHalf => Rlgl.LoadTexture(null, Width, Height, PixelFormat.UncompressedR16G16B16A16, 1),
                _ => Rlgl.LoadTexture(null, Width, Height, PixelFormat.UncompressedR8G8B8A8, 1),
            };
            if (Format == RenderTextureFormat.RGFloat)
            {
                // raylib has no two-channel float format: re-specify the storage directly.
                GlNative.BindTexture(GlNative.Texture2D, _color);
                GlNative.TexImage2D(GlNative.Texture2D, 0, GlNative.Rg32F, Width, Height, 0, GlNative.Rg, GlNative.Float, null);
                GlNative.BindTexture(GlNative.Texture2D, 0);
            }
            Rlgl.FramebufferAttach(_fbo, _color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        }
        bool multisampled = AntiAliasing > 1;
        if ((DepthBits > 0 || Format == RenderTextureFormat.Depth) && !multisampled)
        {
            _depthTex = Rlgl.LoadTextureDepth(Width, Height, false);
            Rlgl.FramebufferAttach(_fbo, _depthTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            DepthTexture = new DepthTextureView(this);
        }
        bool complete = Rlgl.FramebufferComplete(_fbo);
        Rlgl.DisableFramebuffer();
        if (multisampled) complete &= CreateMultisampled();
        // Making it bound the framebuffer and its textures behind the GL state's back.
        graphics.Gl.ForgetTarget();
        graphics.Gl.ForgetTextures();
        graphics.Stats.LiveRenderTextures++;
        if (Pooled) graphics.Stats.PooledRenderTextures++;
        ApplySampler();
        if (_depthTex != 0) DepthTexture!.ApplyPointSampler();
        return complete;
    }

    /// <summary>The multisampled framebuffer draws go to, with colour and depth renderbuffers; resolved into <c>_fbo</c>.</summary>
    bool CreateMultisampled()
    {
        int samples = Math.Min(AntiAliasing, Math.Max(1, GlNative.MaxSampleCount()));
        _msaaFbo = Rlgl.LoadFramebuffer();
        if (_msaaFbo == 0) throw new InvalidOperationException("The GPU refused a framebuffer.");
        Rlgl.EnableFramebuffer(_msaaFbo);
        int colorFormat = Format switch
        {
            RenderTextureFormat.RFloat => GlNative.R32F,
            RenderTextureFormat.RGFloat => GlNative.Rg32F,
            RenderTextureFormat.ARGBFloat => GlNative.Rgba32F,
            RenderTextureFormat.ARGBHalf => GlNative.Rgba16F,
            _ => GlNative.Rgba8,
        };
        _msaaColor = GlNative.MultisampledRenderbuffer(samples, colorFormat, Width, Height, GlNative.ColorAttachment0);
        if (DepthBits > 0)
            _msaaDepth = GlNative.MultisampledRenderbuffer(samples, DepthBits <= 16 ? GlNative.DepthComponent16 : GlNative.DepthComponent24, Width, Height, GlNative.DepthAttachment);
        bool complete = Rlgl.FramebufferComplete(_msaaFbo);
        Rlgl.DisableFramebuffer();
        return complete;
    }

    /// <summary>Frees the GPU storage; the texture can be created again.</summary>
    public void Release()
    {
        if (_isScreen || _fbo == 0 || _owner is not { } owner) return;
        if (owner.HasGl)
        {
            if (owner.ActiveTarget == this) owner.SetRenderTarget(owner.Screen);
            Rlgl.UnloadFramebuffer(_fbo);
            if (_color != 0) Rlgl.UnloadTexture(_color);
            if (_depthTex != 0) Rlgl.UnloadTexture(_depthTex);
            if (_msaaFbo != 0) Rlgl.UnloadFramebuffer(_msaaFbo);
            if (_msaaColor != 0) GlNative.DeleteRenderbuffer(_msaaColor);
            if (_msaaDepth != 0) GlNative.DeleteRenderbuffer(_msaaDepth);
            // Deleted objects unbind themselves, and their names may come back for others.
            owner.Gl.ForgetTarget();
            owner.Gl.ForgetTextures();
        }
        _msaaFbo = _msaaColor = _msaaDepth = 0;
        NeedsResolve = false;
        _fbo = _color = _depthTex = 0;
        DepthTexture = null;
        owner.Stats.LiveRenderTextures--;
        if (Pooled) owner.Stats.PooledRenderTextures--;
    }

    internal void EnsureCreated(RenderContext graphics)
    {
        if (!IsCreated) Create(graphics);
    }

    /// <summary>The context that holds the GPU storage; a read-back before anything was drawn into the texture has none.</summary>
    RenderContext CreatedOwner(string what) => IsCreated && _owner is not null
        ? _owner
        : throw new InvalidOperationException($"{what} {this}: nothing has made it on the GPU yet (Create it, or draw into it first).");

    // Read-back (tests, screenshots of off-screen targets) ---------------------------------------

    /// <summary>Reads the colour image as RGBA floats, rows from the bottom up (a slow GPU round trip).</summary>
    public unsafe float[] ReadPixels()
    {
        if (_isScreen) throw new InvalidOperationException("Read the screen with a screenshot; ReadPixels reads render textures.");
        var owner = CreatedOwner("Reading the pixels of");
        owner.FlushImmediate();
        owner.Resolve(this);
        var data = new float[Width * Height * 4];
        GlNative.BindTexture(GlNative.Texture2D, GlId);
        fixed (float* p = data)
        {
            if (Format == RenderTextureFormat.Depth) ReadDepthInto(p);
            else GlNative.GetTexImage(GlNative.Texture2D, 0, GlNative.Rgba, GlNative.Float, p);
        }
        GlNative.BindTexture(GlNative.Texture2D, 0);
        _owner!.Gl.ForgetTextures();
        return data;

        void ReadDepthInto(float* p)
        {
            var d = new float[Width * Height];
            fixed (float* q = d) GlNative.GetTexImage(GlNative.Texture2D, 0, GlNative.DepthComponent, GlNative.Float, q);
            for (int i = 0; i < d.Length; i++) p[i * 4] = p[i * 4 + 1] = p[i * 4 + 2] = d[i];
            for (int i = 0; i < d.Length; i++) p[i * 4 + 3] = 1f;
        }
    }

    /// <summary>Writes the colour image to a PNG file (top row first, as image files go).</summary>
    public unsafe void SavePng(string path)
    {
        var px = ReadPixels();
        var bytes = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                for (int c = 0; c < 4; c++)
                {
                    float v = px[((Height - 1 - y) * Width + x) * 4 + c];
                    bytes[(y * Width + x) * 4 + c] = (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
                }
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        fixed (byte* p = bytes)
        {
            var image = new Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!Raylib.ExportImage(image, full)) throw new IOException($"Could not write {full}.");
        }
    }

    /// <summary>The colour of one pixel (x from the left, y from the bottom).</summary>
    public Color GetPixel(int x, int y)
    {
        var data = ReadPixels();
        int i = (y * Width + x) * 4;
        return new Color(data[i], data[i + 1], data[i + 2], data[i + 3]);
    }

    /// <summary>Reads the depth buffer (window depth 0..1), rows from the bottom up.</summary>
    public unsafe float[] ReadDepth()
    {
        var owner = CreatedOwner("Reading the depth of");
        if (_depthTex == 0) throw new InvalidOperationException($"{this} has no depth buffer: create it with depth > 0.");
        owner.FlushImmediate();
        var d = new float[Width * Height];
        GlNative.BindTexture(GlNative.Texture2D, _depthTex);
        fixed (float* q = d) GlNative.GetTexImage(GlNative.Texture2D, 0, GlNative.DepthComponent, GlNative.Float, q);
        GlNative.BindTexture(GlNative.Texture2D, 0);
        owner.Gl.ForgetTextures();
        return d;
    }

    public override string ToString() => _isScreen ? "Screen" : $"RenderTexture {Name} {Width}×{Height} {Format}{(DepthBits > 0 ? " +depth" : "")}{(AntiAliasing > 1 ? $" ×{AntiAliasing}" : "")}";

    internal void ResetSampler()
    {
        if (FilterMode != FilterMode.Bilinear) FilterMode = FilterMode.Bilinear;
        if (WrapMode != TextureWrapMode.Clamp) WrapMode = TextureWrapMode.Clamp;
    }
}

/// <summary>The depth buffer of a render texture seen as a texture (point-sampled window depth 0..1).</summary>
public sealed class DepthTextureView : Texture
{
    readonly RenderTexture _owner;

    internal DepthTextureView(RenderTexture owner)
    {
        _owner = owner;
        Width = owner.Width;
        Height = owner.Height;
        Name = owner.Name + " depth";
    }

    internal override uint GlId => _owner.DepthGlId;

    internal override RenderContext? Owner => _owner.Graphics;

    // The depth buffer whose comparison parameters are set (0: none).
    uint _comparing;

    internal void ApplyPointSampler() => FilterMode = FilterMode.Point;

    /// <summary>Makes the texture answer depth comparisons (<c>sampler2DShadow</c>) with bilinear filtering of the results.</summary>
    internal void EnableComparison()
    {
        // The pooled shadow map keeps its parameters from frame to frame: set them once per depth buffer.
        if (_comparing != 0 && _comparing == GlId && FilterMode == FilterMode.Bilinear) return;
        _comparing = GlId;
        const int CompareMode = 0x884C, CompareRefToTexture = 0x884E, CompareFunc = 0x884D, LEqualGl = 0x0203;
        FilterMode = FilterMode.Bilinear;
        Raylib_cs.Rlgl.TextureParameters(GlId, CompareMode, CompareRefToTexture);
        Raylib_cs.Rlgl.TextureParameters(GlId, CompareFunc, LEqualGl);
        Owner?.Gl.ForgetTextures();
    }

    /// <summary>Back to plain depth reads.</summary>
    internal void DisableComparison()
    {
        const int CompareMode = 0x884C, None = 0;
        _comparing = 0;
        Raylib_cs.Rlgl.TextureParameters(GlId, CompareMode, None);
        Owner?.Gl.ForgetTextures();
        FilterMode = FilterMode.Point;
    }
}
