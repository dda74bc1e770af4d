using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Tweens;

/// <summary>How a looping tween starts each new loop.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops alternate forwards and backwards (ping-pong).</summary>
    Yoyo,
}

/// <summary>
/// A handle to a running tween: a value (a position, a scale, a float reached through a getter and a setter)
/// moving from where it is to an end value over a duration of clock time, along an <see cref="Ease"/> curve.
/// </summary>
/// <remarks>
/// <para>A tween is a function of clock time: it records the clock time at which it starts (its creation plus its
/// delay), its duration, ease and values, and each frame writes the value for the current time. Its start value
/// is read the first time it writes, after the delay. Tweens advance in the scene's tween phase, after routines
/// have resumed, on scaled time unless <see cref="SetUnscaled"/> says otherwise.</para>
/// <para>A tween created in a frame writes its start value in that frame and reaches its end once its duration has
/// passed on the clock; then it writes the end value exactly, calls <see cref="OnComplete"/> once and ends. A tween
/// whose transform's object (or linked object, <see cref="SetLink"/>) is destroyed ends silently, without writing
/// again and without its completion callback.</para>
/// <para>Tween states are pooled. A handle goes stale when its tween ends; every call on a stale handle does
/// nothing (<see cref="IsActive"/> is false), so keeping a handle after the end is safe.</para>
/// <para>The default ease, used when none is set, is <see cref="DefaultEase"/> (<see cref="Ease.OutQuad"/>).</para>
/// </remarks>
public readonly struct Tween : IEquatable<Tween>
{
    /// <summary>The ease of a tween that is given none: a quick start that slows into the end.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    readonly TweenCore? _core;
    readonly int _version;

    internal Tween(TweenCore core)
    {
        _core = core;
        _version = core.Version;
    }

    /// <summary>The state of a tween that has just been started (for its creator to fill in).</summary>
    internal TweenCore CoreForSetup => _core!;

    TweenCore? Core => _core is not null && _core.Version == _version && _core.Live ? _core : null;

    /// <summary>True until the tween completes, is killed, or its target object is destroyed.</summary>
    public bool IsActive => Core is { TargetLost: false };

    /// <summary>True while the tween is active and not paused (its delay counts as playing).</summary>
    public bool IsPlaying => Core is { Paused: false };

    /// <summary>Seconds of one loop.</summary>
    public float Duration => Core?.Duration ?? 0f;

    /// <summary>Seconds since the tween's start (negative during its delay); 0 for a stale handle.</summary>
    public float Elapsed => Core is { } c ? (float)((c.Paused ? c.PausedAt : c.Now) - c.StartTime) : 0f;

    public Ease Ease => Core?.Ease ?? DefaultEase;

    public Tween SetEase(Ease ease)
    {
        if (Core is { } c) c.Ease = ease;
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> from the tween's creation before it starts.</summary>
    public Tween SetDelay(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay is a finite number of seconds, 0 or more.");
        if (Core is { } c)
        {
            c.Delay = seconds;
            c.StartTime = c.CreatedAt + seconds;
        }
        return this;
    }

    /// <summary>
    /// Repeats the tween <paramref name="loops"/> times in all (−1: forever, until killed). A forever-looping tween
    /// never completes.
    /// </summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (loops == 0 || loops < -1)
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops are 1 or more, or −1 for endless.");
        if (Core is { } c)
        {
            c.Loops = loops;
            c.LoopType = type;
        }
        return this;
    }

    /// <summary>Runs the tween on unscaled time, so that it moves while the game clock is slowed or stopped.</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        if (Core is { } c && c.Unscaled != unscaled)
        {
            // Keep every moment of the tween where it stands relative to "now" on the new clock.
            double before = c.Now;
            c.Unscaled = unscaled;
            double offset = c.Now - before;
            c.CreatedAt += offset;
            c.StartTime += offset;
            c.PausedAt += offset;
        }
        return this;
    }

    /// <summary>Ties the tween to <paramref name="target"/>: when that object is destroyed the tween ends silently.</summary>
    public Tween SetLink(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (Core is { } c) c.Link = target;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> once, when the tween reaches its end (not when killed).</summary>
    public Tween OnComplete(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Core is { } c) c.Completed = callback;
        return this;
    }

    public Tween Pause()
    {
        if (Core is { Paused: false } c)
        {
            c.Paused = true;
            c.PausedAt = c.Now;
        }
        return this;
    }

    /// <summary>Resumes a paused tween where it stood; the paused time is not made up.</summary>
    public Tween Play()
    {
        if (Core is { Paused: true } c)
        {
            double now = c.Now;
            c.StartTime += now - c.PausedAt;
            c.CreatedAt += now - c.PausedAt;
            c.Paused = false;
        }
        return this;
    }

    /// <summary>
    /// Jumps to <paramref name="seconds"/> after the tween's start and writes the value for that moment now; the tween
    /// goes on from there. Jumping to or past its end completes it (its callback runs).
    /// </summary>
    public void Goto(float seconds)
    {
        if (Core is not { } c) return;
        double now = c.Paused ? c.PausedAt : c.Now;
        c.StartTime = now - seconds;
        c.CreatedAt = c.StartTime - c.Delay;
        c.Runner.Step(c, now);
    }

    /// <summary>Ends the tween. With <paramref name="complete"/> it first writes its end value and calls its callback.</summary>
    public void Kill(bool complete = false)
    {
        if (Core is not { } c) return;
        if (complete) c.Runner.Complete(c);
        else c.Runner.Release(c);
    }

    // Creation ---------------------------------------------------------------------------------------

    /// <summary>Tweens a float reached through <paramref name="getter"/> and <paramref name="setter"/>, in the current scene.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Runner().Start(TweenKind.Float, null, getter, setter, new Vector4(end, 0, 0, 0), duration);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Runner().Start(TweenKind.Vector2, null, getter, setter, new Vector4(end, 0, 0), duration);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Runner().Start(TweenKind.Vector3, null, getter, setter, TweenCore.Pack(end), duration);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Runner().Start(TweenKind.Color, null, getter, setter, TweenCore.Pack(end), duration);

    static TweenRunner Runner() =>
        (Scene.Current ?? throw new InvalidOperationException("No scene is current on this thread; create the tween through a scene's TweenRunner."))
        .GetSystem<TweenRunner>();

    public bool Equals(Tween other) => ReferenceEquals(_core, other._core) && _version == other._version;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(_core, _version);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
