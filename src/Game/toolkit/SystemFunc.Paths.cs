using System.Collections;
using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Toolkit;

// Motions along a Bézier path and turns towards a direction, shaped by an ease curve.
public partial class SystemFunc
{
    /// <summary>
    /// The progress, 0 to 1, of an <paramref name="easeType"/> curve after <paramref name="time"/> of
    /// <paramref name="duration"/> seconds (see <see cref="EaseType"/>); an undefined type gives 0.
    /// </summary>
    public static float EaseProgress(EaseType easeType, float time, float duration) => easeType switch
    {
        EaseType.Linear => time / duration,
        EaseType.EaseIn => MathF.Sin(time * HalfPi / duration),
        EaseType.EaseOut => 1f - MathF.Cos(time * HalfPi / duration),
        EaseType.EaseInOut => (1f - MathF.Cos(time * Pi / duration)) * 0.5f,
        _ => 0f,
    };

    /// <summary>
    /// Moves <paramref name="target"/> along one Bézier curve from where it stands through the control points
    /// <paramref name="positions"/> (world space): the curve ends on the last one and is only drawn towards the
    /// others. <paramref name="value"/> is the duration in seconds, or with <see cref="BenchMark.Speed"/> the
    /// average speed in world units per second along the curve (its length measured with 100 segments).
    /// </summary>
    /// <remarks>
    /// The target stays at its start in the first frame and is put exactly on the last position in the resume
    /// after the last frame of the run, so the motion lasts the duration plus at most a frame. A deactivated target
    /// is put there at the next resume; a destroyed one ends the routine; stopped from outside, it stays where it
    /// is. A negative or undefined duration, or an undefined ease type, puts it there at once.
    /// </remarks>
    public static IEnumerator MovePosition(SceneObject target, BenchMark benchMark, float value, EaseType easeType, Vector3[] positions)
    {
        var scene = target.Scene;
        scene.Log.Write($"MovePosition({target}, {benchMark}, {value}, {easeType}, {positions})");
        var points = new Vector3[positions.Length + 1];
        points[0] = target.Transform.Position;
        positions.CopyTo(points, 1);
        float stepTime = benchMark switch
        {
            BenchMark.Time => value,
            BenchMark.Speed => BezierLength(points, 100) / value,
            _ => 0f,
        };
        float time = 0f;
        if (Enum.IsDefined(easeType))
        {
            while (ActiveCheck(target) && time < stepTime)
            {
                target.Transform.Position = BezierPoint(points, EaseProgress(easeType, time, stepTime));
                time += scene.Time.DeltaTime;
                yield return null;
            }
        }
        if (target.IsAlive) target.Transform.Position = positions[^1];
    }

    /// <summary>
    /// Turns <paramref name="target"/> until its forward axis points along <paramref name="direction"/> (world
    /// space, any non-zero length). <paramref name="value"/> is the duration in seconds, or with
    /// <see cref="BenchMark.Speed"/> the turning speed in radians per second.
    /// </summary>
    /// <remarks>
    /// The forward axis is interpolated as a vector, component by component, from where it points at the start to
    /// the direction, and the object looks along it with the world's up as the up hint; so the turn is fastest
    /// in the middle even for <see cref="EaseType.Linear"/>, the roll follows the up hint, and a turn to the exact
    /// opposite flips half way instead of sweeping round. Ends, deactivation and stops as
    /// <see cref="MovePosition"/>.
    /// </remarks>
    public static IEnumerator RotateDirection(SceneObject target, BenchMark benchMark, float value, EaseType easeType, Vector3 direction)
    {
        var scene = target.Scene;
        scene.Log.Write($"RotateDirection({target}, {benchMark}, {value}, {easeType}, {direction})");
        direction = Normalized(direction);
        Vector3 origin = target.Transform.Forward;
        float stepTime = benchMark switch
        {
            BenchMark.Time => value,
            BenchMark.Speed => AngleDegrees(origin, direction) / (value * DegreesPerRadian),
            _ => 0f,
        };
        float time = 0f;
        if (Enum.IsDefined(easeType))
        {
            while (ActiveCheck(target) && time < stepTime)
            {
                float p = EaseProgress(easeType, time, stepTime);
                target.Transform.Rotation = Rotations.LookRotation(origin + (direction - origin) * p, Vector3.UnitY);
                time += scene.Time.DeltaTime;
                yield return null;
            }
        }
        if (target.IsAlive) target.Transform.Rotation = Rotations.LookRotation(direction, Vector3.UnitY);
    }

    // A vector too short to have a direction normalizes to zero instead of to NaN.
    static Vector3 Normalized(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    // The angle between two directions in degrees, 0 to 180; 0 when either has no length.
    static float AngleDegrees(Vector3 a, Vector3 b)
    {
        float denominator = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        float cos = Math.Clamp(Vector3.Dot(a, b) / denominator, -1f, 1f);
        return MathF.Acos(cos) * Rotations.Rad2Deg;
    }
}
