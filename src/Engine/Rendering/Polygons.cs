using System.Numerics;
using Leverage.Engine.Mathematics;

namespace Leverage.Engine.Rendering;

/// <summary>
/// Convex outlines for <see cref="SpriteBatch.FillPolygon(ReadOnlySpan{Vector2}, Color)"/>: rectangles, rounded
/// rectangles, ellipses, and the cut of an outline by a half-plane (fill amounts, bands). Nothing allocates: callers
/// pass the spans, <see cref="MaxPoints"/> long at most.
/// </summary>
public static class Polygons
{
    /// <summary>Room enough for any outline made here and any cut of one.</summary>
    public const int MaxPoints = 192;

    /// <summary>Keeps the part of <paramref name="input"/> where dot(normal, p) ≤ limit; returns the new count.</summary>
    public static int ClipHalfPlane(ReadOnlySpan<Vector2> input, Span<Vector2> output, Vector2 normal, float limit)
    {
        int n = 0;
        for (int i = 0; i < input.Length; i++)
        {
            var a = input[i];
            var b = input[(i + 1) % input.Length];
            float da = Vector2.Dot(normal, a) - limit;
            float db = Vector2.Dot(normal, b) - limit;
            if (da <= 0f && n < output.Length) output[n++] = a;
            if ((da < 0f && db > 0f) || (da > 0f && db < 0f))
            {
                float t = da / (da - db);
                if (n < output.Length) output[n++] = a + (b - a) * t;
            }
        }
        return n;
    }

    public static int Rectangle(Rect r, Span<Vector2> output)
    {
        output[0] = new Vector2(r.X, r.Y);
        output[1] = new Vector2(r.XMax, r.Y);
        output[2] = new Vector2(r.XMax, r.YMax);
        output[3] = new Vector2(r.X, r.YMax);
        return 4;
    }

    /// <summary>
    /// A rectangle with corners rounded by <paramref name="radius"/> (clamped to half the shorter side), each corner
    /// a quarter circle of <paramref name="segments"/> steps.
    /// </summary>
    public static int RoundedRectangle(Rect r, float radius, Span<Vector2> output, int segments = 8)
    {
        radius = Math.Clamp(radius, 0f, MathF.Min(r.Width, r.Height) * 0.5f);
        if (radius <= 0f) return Rectangle(r, output);
        segments = Math.Clamp(segments, 1, MaxPoints / 4 - 1);
        int n = 0;
        Span<Vector2> centres =
        [
            new(r.XMax - radius, r.Y + radius),
            new(r.XMax - radius, r.YMax - radius),
            new(r.X + radius, r.YMax - radius),
            new(r.X + radius, r.Y + radius),
        ];
        for (int corner = 0; corner < 4; corner++)
        {
            float start = -MathF.PI * 0.5f + corner * MathF.PI * 0.5f;
            for (int s = 0; s <= segments; s++)
            {
                float angle = start + s * (MathF.PI * 0.5f / segments);
                output[n++] = centres[corner] + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
            }
        }
        return n;
    }

    /// <summary>The ellipse inscribed in the rectangle, as <paramref name="segments"/> points.</summary>
    public static int Ellipse(Rect r, Span<Vector2> output, int segments = 64)
    {
        segments = Math.Clamp(segments, 3, MaxPoints);
        var c = r.Center;
        var half = r.Size * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float angle = i * (MathF.Tau / segments);
            output[i] = c + new Vector2(MathF.Cos(angle) * half.X, MathF.Sin(angle) * half.Y);
        }
        return segments;
    }

    public static void Offset(Span<Vector2> points, Vector2 offset)
    {
        for (int i = 0; i < points.Length; i++) points[i] += offset;
    }
}
