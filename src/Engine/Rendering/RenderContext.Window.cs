using Raylib_cs;

namespace Leverage.Engine.Rendering;

/// <summary>Something that keeps GPU resources per drawing size (glyph atlases per pixel size) and can free old ones.</summary>
internal interface ISizedResources
{
    /// <summary>Frees what was last used before <paramref name="frame"/> (a pool frame of <paramref name="graphics"/>).</summary>
    void ReleaseUnusedSince(RenderContext graphics, long frame);
}

/// <summary>The window's drawing size: capped at what the GPU draws into, and what goes when it changes.</summary>
public sealed partial class RenderContext
{
    /// <summary>No drawing is larger than this per side, whatever the GPU takes (a 8192² image is already 256 MB).</summary>
    public const int DrawingSideLimit = 8192;

    int _maxDrawingSide;
    (int Width, int Height) _windowSize, _drawingSize;
    bool _drawingSizeKnown, _capWarned, _sweepPending;
    long _sizeChangedAt;
    RenderTexture? _canvas;
    readonly HashSet<ISizedResources> _sized = new();

    /// <summary>
    /// The largest side a drawing takes here: the smallest of the GPU's largest texture, renderbuffer and viewport,
    /// and at most <see cref="DrawingSideLimit"/> (which is also the answer without GL).
    /// </summary>
    public int MaxDrawingSide
    {
        get
        {
            if (_maxDrawingSide == 0 && HasGl)
            {
                int reported = GlNative.MaxDrawingSide();
                // A driver that answers nothing sensible still gets a drawing of the limit.
                _maxDrawingSide = reported > 0 ? Math.Min(reported, DrawingSideLimit) : DrawingSideLimit;
            }
            int side = _maxDrawingSide > 0 ? _maxDrawingSide : DrawingSideLimit;
            return TestDrawingSide is { } test ? Math.Min(test, side) : side;
        }
    }

    /// <summary>A lower limit than the GPU's, so that tests draw scaled in a small window; null for the GPU's own.</summary>
    internal int? TestDrawingSide { get; set; }

    /// <summary>The size the scene draws at in the window: the window's own, or the window scaled down to fit <see cref="MaxDrawingSide"/>.</summary>
    public (int Width, int Height) DrawingSize => DrawingScaled ? _drawingSize : (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    /// <summary>True while the window is larger than the GPU draws into, so frames are drawn smaller and scaled up to it.</summary>
    public bool DrawingScaled => _drawingSizeKnown && _drawingSize != _windowSize;

    /// <summary>
    /// The size a drawing of a <paramref name="width"/>×<paramref name="height"/> window takes when no side may pass
    /// <paramref name="maxSide"/>: the window's own when it fits, else the window scaled down evenly (its shape kept)
    /// until the longer side fits.
    /// </summary>
    public static (int Width, int Height) FitDrawing(int width, int height, int maxSide)
    {
        width = Math.Max(width, 1);
        height = Math.Max(height, 1);
        maxSide = Math.Max(maxSide, 1);
        if (width <= maxSide && height <= maxSide) return (width, height);
        double scale = Math.Min((double)maxSide / width, (double)maxSide / height);
        return (Math.Clamp((int)Math.Round(width * scale), 1, maxSide), Math.Clamp((int)Math.Round(height * scale), 1, maxSide));
    }

    /// <summary>
    /// Starts a frame of a window of this size (its back buffer's pixels): works out the drawing size, says once on
    /// the diagnostics channel when the window is larger than the GPU draws into, keeps the off-screen image a
    /// scaled drawing goes to, and clears it. A change of size frees, a few frames later, what the old sizes kept.
    /// Returns the drawing size: the scene's screen takes it.
    /// </summary>
    internal (int Width, int Height) BeginWindowFrame(int windowWidth, int windowHeight)
    {
        var window = (Math.Max(windowWidth, 1), Math.Max(windowHeight, 1));
        var drawing = FitDrawing(window.Item1, window.Item2, MaxDrawingSide);
        if (_drawingSizeKnown && drawing != _drawingSize)
        {
            _sizeChangedAt = _poolFrame;
            _sweepPending = true;
        }
        _windowSize = window;
        _drawingSize = drawing;
        _drawingSizeKnown = true;
        if (drawing != window)
        {
            if (!_capWarned)
            {
                _capWarned = true;
                Diagnostics.Warn($"The window is {window.Item1}×{window.Item2} pixels, larger than the GPU draws into ({MaxDrawingSide} per side): "
                    + $"the game draws at {drawing.Width}×{drawing.Height} and scales it to the window.");
            }
            if (_canvas is not null && (_canvas.Width, _canvas.Height) != drawing) ReleaseCanvas();
            if (_canvas is null && HasGl)
            {
                _canvas = new RenderTexture(drawing.Width, drawing.Height, 0, RenderTextureFormat.ARGB32) { Name = "Window drawing" };
                _canvas.Create(this);
            }
            if (_canvas is not null && HasGl)
            {
                // The window's own clear (black) covers the back buffer only.
                Gl.BindFramebuffer(_canvas.Framebuffer);
                Gl.Viewport(0, 0, drawing.Width, drawing.Height);
                Gl.Scissor(false);
                Gl.ColorWrite(true);
                GlNative.ClearColor(0f, 0f, 0f, 1f);
                GlNative.Clear(GlNative.ColorBufferBit);
                // Whatever draws before a camera sets its target draws into the drawing too.
                _active = Screen;
            }
        }
        else if (_canvas is not null) ReleaseCanvas();
        return drawing;
    }

    bool _windowClearPending;

    /// <summary>
    /// At a frame's start, instead of clearing the back buffer now: it is cleared (black, depth far) just before
    /// anything draws into it, unless what comes first is a camera's clear of the whole of it. False (clear now)
    /// while the drawing is scaled: the back buffer then only takes the drawing's copy.
    /// </summary>
    internal bool ClearWindowLater()
    {
        _windowClearPending = HasGl && _canvas is null;
        return _windowClearPending;
    }

    /// <summary>A camera is about to clear colour and depth of the whole screen: the window's own clear is not needed.</summary>
    internal void WindowClearCoveredBy(int x, int y, int width, int height)
    {
        if (!_windowClearPending || x > 0 || y > 0) return;
        var (w, h) = DrawingSize;
        if (x + width >= w && y + height >= h) _windowClearPending = false;
    }

    /// <summary>The window's clear, when it is still to be done: before the screen is drawn into, and before the frame is shown.</summary>
    internal void ClearWindowIfPending()
    {
        if (!_windowClearPending) return;
        _windowClearPending = false;
        FlushImmediate();
        var (w, h) = DrawingSize;
        Gl.BindFramebuffer(0);
        Gl.Viewport(0, 0, w, h);
        Gl.Scissor(false);
        Gl.ColorWrite(true);
        Gl.DepthWrite(true);
        GlNative.ClearColor(0f, 0f, 0f, 1f);
        GlNative.Clear(GlNative.ColorBufferBit | GlNative.DepthBufferBit);
        // Back to the target drawn to now, as it was bound.
        if (_active.IsScreen)
        {
            var (x, y) = _active.ScreenOrigin;
            Gl.Viewport(x, y, Math.Max(1, _active.Width), Math.Max(1, _active.Height));
        }
        else
        {
            Gl.BindFramebuffer(_active.Framebuffer);
            Gl.Viewport(0, 0, _active.Width, _active.Height);
        }
    }

    /// <summary>Before the frame is shown: a scaled drawing is copied into the window's back buffer, filtered.</summary>
    internal void EndWindowFrame()
    {
        if (_canvas is not { IsCreated: true } canvas || !HasGl) return;
        FlushImmediate();
        GlNative.BlitScaled(canvas.Framebuffer, canvas.Width, canvas.Height, 0, _windowSize.Width, _windowSize.Height);
        Gl.ForgetTarget();
        Gl.BindFramebuffer(0);
        Gl.Viewport(0, 0, _windowSize.Width, _windowSize.Height);
    }

    /// <summary>
    /// Whether a camera that nothing needs the image of (no effects, no target, no depth request, no command
    /// buffers) draws straight into the back buffer instead of an image copied there. On by default; off, every
    /// camera draws through its image (the two pictures are the same, which the tests check).
    /// </summary>
    public bool CamerasDrawOnScreen { get; set; } = true;

    int _backBufferDepthBits = -1;

    /// <summary>
    /// True when the screen can take a camera's drawing as its image would: the back buffer itself (not a scaled
    /// drawing's image, which has no depth) with a depth buffer as precise as a camera image's.
    /// </summary>
    internal bool ScreenTakesCameraDrawing
    {
        get
        {
            if (!HasGl || _canvas is not null) return false;
            if (_backBufferDepthBits < 0)
            {
                _backBufferDepthBits = GlNative.BackBufferDepthBits();
                Gl.ForgetTarget();
            }
            return _backBufferDepthBits >= 24;
        }
    }

    /// <summary>The framebuffer the screen stands for: the back buffer, or the scaled drawing's image.</summary>
    uint ScreenFramebuffer => _canvas is { IsCreated: true } c ? c.Framebuffer : 0;

    void ReleaseCanvas()
    {
        if (_active.IsScreen && HasGl) Gl.BindFramebuffer(0);
        _canvas?.Release();
        _canvas = null;
    }

    /// <summary>Resources kept per drawing size, freed when unused a few frames after the size changes.</summary>
    internal void TrackSizedResources(ISizedResources owner) => _sized.Add(owner);

    /// <summary>A few frames after the drawing size changed: what was not used since the change goes, and so does the C heap's slack.</summary>
    void SweepAfterResize()
    {
        if (!_sweepPending || _poolFrame - _sizeChangedAt <= PoolKeepFrames) return;
        _sweepPending = false;
        foreach (var owner in _sized) owner.ReleaseUnusedSince(this, _sizeChangedAt);
        // The GPU's images of a software renderer live in the C heap, which keeps freed blocks resident.
        NativeHeap.Trim();
    }

    /// <summary>The pool frame now (what sized resources stamp on use).</summary>
    internal long PoolFrame => _poolFrame;
}
