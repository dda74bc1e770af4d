using System.Numerics;
using Leverage.Engine.Diagnostics;
using Leverage.Engine.Resources;
using Raylib_cs;

namespace Leverage.Engine.Rendering;

/// <summary>
/// Everything rendering keeps between draws, for one window or for one game without a window: the shader cache
/// and the global shader properties, the pool of temporary render textures, the engine's own materials and
/// meshes, the target drawn to now and the matrices of the camera drawing, and the resource statistics.
/// </summary>
/// <remarks>
/// <para>
/// The host that owns the window makes its context (<see cref="ForOpenWindow"/>) and hands it to the scenes it
/// runs (<c>SceneServices.Graphics</c>); a scene made without one gets a context of its own without GL
/// (<see cref="Headless"/>), in which shaders load but never compile, materials count, and nothing is drawn.
/// Rendering code reaches its context through the scene it works for: <c>Scene.Graphics</c> from a component,
/// <c>camera.Scene.Graphics</c> from a camera.
/// </para>
/// <para>
/// raylib has one window and one GL context per process, so at most one context with GL exists at a time and it is
/// used from the window's thread. Contexts without GL are independent of each other and of the window: two games
/// on two threads never share one.
/// </para>
/// </remarks>
public sealed partial class RenderContext : IDisposable
{
    static int _windowed;

    readonly bool _hasWindow;
    readonly Dictionary<PrimitiveType, Mesh> _primitives = new();
    readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, Cubemap> _cubemaps = new(StringComparer.Ordinal);
    Texture2D? _white, _black;
    Cubemap? _blackCube;
    bool _disposed;

    RenderContext(bool hasWindow, EngineDiagnostics? diagnostics)
    {
        _hasWindow = hasWindow;
        Diagnostics = diagnostics ?? EngineDiagnostics.ToStandardError();
        Screen = new RenderTexture(this);
        _active = Screen;
        Gl = new GlState(Stats);
        PassTimings = new PassTimings(this);
        StandaloneExecutor = new CommandExecutor(this);
    }

    /// <summary>A context without GL: for games and tools that run without a window.</summary>
    /// <param name="diagnostics">Where its warnings go; a channel writing to standard error when null.</param>
    public static RenderContext Headless(EngineDiagnostics? diagnostics = null) => new(hasWindow: false, diagnostics);

    /// <summary>
    /// The context of the window raylib has open in this process, for the host that opened it (it disposes the
    /// context before it closes the window). Only one exists at a time.
    /// </summary>
    /// <param name="diagnostics">Where its warnings go; a channel writing to standard error when null.</param>
    public static RenderContext ForOpenWindow(EngineDiagnostics? diagnostics = null)
    {
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("A window's render context needs the window open first (raylib's InitWindow).");
        if (Interlocked.CompareExchange(ref _windowed, 1, 0) != 0)
            throw new InvalidOperationException("The open window already has a render context; raylib has one window and one GL context per process.");
        return new RenderContext(hasWindow: true, diagnostics);
    }

    /// <summary>
    /// True when this context can draw: it belongs to the window, the window is still open, and its objects are not
    /// being let go with the window (<see cref="LetGoWithWindow"/>).
    /// </summary>
    public bool HasGl => _hasWindow && !_disposed && _lettingGo == 0 && Raylib.IsWindowReady();

    int _lettingGo;

    /// <summary>
    /// For the moment before the window closes, which destroys its GL context and every object in it at once: while
    /// the returned scope lasts, the objects of this context that are freed (the scene's, the context's own) are let
    /// go without a GL call each, which would cost the close milliseconds for nothing, and still count as released
    /// in <see cref="Stats"/>. Nothing draws meanwhile (<see cref="HasGl"/> is false), and nothing that was let go
    /// may be used again: the window is to close right after.
    /// </summary>
    public IDisposable LetGoWithWindow()
    {
        _lettingGo++;
        return new LettingGo(this);
    }

    sealed class LettingGo(RenderContext context) : IDisposable
    {
        bool _ended;

        public void Dispose()
        {
            if (_ended) return;
            _ended = true;
            context._lettingGo--;
        }
    }

    /// <summary>
    /// Where its failures go (a missing shader, one that does not compile, a pass or property a material asks of a
    /// shader without it), once each, whatever the game's log does.
    /// </summary>
    public EngineDiagnostics Diagnostics { get; }

    /// <summary>Records the values set on this context's materials and the blits asked of it, while set (tools and tests).</summary>
    public RenderTrace? Trace { get; set; }

    internal bool TracePaused { get; private set; }

    /// <summary>Counts of the GPU resources this context holds, and what its last rendered frame sent to GL.</summary>
    public RenderStats Stats { get; } = new();

    /// <summary>Per-step timings of the frames drawn with this context, when enabled (benchmarks).</summary>
    public PassTimings PassTimings { get; }

    /// <summary>The GL state its draws set, and the one way they set it.</summary>
    internal GlState Gl { get; }

    /// <summary>
    /// The window's back buffer as a blit destination (and what the last screen effect of a camera writes to). Its
    /// size is the area the current camera draws into.
    /// </summary>
    public RenderTexture Screen { get; }

    /// <summary>The engine's lit material (shader "Standard") for renderers without one.</summary>
    public Material DefaultMaterial => Internal(ref _default, "Standard", "Default-Material");

    internal void RequireGl(string what)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!HasGl)
            throw new InvalidOperationException(
                $"{what} needs a GL context: this render context {(_hasWindow ? "lost its window" : "has no window")}. Render with the window host's context (SceneServices.Graphics).");
    }

    // Shared meshes and textures ---------------------------------------------------------------------

    /// <summary>The shared mesh of a primitive, made once per context; never dispose it.</summary>
    public Mesh GetPrimitive(PrimitiveType type)
    {
        if (_primitives.TryGetValue(type, out var m)) return m;
        m = PrimitiveMeshes.Build(type);
        m.IsShared = true;
        _primitives[type] = m;
        return m;
    }

    /// <summary>A 1×1 opaque white texture (what an unset texture property samples).</summary>
    public Texture2D WhiteTexture => _white is { IsUploaded: true } w ? w : _white = Texture2D.FromPixels(this, 1, 1, [Mathematics.Color.White], "White");

    /// <summary>A 1×1 opaque black texture.</summary>
    public Texture2D BlackTexture => _black is { IsUploaded: true } b ? b : _black = Texture2D.FromPixels(this, 1, 1, [Mathematics.Color.Black], "Black");

    /// <summary>A cube map black in every direction (what an unset cube-map property samples).</summary>
    public Cubemap BlackCubemap => _blackCube is { IsUploaded: true } c ? c
        : _blackCube = Cubemap.FromPixels(this, 1, [Mathematics.Color.Black, Mathematics.Color.Black, Mathematics.Color.Black, Mathematics.Color.Black, Mathematics.Color.Black, Mathematics.Color.Black], "Black cube");

    /// <summary>
    /// Loads a cube map (six faces in a vertical strip, see <see cref="Cubemap"/>) by resource path relative to
    /// assets/Resources, with or without its extension; loaded once per context and shared. Null when there is no
    /// such file.
    /// </summary>
    /// <exception cref="IOException">The file is not a strip of six square faces.</exception>
    public Cubemap? LoadCubemap(string resourcePath)
    {
        ArgumentNullException.ThrowIfNull(resourcePath);
        if (_cubemaps.TryGetValue(resourcePath, out var cached) && cached.IsUploaded) return cached;
        string path = Path.Combine(AssetRoot.Resources, resourcePath);
        if (!File.Exists(path) && File.Exists(path + ".png")) path += ".png";
        if (!File.Exists(path)) return null;
        var map = Cubemap.FromFile(this, path);
        map.Name = resourcePath;
        _cubemaps[resourcePath] = map;
        return map;
    }

    /// <summary>True when render textures of <paramref name="format"/> can be made here (every format, with GL).</summary>
    public bool SupportsRenderTextureFormat(RenderTextureFormat format) => HasGl && Enum.IsDefined(format);

    /// <summary>
    /// Loads a PNG (or another format raylib reads) by resource path relative to assets/Resources, with or without
    /// its extension ("Texture/Noise" finds "Texture/Noise.png"); loaded once per context and shared. Null when
    /// there is no such file.
    /// </summary>
    public Texture2D? LoadTexture(string resourcePath)
    {
        if (_textures.TryGetValue(resourcePath, out var cached) && cached.IsUploaded) return cached;
        string path = Path.Combine(AssetRoot.Resources, resourcePath);
        if (!File.Exists(path) && File.Exists(path + ".png")) path += ".png";
        if (!File.Exists(path)) return null;
        var tex = Texture2D.FromFile(this, path);
        tex.Name = resourcePath;
        _textures[resourcePath] = tex;
        return tex;
    }

    /// <summary>
    /// Frees what the context holds on the GPU: pooled render textures, shader programs, the shared meshes and
    /// textures, the engine's materials. The host calls it before the window closes.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        if (HasGl)
        {
            FlushImmediate();
            SetRenderTarget(Screen);
        }
        ReleaseAllTemporaries();
        ReleaseCanvas();
        _sized.Clear();
        ClearShaderCache();
        foreach (var m in _primitives.Values) m.ReleaseGpu();
        _primitives.Clear();
        _quad?.ReleaseGpu();
        _quad = null;
        foreach (var t in _textures.Values) t.Dispose();
        _textures.Clear();
        foreach (var c in _cubemaps.Values) c.Dispose();
        _cubemaps.Clear();
        _blackCube?.Dispose();
        _blackCube = null;
        _white?.Dispose();
        _black?.Dispose();
        _white = _black = null;
        DestroyInternalMaterials();
        ReleaseSprites();
        _disposed = true;
        if (_hasWindow) Interlocked.Exchange(ref _windowed, 0);
    }

    public override string ToString() => _hasWindow ? "RenderContext (window)" : "RenderContext (no window)";

    // Pass state: what the camera drawing now has set -----------------------------------------------

    RenderTexture _active;

    /// <summary>The target drawing goes to now; <see cref="Screen"/> for the back buffer.</summary>
    public RenderTexture ActiveTarget => _active;

    internal ShaderPass? CurrentPass;

    /// <summary>Culls the other side: shadow casters render their back faces, so lit surfaces do not shadow themselves.</summary>
    internal bool FlipCulling;

    /// <summary>The matrices that mesh draws use outside a camera pass: the rendering camera's, or identity.</summary>
    internal Matrix4x4 View = Matrix4x4.Identity, Projection = Matrix4x4.Identity, ViewProjection = Matrix4x4.Identity;

    /// <summary>The executor of the camera rendering now, if any.</summary>
    internal CommandExecutor? CurrentExecutor;

    /// <summary>Runs command buffers executed outside a camera.</summary>
    internal CommandExecutor StandaloneExecutor { get; }
}
