/*
 * Checks the Bezier helpers of SystemFunc against values worked out by hand or from the binomial
 * formula. BezierPoint is tried on empty, single, short and long point lists, then BezierLength on
 * a straight segment and on a parabola of known length. The tests share no state; Near compares by
 * distance where rounding is expected, while the exact cases use plain equality.
 */
using System.Numerics;
using Leverage.Game.Toolkit;

namespace Leverage.Game.Tests.Toolkit;

public class BezierTests
{
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(1f)]
    [InlineData(1.7f)]
    public void No_points_give_zero_and_one_point_gives_itself_for_every_value(float t)
    {
        Assert.Equal(Vector3.Zero, SystemFunc.BezierPoint([], t));
        Assert.Equal(new Vector3(4, -2, 9), SystemFunc.BezierPoint([new Vector3(4, -2, 9)], t));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Two_points_interpolate_linearly(float t)
    {
        var a = new Vector3(1, 2, 3);
        var b = new Vector3(-3, 6, 11);
        Near(Vector3.Lerp(a, b, t), SystemFunc.BezierPoint([a, b], t));
    }

    /// <summary>
    /// The ends are compared without tolerance, so at 0 and 1 the other points must contribute
    /// exactly nothing. The arch at one half weighs its points 1/4, 1/2, 1/4: (0,0)/4 + (1,2)/2 +
    /// (2,0)/4 = (1,1).
    /// </summary>
    [Fact]
    public void The_ends_are_the_first_and_last_points_and_a_symmetric_arch_peaks_in_the_middle()
    {
        Vector3[] five = [new(0, 0, 0), new(1, 5, 0), new(7, -2, 3), new(2, 2, 2), new(9, 1, -4)];
        Assert.Equal(five[0], SystemFunc.BezierPoint(five, 0f));
        Assert.Equal(five[^1], SystemFunc.BezierPoint(five, 1f));
        Near(new Vector3(1, 1, 0), SystemFunc.BezierPoint([new(0, 0, 0), new(1, 2, 0), new(2, 0, 0)], 0.5f));
    }

    [Fact]
    public void Coefficients_are_exact_binomials_for_thirteen_points()
    {
        // With one unit point among zeros, the curve at one half is C(12, i) / 2^12, exact in a float.
        long[] c12 = [1, 12, 66, 220, 495, 792, 924, 792, 495, 220, 66, 12, 1];
        for (int i = 0; i < 13; i++)
        {
            var points = new Vector3[13];
            points[i] = Vector3.UnitX;
            Assert.Equal(c12[i] / 4096f, SystemFunc.BezierPoint(points, 0.5f).X);
        }
    }

    /// <summary>
    /// With every point at (1,1,1) the result is the sum of the weights. The larger counts strain
    /// the coefficients: C(67, 33) for 68 points is about 1.4e19, past a signed 64-bit integer.
    /// </summary>
    [Theory]
    [InlineData(13)]
    [InlineData(40)]
    [InlineData(68)]
    [InlineData(90)]
    public void The_weights_of_many_points_still_sum_to_one(int count)
    {
        var ones = Enumerable.Repeat(Vector3.One, count).ToArray();
        foreach (float t in new[] { 0f, 0.1f, 0.5f, 0.77f, 1f })
            Near(Vector3.One, SystemFunc.BezierPoint(ones, t), 1e-3f);
    }

    /// <summary>
    /// The distance is √(9 + 16 + 144) = 13, and cutting a straight segment into more pieces must
    /// not change it.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(100)]
    public void The_length_of_two_points_is_their_distance(int accuracy) =>
        Assert.Equal(13f, SystemFunc.BezierLength([new(0, 0, 0), new(3, 4, 12)], accuracy), 4);

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void An_accuracy_below_one_gives_zero(int accuracy) =>
        Assert.Equal(0f, SystemFunc.BezierLength([new(0, 0, 0), new(3, 4, 12)], accuracy));

    [Fact]
    public void The_length_grows_towards_the_curve_length_from_below()
    {
        // The parabola y = x(2 − x) from (0,0) to (2,0), control point (1,2): its arc length is about 2.957886.
        Vector3[] arch = [new(0, 0, 0), new(1, 2, 0), new(2, 0, 0)];
        // Chords are never longer than the curve they span, so a finer division gives a larger sum
        // that stays below the arc length.
        float coarse = SystemFunc.BezierLength(arch, 4);
        float fine = SystemFunc.BezierLength(arch, 100);
        Assert.True(coarse < fine, $"{coarse} !< {fine}");
        Assert.True(fine < 2.957886f, $"{fine}");
        Assert.Equal(2.957885f, fine, 3);
    }
}
