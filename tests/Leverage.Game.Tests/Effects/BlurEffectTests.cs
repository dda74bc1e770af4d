/*
 * Checks the camera's blur-based effects by running each one over a generated picture and reading
 * pixels and material values back. EffectRig makes the scene and camera, Picture paints a source
 * from a GLSL expression over uv, and Run returns the image the effect produced. Two kinds of
 * shader are used: probes built here, which turn something invisible such as a texture size or a
 * pass number into a colour, and the effects' real shaders, which are judged by colour ranges. The
 * graphics context comes from the fixture and outlives a single test, unlike the rig, which each
 * test makes and disposes.
 */
using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Game.Effects;
using Leverage.Game.Tests.Rendering;

namespace Leverage.Game.Tests.Effects;

/// <summary>The blur-based effects: working sizes, the passes they take, what they leave on their material, and what they draw.</summary>
[Collection(GlCollection.Name)]
public sealed class BlurEffectTests
{
    readonly GlFixture _gl;

    public BlurEffectTests(GlFixture gl) => _gl = gl;

    // A white vertical line two pixels wide in the middle of black.
    const string Line = "abs(uv.x - 0.5) < 0.008 ? vec4(1.0) : vec4(0.0, 0.0, 0.0, 1.0)";

    /// <summary>
    /// A probe shader whose every pass writes the size of a texture it reads, exactly even in 8-bit channels:
    /// width as (w mod 256, w div 256) in red and green, height likewise in blue and alpha. The last pass reads the
    /// blurred copy (_BlurTex) when <paramref name="lastReadsBlur"/>, else the main texture.
    /// </summary>
    Shader SizeProbe(int passes, bool lastReadsBlur = false)
    {
        // The doubled dollar sign makes only double braces an insertion, so the single braces of
        // the GLSL stay as they are. A width of 540 is written as 540 mod 256 = 28 in red and 540
        // div 256 = 2 in green, each divided by 255 so that an 8-bit channel stores it exactly.
        static string Body(string texture) => $$"""
            uniform sampler2D _MainTex;
            uniform vec4 _MainTex_TexelSize;
            uniform sampler2D _BlurTex;
            uniform vec4 _BlurTex_TexelSize;
            out vec4 finalColor;
            void main()
            {
                vec2 size = {{texture}}_TexelSize.zw;
                finalColor = vec4(mod(size.x, 256.0), floor(size.x / 256.0), mod(size.y, 256.0), floor(size.y / 256.0)) / 255.0;
            }
            """;
        var sources = Enumerable.Repeat(((string?)null, Body("_MainTex")), passes).ToArray();
        if (lastReadsBlur) sources[^1] = (null, Body("_BlurTex"));
        return _gl.Graphics.ShaderFromSource("Test/SizeProbe", sources);
    }

    /// <summary>
    /// Undoes the probe's encoding: each channel is scaled back to a whole byte, and rounding
    /// removes the float error before the high byte is multiplied. Bytes 28 and 2 give 28 + 256 × 2
    /// = 540.
    /// </summary>
    static Vector2 ProbedSize(Color c) =>
        new(MathF.Round(c.R * 255f) + 256f * MathF.Round(c.G * 255f), MathF.Round(c.B * 255f) + 256f * MathF.Round(c.A * 255f));

    /// <summary>
    /// The row with 3 tells division from shifting: 1080 / 3 is 360, while 1080 &gt;&gt; 3 would be
    /// 135. A down sample of 0 must leave the full size instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(2, 540, 960)]
    [InlineData(3, 360, 640)]
    [InlineData(0, 1080, 1920)]
    public void The_gaussian_blur_divides_its_working_size(int downSample, int w, int h)
    {
        using var rig = new EffectRig(_gl);
        var blur = rig.Add<GuassianBlurEffect>();
        blur.curShader = SizeProbe(2);
        blur.downSample = downSample;
        blur.iterations = 1;
        var result = rig.Run(blur, rig.Picture(1080, 1920, "vec4(0.0)"));
        // The probe paints one colour over the whole target, so the choice of pixel does not
        // matter and scaling the result up to the screen does not disturb the encoded size.
        Assert.Equal(new Vector2(w, h), ProbedSize(result.GetPixel(540, 960)));
    }

    [Fact]
    public void The_bloom_shifts_its_working_size()
    {
        using var rig = new EffectRig(_gl);
        var bloom = rig.Add<BloomImageEffect>();
        // The last pass has the full-size picture as its main texture, so the working size can be
        // seen only through the blurred copy it reads beside it.
        bloom.curShader = SizeProbe(3, lastReadsBlur: true);
        bloom.downSample = 2;
        var result = rig.Run(bloom, rig.Picture(1080, 1920, "vec4(0.0)"));
        // 1080 >> 2 is 270 and 1920 >> 2 is 480; dividing by 2 would give 540 by 960.
        Assert.Equal(new Vector2(270, 480), ProbedSize(result.GetPixel(540, 960)));
    }

    [Fact]
    public void The_gaussian_blur_spreads_a_line_and_leaves_far_pixels_dark()
    {
        using var rig = new EffectRig(_gl);
        var blur = rig.Add<GuassianBlurEffect>();
        blur.curShader = _gl.Shader("Effects/GaussianBlur");
        // At this width 0.008 is 2.048 pixels to each side of the middle, so the line lights
        // columns 126 to 129. Column 122 is black in the source, and any red found there came from
        // the blur.
        var source = rig.Picture(256, 64, Line);
        var result = EffectRig.Pixels(rig.Run(blur, source));
        Assert.InRange(result(128, 32).R, 0.05f, 0.6f);  // the line is spread out, so it is dimmer
        Assert.InRange(result(122, 32).R, 0.02f, 1f);    // and reaches its neighbours
        Assert.True(result(20, 32).R < 0.01f);
        Assert.Equal(2.2f, blur.material.GetFloat("_BlurSize"), 5); // the last of 1, 1.6, 2.2
    }

    /// <summary>Pass 0 copies; passes 1 and 2 paint red, passes 3 and 4 green: the result tells which pair ran last.</summary>
    Shader PassProbe()
    {
        const string Copy = "uniform sampler2D _MainTex; in vec2 fragTexCoord; out vec4 finalColor; void main() { finalColor = texture(_MainTex, fragTexCoord); }";
        const string Red = "out vec4 finalColor; void main() { finalColor = vec4(1.0, 0.0, 0.0, 1.0); }";
        const string Green = "out vec4 finalColor; void main() { finalColor = vec4(0.0, 1.0, 0.0, 1.0); }";
        // The order of the sources is the pass number, so the two red ones must stay at 1 and 2
        // and the two green ones at 3 and 4.
        return _gl.Graphics.ShaderFromSource("Test/PassProbe", (null, Copy), (null, Red), (null, Red), (null, Green), (null, Green));
    }

    [Theory]
    [InlineData(BlurOptimized.BlurType.StandardGauss, 1f, 0f)]
    [InlineData(BlurOptimized.BlurType.SgxGauss, 0f, 1f)]
    public void The_optimized_blur_takes_the_pass_pair_of_its_kind(BlurOptimized.BlurType kind, float red, float green)
    {
        using var rig = new EffectRig(_gl);
        var blur = rig.Add<BlurOptimized>();
        blur.curShader = PassProbe();
        blur.blurType = kind;
        // The source is pure blue, a colour neither pair paints, so an effect that merely copied
        // the picture would fail both cases.
        var c = rig.Run(blur, rig.Picture(64, 64, "vec4(0.0, 0.0, 1.0, 1.0)")).GetPixel(32, 32);
        Assert.Equal(new Color(red, green, 0f), c);
        Assert.Equal(new Vector4(2.5f, -2.5f, 0f, 0f), blur.material.GetVector("_Parameter"));
    }

    [Theory]
    [InlineData(BlurOptimized.BlurType.StandardGauss)]
    [InlineData(BlurOptimized.BlurType.SgxGauss)]
    public void Both_kinds_of_optimized_blur_soften_an_edge(BlurOptimized.BlurType kind)
    {
        using var rig = new EffectRig(_gl);
        var blur = rig.Add<BlurOptimized>();
        blur.curShader = _gl.Shader("Effects/BlurOptimized");
        blur.blurType = kind;
        // The step puts a hard edge between columns 127 and 128. Column 128 is white in the source
        // and must drop to a middle value, while columns 20 and 236 lie too far away to be
        // touched.
        var result = EffectRig.Pixels(rig.Run(blur, rig.Picture(256, 64, "vec4(vec3(step(0.5, uv.x)), 1.0)")));
        Assert.InRange(result(128, 32).R, 0.2f, 0.8f);
        Assert.True(result(20, 32).R < 0.02f);
        Assert.True(result(236, 32).R > 0.98f);
    }

    [Fact]
    public void Bloom_makes_bright_parts_glow_into_their_surroundings_and_leaves_the_rest()
    {
        using var rig = new EffectRig(_gl);
        var bloom = rig.Add<BloomImageEffect>();
        bloom.curShader = _gl.Shader("Effects/Bloom");
        bloom.bloomFactor = 1f;
        bloom.samplerScale = 2;
        bloom.bloomColor = new Color(1f, 0.5f, 0f);
        // A white square on mid grey, which is below the threshold.
        var source = rig.Picture(128, 128, "all(lessThan(abs(uv - 0.5), vec2(0.1))) ? vec4(1.0) : vec4(0.4, 0.4, 0.4, 1.0)");
        var result = EffectRig.Pixels(rig.Run(bloom, source));
        // The square reaches 12.8 pixels from the centre, so a point 16 pixels to the right is
        // grey in the source. The bloom colour has no blue, which is why blue must stay at 0.4
        // while red rises above green.
        var halo = result(64 + 16, 64);
        Assert.True(halo.R > 0.45f && halo.R > halo.G + 0.02f && MathF.Abs(halo.B - 0.4f) < 0.02f, $"an orange halo beside the square: {halo}");
        Assert.Equal(0.4f, result(4, 4).R, 1);
        Assert.Equal(0.4f, result(4, 4).B, 1);
    }

    [Fact]
    public void The_focal_distance_is_handed_over_as_a_share_of_the_depth_range_clamped_to_it()
    {
        using var rig = new EffectRig(_gl);
        rig.Camera.NearPlane = 0.3f;
        rig.Camera.FarPlane = 1000f;
        var dof = rig.Add<FieldDepthEffect>();
        dof.curShader = _gl.Shader("Effects/DepthOfField");
        Assert.Equal((10f - 0.3f) / 999.7f, dof.FocalDistance01(10f), 5);
        var source = rig.Picture(32, 32, Line);
        // focalDistance has not been set yet, so this run also fixes its default at 10: 9.7 /
        // 999.7 is about 0.0097. The later 5000 lies beyond the far plane and is clamped to 1.
        rig.Run(dof, source);
        Assert.Equal((10f - 0.3f) / 999.7f, dof.material.GetFloat("_focalDistance"), 5);
        dof.focalDistance = 5000f;
        rig.Run(dof, source);
        Assert.Equal(1f, dof.material.GetFloat("_focalDistance"), 5);
    }

    [Fact]
    public void Depth_of_field_asks_for_depth_and_takes_the_request_back_whoever_made_it()
    {
        using var rig = new EffectRig(_gl);
        var dof = rig.Add<FieldDepthEffect>();
        Assert.Equal(DepthTextureMode.Depth, rig.Camera.DepthRequest);
        rig.Add<MotionBlurWithDepthTexture>(); // asks for depth too, and never takes it back
        // The camera holds a single request and not a count of those who asked, so disabling this
        // effect clears it even though the motion blur effect is still enabled.
        dof.IsEnabled = false;
        Assert.Equal(DepthTextureMode.None, rig.Camera.DepthRequest);
    }

    [Fact]
    public void Depth_of_field_blurs_what_lies_behind_the_focus_and_keeps_the_focus_sharp()
    {
        using var rig = new EffectRig(_gl);
        rig.Camera.NearPlane = 1f;
        rig.Camera.FarPlane = 101f;
        var dof = rig.Add<FieldDepthEffect>();
        dof.curShader = _gl.Shader("Effects/DepthOfField");
        dof.focalDistance = 11f;
        // Left half at the focus (eye depth 11), right half far behind (eye depth 91): window depths for near 1, far 101.
        static float Window(float eye) => (1f / eye - 1f) / (1f / 101f - 1f);
        // The window depths are close together, about 0.9182 for the focus and 0.9989 for the far
        // half. A float texture keeps them apart from 1, whereas 8 bits would round the second one
        // to 1.
        var depth = rig.Picture(256, 64, $"vec4(uv.x < 0.5 ? {Window(11f):R} : {Window(91f):R}, 0.0, 0.0, 1.0)", RenderTextureFormat.RFloat);
        var stripes = rig.Picture(256, 64, "vec4(vec3(mod(floor(uv.x * 64.0), 2.0)), 1.0)");
        // The effect gets near 1, far 101 and 1 / far from here, matching the camera planes and
        // the Window formula above. If one changes, the others must follow, or the focus no longer
        // falls at eye depth 11.
        _gl.Graphics.SetGlobalVector("_ProjectionParams", new Vector4(1f, 1f, 101f, 1f / 101f));
        _gl.Graphics.SetGlobalTexture("_CameraDepthTexture", depth);
        try
        {
            var result = EffectRig.Pixels(rig.Run(dof, stripes));
            var sharp = EffectRig.Pixels(stripes);
            // Stripes are four pixels wide, so each checked span of eight columns holds one black
            // and one white stripe. Both must survive in the focused half and turn grey in the far
            // half.
            for (int x = 40; x < 48; x++) Assert.True(EffectRig.Distance(sharp(x, 32), result(x, 32)) < 0.05f, $"in focus at {x}");
            for (int x = 200; x < 208; x++) Assert.InRange(result(x, 32).R, 0.15f, 0.85f);
        }
        finally
        {
            // The graphics context is shared, so the depth texture is unbound even when an
            // assertion fails.
            _gl.Graphics.SetGlobalTexture("_CameraDepthTexture", null);
        }
    }

    [Fact]
    public void Light_rays_grow_from_a_bright_spot_near_the_light_only()
    {
        using var rig = new EffectRig(_gl);
        var rays = rig.Add<RayEffect>();
        rays.curShader = _gl.Shader("Effects/LightRays");
        rays.lightFactor = 2f;
        rays.lightRadius = 0.3f;
        rays.samplerScale = 2f;
        rays.blurIteration = 3;
        var source = rig.Picture(256, 256, "length(uv - 0.5) < 0.04 ? vec4(1.0) : vec4(0.1, 0.1, 0.1, 1.0)");

        var fromCentre = EffectRig.Pixels(rig.Run(rays, source));
        // The spot has a radius of about 10 pixels, so a point 18 pixels from the centre is plain
        // 0.1 background in the source and any extra brightness there is a ray.
        float near = fromCentre(128 + 18, 128).R, far = fromCentre(5, 250).R;
        Assert.True(near > 0.2f && far < 0.15f, $"rays leave the spot ({near}) and fade on their way out ({far})");
        Assert.Equal(2f * 6f / 256f, rays.material.GetVector("_offsets").X, 6); // s × (2i + 2) for the last pass

        var lamp = new SceneObject("Lamp", rig.Scene);
        // The lamp stands near a corner of the view, about 0.64 from the image centre in viewport
        // units and so well beyond the light radius of 0.3.
        lamp.Transform.Position = rig.Camera.ViewportToWorldPoint(new Vector3(0.05f, 0.95f, 10f));
        rays.lightTransform = lamp.Transform;
        var fromCorner = EffectRig.Pixels(rig.Run(rays, source));
        Assert.Equal(0.1f, fromCorner(128 + 18, 128).R, 1); // the spot is outside the light's radius
        var pos = rays.material.GetVector("_ViewPortLightPos");
        // Rounding to three decimals absorbs the error of going from viewport to world and back,
        // since the vectors are compared exactly.
        Assert.Equal(new Vector3(0.05f, 0.95f, 10f), new Vector3(MathF.Round(pos.X, 3), MathF.Round(pos.Y, 3), MathF.Round(pos.Z, 3)));
    }

    public static TheoryData<Type> MultiPassEffects => new() { typeof(GuassianBlurEffect), typeof(BlurOptimized), typeof(BloomImageEffect), typeof(FieldDepthEffect), typeof(RayEffect) };

    [Theory]
    [MemberData(nameof(MultiPassEffects))]
    public void Without_a_shader_the_image_stays_and_every_temporary_texture_goes_back(Type type)
    {
        using var rig = new EffectRig(_gl);
        var effect = rig.CameraObject.AddComponent(type);
        var source = rig.Picture(64, 64, "vec4(uv, 0.3, 1.0)");
        // The picture is a gradient in both directions, so a flipped or shifted copy would give
        // another colour at this pixel.
        Assert.Equal(source.GetPixel(10, 50), rig.Run(effect, source).GetPixel(10, 50));

        // Only the Type is known here, so the field is set by reflection. A type added to
        // MultiPassEffects needs its own case, or it gets the light ray shader.
        type.GetField("curShader")!.SetValue(effect, _gl.Shader(type.Name switch
        {
            nameof(GuassianBlurEffect) => "Effects/GaussianBlur",
            nameof(BlurOptimized) => "Effects/BlurOptimized",
            nameof(BloomImageEffect) => "Effects/Bloom",
            nameof(FieldDepthEffect) => "Effects/DepthOfField",
            _ => "Effects/LightRays",
        }));
        // Counted after the source exists and before the run, so a difference can come only from
        // textures the effect took and kept.
        int inUse = _gl.Graphics.Stats.TemporaryRenderTexturesInUse;
        rig.Run(effect, source);
        Assert.Equal(inUse, _gl.Graphics.Stats.TemporaryRenderTexturesInUse);
    }
}
