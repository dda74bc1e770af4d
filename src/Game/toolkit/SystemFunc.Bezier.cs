using System.Numerics;

namespace Leverage.Game.Toolkit;

public partial class SystemFunc
{
    /// <summary>
    /// The point at <paramref name="value"/> (0 at the first control point, 1 at the last) of the Bézier curve
    /// through <paramref name="points"/> in Bernstein form, of degree one less than the number of points. No
    /// points give the zero vector, one point gives itself.
    /// </summary>
    /// <remarks>The binomial coefficients are exact integers up to 68 control points, then close doubles.</remarks>
    public static Vector3 BezierPoint(Vector3[] points, float value)
    {
        ArgumentNullException.ThrowIfNull(points);
        int degree = points.Length - 1;
        var sum = Vector3.Zero;
        if (degree < 0) return sum;
        float rest = 1f - value;
        // C(degree, i) built term by term: C(n, i + 1) = C(n, i) × (n − i) / (i + 1), each division exact.
        UInt128 exact = 1;
        double approx = 1;
        bool exactRange = degree <= 67;
        for (int i = 0; i <= degree; i++)
        {
            float coefficient = exactRange ? (float)(ulong)exact : (float)approx;
            float weight = coefficient * Power(rest, degree - i) * Power(value, i);
            sum += points[i] * weight;
            if (exactRange) exact = exact * (UInt128)(degree - i) / (UInt128)(i + 1);
            else approx = approx * (degree - i) / (i + 1);
        }
        return sum;
    }

    // A power with exponent 0 is 1, also for a base of 0.
    static float Power(float x, int n) => n == 0 ? 1f : MathF.Pow(x, n);

    /// <summary>
    /// The length of the polyline through <paramref name="accuracy"/> + 1 evenly spaced points of the curve
    /// (see <see cref="BezierPoint"/>): a little under the curve's length, closer as <paramref name="accuracy"/>
    /// grows. An accuracy below 1 gives 0. Costs 2 × <paramref name="accuracy"/> curve evaluations.
    /// </summary>
    public static float BezierLength(Vector3[] points, int accuracy)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (accuracy < 1) return 0f;
        float length = 0f;
        for (int i = 0; i < accuracy; i++)
        {
            var a = BezierPoint(points, i / (float)accuracy);
            var b = BezierPoint(points, (i + 1) / (float)accuracy);
            length += Vector3.Distance(a, b);
        }
        return length;
    }
}
