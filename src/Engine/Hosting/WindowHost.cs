using System.Diagnostics;
using Leverage.Engine.Input;
using Leverage.Engine.Scenes;
using Raylib_cs;

namespace Leverage.Engine.Hosting;

/// <summary>Settings of a window run.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Leverage";
    public bool Resizable { get; init; } = true;

    /// <summary>Hidden windows render off-screen (screenshots of scripted runs).</summary>
    public bool Hidden { get; init; }

    /// <summary>When set every frame lasts this long instead of the wall time it took (repeatable scripted runs).</summary>
    public double? FixedDelta { get; init; }

    /// <summary>Input source; the window's own mouse and keys when null.</summary>
    public IInputSource? Input { get; init; }

    /// <summary>Called with the frame's number (from 0) once it is on screen; start-up timing uses frame 0.</summary>
    public Action<long>? FrameShown { get; init; }
}

/// <summary>
/// Runs a scene in a raylib window in real time. There is one window per process (raylib keeps global state).
/// The host owns the window: it opens it before the scene is built (so GPU resources can load) and closes it last.
/// </summary>
public sealed class WindowHost : IDisposable
{
    static bool _open;
    readonly WindowOptions _options;
    readonly IInputSource _input;
    readonly Stopwatch _watch = new();
    double _last;
    bool _disposed;

    public WindowHost(WindowOptions? options = null)
    {
        _options = options ?? new WindowOptions();
        if (_open) throw new InvalidOperationException("A window is already open in this process; raylib supports one.");
        // The probe's connection to the X server stays open until the window exists (see DisplayProbe).
        using (var probe = DisplayProbe.Open())
        {
            if (probe.Problem is { } problem)
                throw new InvalidOperationException($"The window could not be opened: {problem} (run under xvfb-run, or use --headless).");
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = ConfigFlags.Msaa4xHint;
            if (_options.Resizable) flags |= ConfigFlags.ResizableWindow;
            if (_options.Hidden) flags |= ConfigFlags.HiddenWindow;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
            if (!Raylib.IsWindowReady())
                throw new InvalidOperationException("The window could not be opened: the window system refused it (run under xvfb-run, or use --headless).");
        }
        _open = true;
        // Escape is the handheld back key, handled by the game; it must not close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        _input = _options.Input ?? new WindowInput();
    }

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>
    /// Runs frames until the window closes, the game quits or <paramref name="maxFrames"/> have run; with a
    /// <paramref name="screenshot"/> path the last frame is saved there as PNG.
    /// </summary>
    public long Run(Scene scene, long maxFrames = long.MaxValue, string? screenshot = null)
    {
        scene.RenderingEnabled = true;
        _watch.Start();
        _last = _watch.Elapsed.TotalSeconds;
        int appliedFps = int.MinValue;
        // Made once per run: the last frame (the count reached, or the game quit during it) is saved before it is shown.
        Action<Scene>? saveLast = screenshot is null ? null : s =>
        {
            if (Frames + 1 >= maxFrames || s.App.QuitRequested) SaveScreenshot(screenshot);
        };
        while (Frames < maxFrames && !Raylib.WindowShouldClose() && !scene.App.QuitRequested)
        {
            if (scene.Time.TargetFrameRate != appliedFps)
            {
                appliedFps = scene.Time.TargetFrameRate;
                Raylib.SetTargetFPS(Math.Max(appliedFps, 0));
            }
            // Input sources place pointers on the screen: it has the window's size before they are asked.
            scene.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            double now = _watch.Elapsed.TotalSeconds;
            double dt = _options.FixedDelta ?? (Frames == 0 ? 1.0 / 60.0 : now - _last);
            _last = now;
            var sample = _input.Sample(Frames, scene);
            DrawFrame(scene, dt, sample, saveLast);
            _options.FrameShown?.Invoke(Frames);
            Frames++;
        }
        return Frames;
    }

    /// <summary>
    /// Runs one frame of <paramref name="scene"/> drawn into the window's back buffer and shows it: the scene's
    /// screen takes the window's size first (the cameras, canvases and overlay all place things in those pixels,
    /// so they must be the back buffer's), then <see cref="Scene.RunFrame"/> runs between raylib's begin and end
    /// of drawing. <paramref name="beforePresent"/> runs after the frame, while the back buffer still holds it
    /// (screenshots; tests read pixels there with <see cref="CaptureScreen"/>). Needs the open window.
    /// </summary>
    public static void DrawFrame(Scene scene, double dt, in InputSample sample, Action<Scene>? beforePresent = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("Drawing a frame needs the open window.");
        scene.RenderingEnabled = true;
        scene.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        try
        {
            scene.RunFrame(dt, sample);
            beforePresent?.Invoke(scene);
        }
        finally
        {
            Raylib.EndDrawing();
        }
    }

    /// <summary>
    /// What has been drawn so far in this frame, as an RGBA image with its first row at the top (the caller unloads
    /// it). Call it before the frame is shown, from <see cref="DrawFrame"/>'s before-present step.
    /// </summary>
    public static Image CaptureScreen()
    {
        // Whatever the last passes queued in raylib's batch reaches the back buffer only when the batch is drawn.
        Rlgl.DrawRenderBatchActive();
        return Raylib.LoadImageFromScreen();
    }

    /// <summary>Saves what has been drawn so far in this frame as a PNG.</summary>
    public static void SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = CaptureScreen();
        try
        {
            if (!Raylib.ExportImage(image, full)) throw new IOException($"Could not write the screenshot to {full}.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.CloseWindow();
        _open = false;
    }
}
