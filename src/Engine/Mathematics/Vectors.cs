using System.Numerics;

namespace Leverage.Engine.Mathematics;

/// <summary>Vector helpers that <see cref="System.Numerics.Vector3"/> lacks.</summary>
public static class Vectors
{
    /// <summary>
    /// Spherical interpolation of two vectors taken from the origin: the direction turns along the great arc from
    /// <paramref name="from"/>'s direction to <paramref name="to"/>'s by the fraction <paramref name="t"/> of the
    /// angle between them, and the length changes linearly. <paramref name="t"/> is clamped to 0..1; 0 gives
    /// <paramref name="from"/> and 1 gives <paramref name="to"/> exactly.
    /// </summary>
    /// <remarks>
    /// A zero vector has no direction: then the result moves on the straight line between the two. Opposite
    /// directions turn about an axis perpendicular to <paramref name="from"/> (about y when it can, else about z).
    /// </remarks>
    public static Vector3 Slerp(Vector3 from, Vector3 to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (t <= 0f) return from;
        if (t >= 1f) return to;
        float lengthFrom = from.Length(), lengthTo = to.Length();
        if (lengthFrom < 1e-6f || lengthTo < 1e-6f) return Vector3.Lerp(from, to, t);
        Vector3 a = from / lengthFrom, b = to / lengthTo;
        float length = lengthFrom + (lengthTo - lengthFrom) * t;
        float cos = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        float angle = MathF.Acos(cos);
        if (angle < 1e-5f) return Vector3.Normalize(Vector3.Lerp(a, b, t)) * length;
        Vector3 axis = Vector3.Cross(a, b);
        if (axis.LengthSquared() < 1e-12f)
        {
            axis = Vector3.Cross(Vector3.UnitY, a);
            if (axis.LengthSquared() < 1e-12f) axis = Vector3.Cross(Vector3.UnitZ, a);
        }
        // Turning a about a × b by the whole angle gives b, so a fraction of it walks the arc.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * t);
        return Vector3.Transform(a, turn) * length;
    }
}
