using System.Diagnostics;
using Leverage.Engine.Input;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Hosting;

/// <summary>How a <see cref="GameHost"/> runs its scene.</summary>
public sealed class HostOptions
{
    /// <summary>Where pointer and keys come from; the window's mouse and keys when null, or none without a window.</summary>
    public IInputSource? Input { get; init; }

    /// <summary>
    /// Every frame lasts this many seconds, whatever the wall clock says (repeatable runs); when null, 1/60 s
    /// without a window and the wall time a frame took in one.
    /// </summary>
    public double? FixedDelta { get; init; }

    /// <summary>The window to draw each frame into; null runs frames without drawing anything.</summary>
    public GameWindow? Window { get; init; }

    /// <summary>Ignore the game's target frame rate and run as fast as frames go (benchmarks).</summary>
    public bool Uncapped { get; init; }

    /// <summary>Called with a drawn frame's number (from 0) once it is on screen; start-up timing uses frame 0.</summary>
    public Action<long>? FrameShown { get; init; }
}

/// <summary>
/// Runs a scene's frames, with or without a window: each frame samples input, runs the scene's whole frame and,
/// with a window, draws it into the back buffer and shows it. The same loop serves the game, the autoplayer, the
/// soaks, the benchmarks and the tests, which step it one frame at a time and read a frame's pixels with
/// <see cref="RunFrameAndCapture"/>.
/// </summary>
/// <remarks>
/// With a window, the scene's screen takes the back buffer's size before input is sampled (a change raises
/// <see cref="ScreenInfo.Resized"/> there, between frames), rendering is on while the frame runs and the game's
/// target frame rate caps the loop. A request to lock the screen's orientation is kept on
/// <see cref="ScreenInfo.RequestedOrientation"/> and otherwise ignored: a desktop window does not turn. Without a
/// window the screen keeps the size it was given and nothing is drawn.
/// </remarks>
public sealed class GameHost
{
    const double DefaultDelta = 1.0 / 60.0;

    readonly IInputSource _input;
    readonly Stopwatch _watch = new();
    readonly bool _uncapped;
    readonly Action<long>? _frameShown;
    double _last;
    bool _draws;

    public GameHost(Scene scene, IInputSource? input = null) : this(scene, new HostOptions { Input = input })
    {
    }

    public GameHost(Scene scene, HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(options);
        if (options.FixedDelta is { } fixedDelta && !(fixedDelta > 0 && double.IsFinite(fixedDelta)))
            throw new ArgumentOutOfRangeException(nameof(options), fixedDelta, "A frame must last a positive, finite time.");
        options.Window?.EnsureOpen();
        if (options.Window is { } window && scene.Graphics != window.Graphics)
            throw new ArgumentException("The scene was made without the window's render context: build it with SceneServices.Graphics = the window's Graphics.", nameof(scene));
        Scene = scene;
        Window = options.Window;
        FixedDelta = options.FixedDelta ?? (Window is null ? DefaultDelta : null);
        _input = options.Input ?? (Window is null ? new NoInput() : new WindowInput());
        _uncapped = options.Uncapped;
        _frameShown = options.FrameShown;
        _draws = Window is not null;
    }

    public Scene Scene { get; }

    /// <summary>The window frames are drawn into, or null.</summary>
    public GameWindow? Window { get; }

    /// <summary>Seconds every frame lasts, or null when frames take the wall time they took (a window's real time).</summary>
    public double? FixedDelta { get; }

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>
    /// Whether frames are drawn into the window (true from the start when there is one). Off, frames run as they
    /// would without a window, which is faster (tests draw only the frames they look at).
    /// </summary>
    public bool Draws
    {
        get => _draws;
        set
        {
            if (value && Window is null) throw new InvalidOperationException("Drawing needs a window: give the host one.");
            _draws = value;
        }
    }

    public void RunFrame() => Step(null);

    /// <summary>Runs one drawn frame and returns what it drew, read before it was shown.</summary>
    public ScreenPixels RunFrameAndCapture()
    {
        if (!_draws) throw new InvalidOperationException("Only a drawn frame can be captured: give the host a window and keep Draws on.");
        ScreenPixels? pixels = null;
        Step(() => pixels = GameWindow.Capture());
        return pixels!;
    }

    /// <summary>
    /// Runs up to <paramref name="frames"/> frames, fewer when the game quits or the window is closed; with a
    /// <paramref name="screenshot"/> path the last frame is saved there as PNG. Returns how many frames ran.
    /// </summary>
    public long Run(long frames, string? screenshot = null)
    {
        if (screenshot is not null && !_draws) throw new InvalidOperationException("A screenshot needs a drawn frame: give the host a window.");
        long start = Frames;
        var saveLast = screenshot is null ? null : SaveLastFrame(start, frames, screenshot);
        while (Frames - start < frames && !Stopped) Step(saveLast);
        return Frames - start;
    }

    // Made once per run, and only for a screenshot (a run without one allocates nothing): the last frame (the
    // count reached, or the game quit during it) is saved before it is shown.
    Action SaveLastFrame(long start, long frames, string path) => () =>
    {
        if (Frames - start + 1 >= frames || Scene.App.QuitRequested) GameWindow.Capture().SavePng(path);
    };

    /// <summary>Runs frames until <paramref name="until"/> holds or <paramref name="maxFrames"/> have run; true when it held.</summary>
    public bool RunUntil(Func<bool> until, long maxFrames)
    {
        ArgumentNullException.ThrowIfNull(until);
        for (long i = 0; i < maxFrames && !Stopped; i++)
        {
            if (until()) return true;
            RunFrame();
        }
        return until();
    }

    /// <summary>Runs frames of the fixed length until <paramref name="seconds"/> have passed.</summary>
    public long RunSeconds(double seconds)
    {
        double delta = FixedDelta ?? throw new InvalidOperationException("Running for a number of seconds needs frames of a fixed length.");
        return Run((long)Math.Ceiling(seconds / delta - 1e-9));
    }

    bool Stopped => Scene.App.QuitRequested || (_draws && Window!.CloseRequested);

    void Step(Action? beforePresent)
    {
        bool draw = _draws;
        if (draw)
        {
            Window!.EnsureOpen();
            Window.ApplyFrameRate(_uncapped ? 0 : Math.Max(Scene.Time.TargetFrameRate, 0));
            // Cameras, canvases and input sources place things in screen pixels: the back buffer's, or those of the
            // smaller drawing that is scaled to a window larger than the GPU draws into.
            Window.KeepWithinDrawingLimit();
            var (width, height) = Window.Graphics.BeginWindowFrame(Window.Width, Window.Height);
            Scene.Screen.Resize(width, height);
        }
        double dt = FixedDelta ?? WallDelta();
        var sample = _input.Sample(Frames, Scene);
        if (draw)
        {
            Scene.RenderingEnabled = true;
            var timings = Window!.Graphics.PassTimings;
            timings.BeginFrame();
            // The window's clear waits for the first draw into it: a camera that clears all of it makes it needless.
            GameWindow.BeginFrame(clear: !Window.Graphics.ClearWindowLater());
            timings.Mark(FrameStep.FrameStart);
            try
            {
                Scene.RunFrame(dt, sample);
                Window.Graphics.ClearWindowIfPending();
                Window.Graphics.EndWindowFrame();
                beforePresent?.Invoke();
                timings.Mark(FrameStep.Rest);
            }
            finally
            {
                GameWindow.EndFrame();
                timings.EndFrame();
            }
            _frameShown?.Invoke(Frames);
        }
        else
        {
            // A window's host between drawn frames: nothing may draw outside a frame of the window.
            if (Window is not null) Scene.RenderingEnabled = false;
            Scene.RunFrame(dt, sample);
        }
        Frames++;
    }

    double WallDelta()
    {
        if (!_watch.IsRunning)
        {
            _watch.Start();
            _last = 0;
            return DefaultDelta;
        }
        double now = _watch.Elapsed.TotalSeconds;
        double dt = now - _last;
        _last = now;
        return dt;
    }
}
