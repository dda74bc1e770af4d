/*
 * Checks how particle curves, gradients and ranges turn a time or blend factor into a value, by
 * evaluating small hand-built instances against results worked out by hand.
 */
using Leverage.Engine.Mathematics;
using Leverage.Engine.Particles;

namespace Leverage.Engine.Tests.Particles;

public class ParticleValueTests
{
    [Theory]
    [InlineData(-1f, 2f)]
    [InlineData(0f, 2f)]
    [InlineData(0.25f, 1f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0.75f, 2f)]
    [InlineData(1f, 4f)]
    [InlineData(2f, 4f)]
    public void Curves_blend_linearly_between_keys_added_in_any_order_and_hold_beyond_them(float t, float expected)
    {
        // In order of time the keys are 0→2, 0.5→0 and 1→4. So t = 0.75 lies halfway from 0 to 4
        // and gives 2.
        var curve = new ParticleCurve().Add(1f, 4f).Add(0f, 2f).Add(0.5f, 0f);
        Assert.Equal(expected, curve.Evaluate(t), 1e-5f);
    }

    [Fact]
    public void Gradients_blend_keys_and_are_white_without_any()
    {
        Assert.Equal(Color.White, new ParticleGradient().Evaluate(0.3f));
        Assert.Equal(1f, new ParticleCurve().Evaluate(0.3f));
        // The red key splits the blend in two: 0.25 is halfway from black to red, 0.75 halfway
        // from red to white.
        var g = new ParticleGradient(Color.Black, Color.White).Add(0.5f, new Color(1, 0, 0));
        Assert.Equal(new Color(0.5f, 0f, 0f), g.Evaluate(0.25f));
        Assert.Equal(new Color(1f, 0.5f, 0.5f), g.Evaluate(0.75f));
    }

    [Fact]
    public void Ranges_span_their_two_ends()
    {
        var r = new ParticleRange(2f, 6f);
        Assert.Equal(2f, r.Evaluate(0f));
        Assert.Equal(6f, r.Evaluate(1f));
        Assert.Equal(3f, ((ParticleRange)3f).Evaluate(0.7f));
        var c = new ColorRange(Color.Black, Color.White);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), c.Evaluate(0.5f));
    }
}
