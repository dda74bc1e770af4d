using System.Diagnostics;

namespace Leverage.Engine.Rendering;

/// <summary>The steps of a drawn frame, in the order they run, as <see cref="PassTimings"/> names them.</summary>
public enum FrameStep
{
    /// <summary>The window's frame begins and its back buffer is cleared.</summary>
    FrameStart,
    /// <summary>The scene's frame up to rendering: input, physics, components, routines.</summary>
    Logic,
    /// <summary>A camera's set-up, the clear of its image and the sky.</summary>
    ClearAndSky,
    /// <summary>The sun's shadow map.</summary>
    ShadowMap,
    /// <summary>The depth pre-pass and the depth-normals texture, when asked for.</summary>
    DepthTextures,
    /// <summary>The screen-space shadow mask, when something needs it.</summary>
    ShadowMask,
    /// <summary>Opaque renderers.</summary>
    Opaque,
    /// <summary>Transparent renderers.</summary>
    Transparent,
    /// <summary>Screen effects, and the camera's image copied to the window.</summary>
    ImageEffects,
    /// <summary>The user interface's canvases.</summary>
    Interface,
    /// <summary>What follows in the frame: the overlay, notices, the end of the frame.</summary>
    Rest,
    /// <summary>The frame shown (buffer swap).</summary>
    Present,
}

/// <summary>
/// Wall time of each step of drawn frames, the GPU made to finish after every step (glFinish) so that each step is
/// charged with its own drawing: for benchmarks and profiling, since the finishing itself makes a frame slower.
/// Off unless <see cref="Enabled"/>; then every frame the window's host draws adds to the totals.
/// </summary>
public sealed class PassTimings
{
    static readonly int StepCount = Enum.GetValues<FrameStep>().Length;

    readonly RenderContext _graphics;
    readonly double[] _milliseconds = new double[StepCount];
    long _last;
    bool _inFrame;

    internal PassTimings(RenderContext graphics) => _graphics = graphics;

    /// <summary>When true, each drawn frame finishes the GPU after every step and adds each step's time.</summary>
    public bool Enabled { get; set; }

    /// <summary>Frames timed since the last <see cref="Reset"/>.</summary>
    public int Frames { get; private set; }

    /// <summary>Mean milliseconds of a step per timed frame (all cameras of a frame together).</summary>
    public double MeanMilliseconds(FrameStep step) => Frames == 0 ? 0 : _milliseconds[(int)step] / Frames;

    /// <summary>Mean milliseconds of a whole timed frame.</summary>
    public double MeanFrameMilliseconds => Frames == 0 ? 0 : _milliseconds.Sum() / Frames;

    public void Reset()
    {
        Array.Clear(_milliseconds);
        Frames = 0;
    }

    internal void BeginFrame()
    {
        if (!Enabled) return;
        _graphics.Finish();
        _last = Stopwatch.GetTimestamp();
        _inFrame = true;
    }

    /// <summary>Charges the time since the last mark to <paramref name="step"/>.</summary>
    internal void Mark(FrameStep step)
    {
        if (!Enabled || !_inFrame) return;
        _graphics.Finish();
        long now = Stopwatch.GetTimestamp();
        _milliseconds[(int)step] += Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
        _last = now;
    }

    internal void EndFrame()
    {
        if (!Enabled || !_inFrame) return;
        Mark(FrameStep.Present);
        _inFrame = false;
        Frames++;
    }
}
