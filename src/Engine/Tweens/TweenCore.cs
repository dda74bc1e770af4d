using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Tweens;

/// <summary>What a tween drives; decides how its four-float start and end values are read and written.</summary>
internal enum TweenKind
{
    Position,
    LocalPosition,
    Jump,
    LocalJump,
    LocalScale,
    Rotation,
    LocalRotation,
    Float,
    Vector2,
    Vector3,
    Color,
}

/// <summary>
/// The pooled state of one tween. A tween is a pure function of clock time: it keeps the clock time at which it
/// starts, its duration, ease, loops and start/end values, and <see cref="ApplyAt"/> writes the value for any
/// moment. <see cref="Version"/> changes each time the state is released, so stale handles see a dead tween.
/// </summary>
internal sealed class TweenCore
{
    public TweenRunner Runner = null!;
    public int Version;
    public bool Live;

    public TweenKind Kind;
    public Transform? Transform;
    public SceneObject? Link;
    public Delegate? Getter;
    public Delegate? Setter;
    public Action? Completed;

    public Vector4 From;
    public Vector4 To;
    public bool Captured;

    public float Duration;
    public float JumpPower;
    public int JumpCount;
    public Ease Ease;
    public int Loops = 1;
    public LoopType LoopType;
    public bool Unscaled;

    /// <summary>Clock time at creation; the tween's time zero is that plus the delay.</summary>
    public double CreatedAt;
    public float Delay;
    public double StartTime;
    public bool Paused;
    public double PausedAt;

    public double TotalDuration => Loops < 0 ? double.PositiveInfinity : (double)Duration * Loops;

    public double Now => Unscaled ? Runner.Scene.Time.UnscaledTime : Runner.Scene.Time.TimeExact;

    /// <summary>The linked object is gone (or its transform's object is): the tween must not touch it.</summary>
    public bool TargetLost => (Link is not null && !Link.IsAlive) || (Transform is not null && !Transform.Object.IsAlive);

    public void Reset()
    {
        Live = false;
        Transform = null;
        Link = null;
        Getter = null;
        Setter = null;
        Completed = null;
        From = To = default;
        Captured = false;
        Duration = 0f;
        JumpPower = 0f;
        JumpCount = 1;
        Ease = Tween.DefaultEase;
        Loops = 1;
        LoopType = LoopType.Restart;
        Unscaled = false;
        CreatedAt = StartTime = PausedAt = 0;
        Delay = 0f;
        Paused = false;
    }

    /// <summary>
    /// Writes the value for clock time <paramref name="now"/>; returns true when the tween has reached its end
    /// (the end value is then written exactly). Before the delay is over nothing is written.
    /// </summary>
    public bool ApplyAt(double now)
    {
        double elapsed = now - StartTime;
        if (elapsed < 0) return false;
        // Frame times summed in double land a hair short of round durations; that hair counts as arrived.
        const double arrival = 1e-6;
        double total = TotalDuration;
        if (elapsed >= total - arrival)
        {
            Capture();
            bool endsAtStart = LoopType == LoopType.Yoyo && Loops % 2 == 0;
            Write(endsAtStart ? 0f : 1f);
            return true;
        }
        float t;
        if (Duration <= 0f)
        {
            t = 1f;
        }
        else
        {
            double loop = Math.Floor(elapsed / Duration);
            t = (float)((elapsed - loop * Duration) / Duration);
            if (LoopType == LoopType.Yoyo && ((long)loop & 1) == 1) t = 1f - t;
        }
        Capture();
        Write(t);
        return false;
    }

    /// <summary>Reads the start value the first time the tween writes (after its delay), as a tween library does.</summary>
    void Capture()
    {
        if (Captured) return;
        Captured = true;
        From = Kind switch
        {
            TweenKind.Position or TweenKind.Jump => Pack(Transform!.Position),
            TweenKind.LocalPosition or TweenKind.LocalJump => Pack(Transform!.LocalPosition),
            TweenKind.LocalScale => Pack(Transform!.LocalScale),
            TweenKind.Rotation => Pack(Transform!.Rotation),
            TweenKind.LocalRotation => Pack(Transform!.LocalRotation),
            TweenKind.Float => new Vector4(((Func<float>)Getter!)(), 0, 0, 0),
            TweenKind.Vector2 => new Vector4(((Func<Vector2>)Getter!)(), 0, 0),
            TweenKind.Vector3 => Pack(((Func<Vector3>)Getter!)()),
            TweenKind.Color => Pack(((Func<Color>)Getter!)()),
            _ => From,
        };
    }

    void Write(float t)
    {
        float e = Easing.Evaluate(Ease, t);
        // from·(1−e) + to·e is exact at both ends (e = 0 gives from, e = 1 gives to), unlike from + (to − from)·e.
        Vector4 v = From * (1f - e) + To * e;
        switch (Kind)
        {
            case TweenKind.Position:
                Transform!.Position = Unpack3(v);
                break;
            case TweenKind.LocalPosition:
                Transform!.LocalPosition = Unpack3(v);
                break;
            case TweenKind.Jump:
                Transform!.Position = Unpack3(v) + Vector3.UnitY * HopHeight(e);
                break;
            case TweenKind.LocalJump:
                Transform!.LocalPosition = Unpack3(v) + Vector3.UnitY * HopHeight(e);
                break;
            case TweenKind.LocalScale:
                Transform!.LocalScale = Unpack3(v);
                break;
            case TweenKind.Rotation:
                Transform!.Rotation = Turn(e);
                break;
            case TweenKind.LocalRotation:
                Transform!.LocalRotation = Turn(e);
                break;
            case TweenKind.Float:
                ((Action<float>)Setter!)(v.X);
                break;
            case TweenKind.Vector2:
                ((Action<Vector2>)Setter!)(new Vector2(v.X, v.Y));
                break;
            case TweenKind.Vector3:
                ((Action<Vector3>)Setter!)(Unpack3(v));
                break;
            case TweenKind.Color:
                ((Action<Color>)Setter!)(new Color(v.X, v.Y, v.Z, v.W));
                break;
        }
    }

    /// <summary>
    /// Height above the straight path: one parabolic arc per jump, each taking an equal share of the eased
    /// progress, peaking at <see cref="JumpPower"/> in its middle and landing at zero. Progress outside 0..1 (an
    /// overshooting ease) is held on the ground.
    /// </summary>
    float HopHeight(float e)
    {
        if (!(e > 0f) || e >= 1f) return 0f;
        float phase = e * JumpCount;
        float f = phase - MathF.Floor(phase);
        return JumpPower * 4f * f * (1f - f);
    }

    Quaternion Turn(float e)
    {
        var a = new Quaternion(From.X, From.Y, From.Z, From.W);
        var b = new Quaternion(To.X, To.Y, To.Z, To.W);
        if (e == 0f) return a;
        if (e == 1f) return b;
        return Quaternion.Slerp(a, b, e);
    }

    internal static Vector4 Pack(Vector3 v) => new(v, 0f);

    internal static Vector4 Pack(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal static Vector4 Pack(Color c) => new(c.R, c.G, c.B, c.A);

    static Vector3 Unpack3(Vector4 v) => new(v.X, v.Y, v.Z);
}
