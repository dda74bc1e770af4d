/*
 * Checks Easing.Evaluate as a pure function from progress to eased value, with no scene or clock.
 * Rules that hold for the whole Ease enum (fixed ends, no jumps) run over AllEases, while the
 * stricter rule of a steady rise runs over a chosen list. The remaining tests pin single points
 * and extremes, so that a curve swapped for another with the same ends is noticed.
 */
using Leverage.Engine.Tweens;

namespace Leverage.Engine.Tests.Tweens;

public class EaseTests
{
    public static TheoryData<Ease> AllEases()
    {
        // The cases come from the enum itself, so a newly added Ease is tested without a change
        // here.
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_zero_ends_at_one_and_is_continuous_at_both_ends(Ease ease)
    {
        // The ends are compared without tolerance, because a tween has to land exactly; progress
        // outside 0 to 1 is held at the nearer end.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        Assert.InRange(Easing.Evaluate(ease, 1e-4f), -0.01f, 0.01f);
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-4f), 0.99f, 1.01f);
        // No jumps anywhere: neighbouring samples stay close.
        float previous = 0f;
        // A step of 0.001 in progress may change the value by less than 0.05, which leaves room
        // for steep elastic swings but catches a gap between two pieces of a curve.
        for (int i = 1; i <= 1000; i++)
        {
            float v = Easing.Evaluate(ease, i / 1000f);
            Assert.True(MathF.Abs(v - previous) < 0.05f, $"{ease} jumps from {previous} to {v} at {i / 1000f}");
            previous = v;
        }
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InSine, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.InOutBounce, 0.5f)]
    [InlineData(Ease.InOutElastic, 0.5f)]
    public void Midpoint_values(Ease ease, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, 0.5f), 1e-5f);

    /// <summary>
    /// Back, bounce and elastic curves are left out: they turn back on their way or leave the range
    /// from 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InCubic)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InSine)]
    [InlineData(Ease.OutSine)]
    [InlineData(Ease.InOutSine)]
    public void Plain_curves_rise_monotonically_inside_zero_to_one(Ease ease)
    {
        float previous = 0f;
        for (int i = 1; i <= 1000; i++)
        {
            float v = Easing.Evaluate(ease, i / 1000f);
            // The previous sample is the lower bound, so one check covers both the rise and the
            // range; equal neighbours pass.
            Assert.InRange(v, previous, 1f);
            previous = v;
        }
    }

    [Fact]
    public void Out_back_overshoots_by_about_ten_percent_and_in_back_dips_as_far_below()
    {
        // The peak of OutBack lies near progress 0.58 and the dip of InBack near 0.42, so the
        // whole range is sampled finely rather than one point. In mirrors Out, hence 1 - 1.1 =
        // -0.1.
        float max = float.MinValue, min = float.MaxValue;
        for (int i = 0; i <= 10000; i++)
        {
            max = MathF.Max(max, Easing.Evaluate(Ease.OutBack, i / 10000f));
            min = MathF.Min(min, Easing.Evaluate(Ease.InBack, i / 10000f));
        }
        // With the standard overshoot 1.70158 the extreme is 10% past the end.
        Assert.Equal(1.1f, max, 1e-3f);
        Assert.Equal(-0.1f, min, 1e-3f);
    }

    [Fact]
    public void Out_bounce_touches_one_at_each_bounce_and_out_elastic_swings_past_one()
    {
        // The curve meets 1 at progress 0.364 and 0.727. Halfway between, at 0.545, it has fallen
        // back to about 0.75, which the bound of 0.8 allows for.
        Assert.Equal(1f, Easing.Evaluate(Ease.OutBounce, 1f / 2.75f), 1e-5f);
        Assert.Equal(1f, Easing.Evaluate(Ease.OutBounce, 2f / 2.75f), 1e-5f);
        Assert.True(Easing.Evaluate(Ease.OutBounce, 1.5f / 2.75f) < 0.8f);
        Assert.True(Easing.Evaluate(Ease.OutElastic, 0.1f) > 1.2f);
    }
}
