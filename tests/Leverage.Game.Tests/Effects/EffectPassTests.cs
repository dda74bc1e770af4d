/*
 * Runs multi-pass effects on pictures of known size while a RenderTrace records the material
 * values they set and the blits they make. Each test then compares the recorded values, pass
 * numbers and texture sizes, in order, with the expected sequence. No pixels are read, so it is
 * the order and arguments of the calls that are held fixed here.
 */
using System.Numerics;
using Leverage.Engine.Rendering;
using Leverage.Game.Effects;
using Leverage.Game.Tests.Rendering;

namespace Leverage.Game.Tests.Effects;

/// <summary>What the multi-pass effects set between their blits, and which passes they draw, as the render trace saw it.</summary>
[Collection(GlCollection.Name)]
public sealed class EffectPassTests
{
    readonly GlFixture _gl;

    public EffectPassTests(GlFixture gl) => _gl = gl;

    [Fact]
    public void The_gaussian_blur_widens_each_iteration_and_blurs_axis_by_axis_at_its_working_size()
    {
        using var rig = new EffectRig(_gl);
        var blur = rig.Add<GuassianBlurEffect>();
        blur.curShader = _gl.Shader("Effects/GaussianBlur");
        var source = rig.Picture(1080, 1920, "vec4(uv, 0.0, 1.0)");
        // Tracing starts after the picture is made, because Picture itself blits and would
        // otherwise add an entry at the front.
        var trace = rig.Trace();
        rig.Run(blur, source);
        // Three iterations, each 0.6 wider than the last. Rounding to five digits absorbs the
        // float error of the sums.
        Assert.Equal([1f, 1.6f, 2.2f], trace.ValuesOf("_BlurSize").Cast<float>().Select(v => MathF.Round(v, 5)));
        var blits = trace.Blits.ToList();
        // A copy, then passes 0 and 1 for each of the three iterations, then a copy. The six blits
        // in between work at half of 1080 × 1920.
        Assert.Equal([-1, 0, 1, 0, 1, 0, 1, -1], blits.Select(b => b.Pass));
        Assert.All(blits.Skip(1).SkipLast(1), b => Assert.Equal((540, 960), (b.DestinationWidth, b.DestinationHeight)));
        Assert.Null(blits[0].Material); // the down-sizing copy
        Assert.Null(blits[^1].Material); // and the copy back up
    }

    [Theory]
    [InlineData(BlurOptimized.BlurType.StandardGauss, 1, 2)]
    [InlineData(BlurOptimized.BlurType.SgxGauss, 3, 4)]
    public void The_optimized_blur_spreads_by_one_more_each_iteration_through_the_passes_of_its_kind(BlurOptimized.BlurType kind, int first, int second)
    {
        using var rig = new EffectRig(_gl);
        var blur = rig.Add<BlurOptimized>();
        blur.curShader = _gl.Shader("Effects/BlurOptimized");
        blur.blurType = kind;
        var source = rig.Picture(1080, 1920, "vec4(uv, 0.0, 1.0)");
        var trace = rig.Trace();
        rig.Run(blur, source);
        // The last two values belong to a growing spread: 1.5 for the first iteration and 1.5 + 1
        // = 2.5 for the second. The y component is the negated x.
        Assert.Equal(
            [new Vector4(1.5f, -1.5f, 0, 0), new Vector4(1.5f, -1.5f, 0, 0), new Vector4(2.5f, -2.5f, 0, 0)],
            trace.ValuesOf("_Parameter").Cast<Vector4>());
        // Pass 0 comes first whatever the kind; only the pair repeated after it changes with
        // blurType.
        Assert.Equal([0, first, second, first, second, -1], trace.Blits.Select(b => b.Pass));
        Assert.Equal((540, 960), (trace.Blits.First().DestinationWidth, trace.Blits.First().DestinationHeight));
    }

    [Fact]
    public void The_bloom_thresholds_blurs_down_then_across_and_composites_over_the_full_image()
    {
        using var rig = new EffectRig(_gl);
        var bloom = rig.Add<BloomImageEffect>();
        bloom.curShader = _gl.Shader("Effects/Bloom");
        // Acts as a power of two: 1080 / 4 = 270 and 1920 / 4 = 480, the sizes checked below.
        bloom.downSample = 2;
        bloom.samplerScale = 3;
        var source = rig.Picture(1080, 1920, "vec4(uv, 0.0, 1.0)");
        var trace = rig.Trace();
        rig.Run(bloom, source);
        // The sampler scale of 3 is the offset itself, along y in the first blur and along x in
        // the second.
        Assert.Equal([new Vector4(0, 3, 0, 0), new Vector4(3, 0, 0, 0)], trace.ValuesOf("_offsets").Cast<Vector4>());
        var blits = trace.Blits.ToList();
        Assert.Equal([-1, 0, 1, 1, 2], blits.Select(b => b.Pass));
        Assert.All(blits.Take(4), b => Assert.Equal((270, 480), (b.DestinationWidth, b.DestinationHeight)));
        // The composite has to read the full-size source, not the 270 × 480 working texture.
        Assert.Equal((1080, 1920), (blits[^1].SourceWidth, blits[^1].SourceHeight));
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 1f), trace.ValuesOf("_colorThreshold").Single());
    }

    [Fact]
    public void Light_rays_lengthen_their_offsets_pass_by_pass_in_pixels_of_the_full_width()
    {
        using var rig = new EffectRig(_gl);
        var rays = rig.Add<RayEffect>();
        rays.curShader = _gl.Shader("Effects/LightRays");
        var source = rig.Picture(1080, 1920, "vec4(uv, 0.0, 1.0)");
        var trace = rig.Trace();
        rig.Run(rays, source);
        var offsets = trace.ValuesOf("_offsets").Cast<Vector4>().ToList();
        // The values are widened to double so the comparer applies; 1e-8 is far below the step of
        // 1/1080, about 0.00093.
        Assert.Equal([1.0 / 1080, 2.0 / 1080, 3.0 / 1080, 4.0 / 1080], offsets.Select(o => (double)o.X), new ToleranceComparer(1e-8));
        // The picture is 1920 high, so an offset taken from the height in y would be 1/1920 and
        // fail here.
        Assert.All(offsets, o => Assert.Equal(o.X, o.Y));
        Assert.Equal([0, 1, 1, 1, 1, 2], trace.Blits.Select(b => b.Pass));
        Assert.Equal(new Vector4(0.5f, 0.5f, 0f, 0f), trace.ValuesOf("_ViewPortLightPos").Single());
    }

    [Fact]
    public void Depth_of_field_blurs_twice_through_pass_zero_and_mixes_through_pass_one()
    {
        using var rig = new EffectRig(_gl);
        var dof = rig.Add<FieldDepthEffect>();
        dof.curShader = _gl.Shader("Effects/DepthOfField");
        var source = rig.Picture(400, 200, "vec4(uv, 0.0, 1.0)");
        var trace = rig.Trace();
        rig.Run(dof, source);
        // A copy to half size (400 × 200 to 200 × 100), two blurs through pass 0, then the mix.
        Assert.Equal([-1, 0, 0, 1], trace.Blits.Select(b => b.Pass));
        Assert.Equal([new Vector4(0, 1, 0, 0), new Vector4(1, 0, 0, 0)], trace.ValuesOf("_offsets").Cast<Vector4>());
        Assert.Equal((200, 100), (trace.Blits.First().DestinationWidth, trace.Blits.First().DestinationHeight));
    }

    [Fact]
    public void Single_blit_effects_set_their_values_anew_each_frame_and_blit_once_through_every_pass()
    {
        using var rig = new EffectRig(_gl);
        var radial = rig.Add<RadialBlurEffect>();
        radial.curShader = _gl.Shader("Effects/RadialBlur");
        var source = rig.Picture(64, 64, "vec4(uv, 0.0, 1.0)");
        var trace = rig.Trace();
        rig.Run(radial, source);
        // The second run on the same effect shows that the values are set again rather than only
        // when the material is new.
        rig.Run(radial, source);
        Assert.Equal(["_BlurCenter", "_BlurDegree", "_SampleCount", "_BlurCenter", "_BlurDegree", "_SampleCount"],
            trace.Entries.OfType<MaterialValueSet>().Select(e => e.Property));
        Assert.Equal([-1, -1], trace.Blits.Select(b => b.Pass));
        Assert.Equal(3, trace.ValuesOf("_SampleCount").First());
    }

    /// <summary>
    /// Lets sequences of doubles be compared element by element within an inclusive tolerance.
    /// </summary>
    sealed class ToleranceComparer(double tolerance) : IEqualityComparer<double>
    {
        public bool Equals(double x, double y) => Math.Abs(x - y) <= tolerance;

        /// <summary>
        /// Values within the tolerance must share a hash code, and closeness does not form groups
        /// (0 is close to 1e-8 and that to 2e-8, but 0 is not close to 2e-8), so one constant
        /// serves them all.
        /// </summary>
        public int GetHashCode(double obj) => 0;
    }
}
