using Leverage.Engine.Diagnostics;
using Leverage.Engine.Rendering;
using Raylib_cs;

namespace Leverage.Engine.Hosting;

/// <summary>Settings of the window.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Leverage";
    public bool Resizable { get; init; } = true;

    /// <summary>Hidden windows render off-screen (tests, benchmarks).</summary>
    public bool Hidden { get; init; }

    /// <summary>Where the window's render context sends the engine's warnings; standard error when null.</summary>
    public EngineDiagnostics? Diagnostics { get; init; }

    /// <summary>Where the window's top-left corner goes on the desktop; null lets the desktop choose.</summary>
    public (int X, int Y)? Position { get; init; }

    /// <summary>
    /// Shrinks the window to the monitor it opens on and keeps it on a monitor, for a size and position remembered
    /// from an earlier run (the monitors may have changed since). A size asked for outright is kept.
    /// </summary>
    public bool KeepOnMonitor { get; init; }
}

/// <summary>Where a window is on the desktop and how large it is, in pixels (top-left corner).</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height);

/// <summary>
/// The window, its GL context and the render context that owns what rendering keeps on it (<see cref="Graphics"/>).
/// There is one per process (raylib keeps global state): open it before the scene is built, build the scene with
/// <c>SceneServices.Graphics = window.Graphics</c> so GPU resources can load, and close the window last. A <see cref="GameHost"/> given the window draws each
/// frame of its scene into the window's back buffer; several hosts (tests) may use one window in turn.
/// </summary>
public sealed class GameWindow : IDisposable
{
    static GameWindow? _open;
    int _appliedFrameRate = int.MinValue;
    (int Width, int Height) _limitedFrom;
    bool _limitWarned;
    readonly bool _resizable;

    public GameWindow(WindowOptions? options = null)
    {
        options ??= new WindowOptions();
        if (_open is not null) throw new InvalidOperationException("A window is already open in this process; raylib supports one.");
        // The probe's connection to the X server stays open until the window exists (see DisplayProbe).
        using (var probe = DisplayProbe.Open())
        {
            if (probe.Problem is { } problem)
                throw new InvalidOperationException($"The window could not be opened: {problem} (run under xvfb-run, or use --headless).");
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // No multisampling on the back buffer: cameras draw their image single-sampled off screen and copy it
            // in, so samples here would smooth nothing of the scene and only cost the clear and the resolve.
            ConfigFlags flags = 0;
            if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
            if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
            Raylib.SetConfigFlags(flags);
            // No drawing is larger than the limit per side; the GPU's own limit is known once GL is.
            using (ComposeTable.SkipWhileOpening())
                Raylib.InitWindow(Math.Min(options.Width, RenderContext.DrawingSideLimit), Math.Min(options.Height, RenderContext.DrawingSideLimit), options.Title);
            if (!Raylib.IsWindowReady())
                throw new InvalidOperationException("The window could not be opened: the window system refused it (run under xvfb-run, or use --headless).");
        }
        _open = this;
        _resizable = options.Resizable;
        Place(options);
        Graphics = RenderContext.ForOpenWindow(options.Diagnostics);
        // A window manager that honours the hint never makes the window larger than the GPU draws; one that does
        // not gets a drawing of that size scaled to the window (RenderContext.BeginWindowFrame).
        if (options.Resizable) Raylib.SetWindowMaxSize(Graphics.MaxDrawingSide, Graphics.MaxDrawingSide);
        // Escape is the handheld back key, handled by the game; it must not close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
    }

    /// <summary>The window's render context: give it to the scenes drawn here (several, in turn, in tests).</summary>
    public RenderContext Graphics { get; }

    /// <summary>False once closed.</summary>
    public bool IsOpen => _open == this;

    /// <summary>The back buffer's width in pixels (the size a frame gives its scene's screen).</summary>
    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    /// <summary>True once the player has asked to close the window.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>The window's place on the desktop and its size now.</summary>
    public WindowPlacement Placement
    {
        get
        {
            EnsureOpen();
            var position = Raylib.GetWindowPosition();
            return new WindowPlacement((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    static void Place(WindowOptions options)
    {
        if (options.Hidden) return;
        int width = options.Width, height = options.Height;
        int monitor = Raylib.GetCurrentMonitor();
        int monitorWidth = Raylib.GetMonitorWidth(monitor), monitorHeight = Raylib.GetMonitorHeight(monitor);
        bool knownMonitor = monitorWidth > 0 && monitorHeight > 0;
        if (options.KeepOnMonitor && knownMonitor && (width > monitorWidth || height > monitorHeight))
        {
            width = Math.Min(width, monitorWidth);
            height = Math.Min(height, monitorHeight);
            Raylib.SetWindowSize(width, height);
        }
        if (options.Position is not { } position) return;
        int x = position.X, y = position.Y;
        if (options.KeepOnMonitor && knownMonitor)
        {
            // The monitor the corner lies on, else the one the window opened on: the window fits inside it.
            for (int m = 0; m < Raylib.GetMonitorCount(); m++)
            {
                var o = Raylib.GetMonitorPosition(m);
                int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
                if (x >= o.X && x < o.X + w && y >= o.Y && y < o.Y + h)
                {
                    (monitor, monitorWidth, monitorHeight) = (m, w, h);
                    break;
                }
            }
            var origin = Raylib.GetMonitorPosition(monitor);
            x = Math.Clamp(x, (int)origin.X, (int)origin.X + Math.Max(0, monitorWidth - width));
            y = Math.Clamp(y, (int)origin.Y, (int)origin.Y + Math.Max(0, monitorHeight - height));
        }
        Raylib.SetWindowPosition(x, y);
    }

    /// <summary>
    /// Asks the window back within what the GPU draws into when it has been made larger (by the window manager or a
    /// program), once for each such size: a window manager that insists keeps its size, and the drawing is then
    /// scaled to it.
    /// </summary>
    internal void KeepWithinDrawingLimit()
    {
        // A window the player cannot resize keeps the size the program gave it.
        if (!_resizable) return;
        int max = Graphics.MaxDrawingSide, width = Width, height = Height;
        if ((width <= max && height <= max) || (width, height) == _limitedFrom) return;
        _limitedFrom = (width, height);
        int w = Math.Min(width, max), h = Math.Min(height, max);
        if (!_limitWarned)
        {
            _limitWarned = true;
            Graphics.Diagnostics.Warn($"The window was made {width}×{height} pixels, larger than the GPU draws into ({max} per side): it is set back to {w}×{h}.");
        }
        Raylib.SetWindowSize(w, h);
    }

    internal void EnsureOpen()
    {
        if (!IsOpen) throw new ObjectDisposedException(nameof(GameWindow), "The window has been closed.");
    }

    /// <summary>Caps the frame rate (0: no cap); the frame's end waits for the next slot.</summary>
    internal void ApplyFrameRate(int framesPerSecond)
    {
        if (framesPerSecond == _appliedFrameRate) return;
        _appliedFrameRate = framesPerSecond;
        Raylib.SetTargetFPS(framesPerSecond);
    }

    internal static void BeginFrame() => BeginFrame(clear: true);

    /// <summary>Starts drawing a frame; without <paramref name="clear"/> the back buffer is left for the render context to clear.</summary>
    internal static void BeginFrame(bool clear)
    {
        Raylib.BeginDrawing();
        if (clear) Raylib.ClearBackground(Color.Black);
    }

    /// <summary>Shows the frame (and waits for the frame-rate cap).</summary>
    internal static void EndFrame() => Raylib.EndDrawing();

    /// <summary>What has been drawn so far in this frame; only before the frame is shown.</summary>
    internal static ScreenPixels Capture()
    {
        // Whatever the last passes queued in raylib's batch reaches the back buffer only when the batch is drawn.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return ScreenPixels.FromTopDown(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!IsOpen) return;
        // The context goes with the window: what it holds is freed by the driver all at once.
        using (Graphics.LetGoWithWindow()) Graphics.Dispose();
        Raylib.CloseWindow();
        _open = null;
    }
}
