namespace Leverage.Engine.Timing;

/// <summary>
/// The one source of time for a scene. Hosts advance it once per frame; everything else reads it.
/// Scaled values follow <see cref="TimeScale"/>; unscaled values are wall (or fixed headless) time.
/// All times are in seconds.
/// </summary>
public sealed class Clock
{
    float _timeScale = 1f;

    /// <summary>Scaled seconds since the scene started (the game clock), kept in double so long runs do not drift.</summary>
    public double TimeExact { get; private set; }

    /// <summary>Scaled seconds since the scene started.</summary>
    public float Time => (float)TimeExact;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Unscaled seconds since the scene started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is frame 0.</summary>
    public long FrameCount { get; private set; } = -1;

    /// <summary>Seconds of scaled time per physics step.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>The longest unscaled frame the clock accepts; a longer stall (a debugger, a dragged window) is cut to this.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames per second the window host aims for; 0 or less runs as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Whether the window host waits for the display's vertical blank.</summary>
    public bool VSync { get; set; }

    /// <summary>How fast scaled time runs: 0 stops the game clock and physics, 2 runs them twice as fast.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number of 0 or more.");
            _timeScale = value;
        }
    }

    /// <summary>Starts a new frame that lasted <paramref name="unscaledSeconds"/>.</summary>
    public void BeginFrame(double unscaledSeconds)
    {
        if (!(unscaledSeconds >= 0) || double.IsInfinity(unscaledSeconds))
            throw new ArgumentOutOfRangeException(nameof(unscaledSeconds), unscaledSeconds, "A frame lasts a finite, non-negative time.");
        double dt = Math.Min(unscaledSeconds, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = (float)dt;
        UnscaledTime += dt;
        double scaled = dt * _timeScale;
        DeltaTime = (float)scaled;
        TimeExact += scaled;
    }
}
