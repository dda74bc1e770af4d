/*
 * Runs each single-blit effect on a small generated picture and checks the resulting pixels, the
 * values on its material and when that material is made or destroyed. A test adds the effect to
 * the rig's camera, assigns its shader, passes a picture through rig.Run and reads pixels back.
 * Theories that cover several effect types reach their fields by name through reflection, so
 * renaming such a field breaks tests without a compile error. Expected pixels are worked out from
 * the formula that paints the picture.
 */
using System.Numerics;
using System.Reflection;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Game.Effects;
using Leverage.Game.Tests.Rendering;

namespace Leverage.Game.Tests.Effects;

/// <summary>The single-blit effects: what each sets on its material, its material's life, and what its shader draws.</summary>
[Collection(GlCollection.Name)]
public sealed class SinglePassEffectTests
{
    /// <summary>
    /// The fixture is shared with the other test classes of the collection, so global state set on
    /// its graphics has to be put back by the test that set it.
    /// </summary>
    readonly GlFixture _gl;

    public SinglePassEffectTests(GlFixture gl) => _gl = gl;

    /// <summary>
    /// Black on the left half and white on the right, with one step between. In a picture 64 wide,
    /// pixel 31 has its centre at 0.492 and is black; pixel 32 is at 0.508 and is white.
    /// </summary>
    const string Stripes = "vec4(step(0.5, uv.x), step(0.5, uv.x), step(0.5, uv.x), 1.0)";

    /// <summary>
    /// Effects that can be added without setting anything up and that keep their material in a
    /// private field called curMaterial, which the theory below reads.
    /// </summary>
    public static TheoryData<Type> StandAloneEffects => new()
    {
        typeof(EdgeDetectionColorEffect), typeof(EdgeDetectionNormalEffect), typeof(FishEyeEffect), typeof(MaskEffect), typeof(RadialBlurEffect),
    };

    [Theory]
    [MemberData(nameof(StandAloneEffects))]
    public void Without_a_shader_the_image_is_copied_and_no_material_is_made(Type type)
    {
        using var rig = new EffectRig(_gl);
        var effect = rig.CameraObject.AddComponent(type);
        var source = rig.Picture(64, 32, "vec4(uv.x, uv.y, 0.25, 1.0)");
        var result = rig.Run(effect, source);
        // The private field is looked up by name; if it is renamed, GetField gives null and the
        // test fails with an exception here.
        Assert.Null(type.GetField("curMaterial", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(effect));
        // Red and green rise with x and y, so a shifted or flipped copy would differ at these
        // points. The last one is the far corner of the 64 by 32 picture.
        foreach (var (x, y) in new[] { (3, 3), (40, 20), (63, 31) })
            Assert.True(EffectRig.Distance(source.GetPixel(x, y), result.GetPixel(x, y)) < 0.01f, $"pixel {x},{y}");
    }

    [Fact]
    public void Fish_eye_intensity_follows_the_source_aspect()
    {
        using var rig = new EffectRig(_gl);
        var fishEye = rig.Add<FishEyeEffect>();
        fishEye.curShader = _gl.Shader("Effects/FishEye");
        rig.Run(fishEye, rig.Picture(1080, 1920, "vec4(uv, 0.0, 1.0)"));
        // The aspect is 1080 / 1920 = 0.5625, and X is Y times that: 0.02 × 0.5625 = 0.01125.
        var intensity = fishEye.material.GetVector("intensity");
        Assert.Equal(0.01125f, intensity.X, 6);
        Assert.Equal(0.02f, intensity.Y, 6);
        Assert.Equal(Vector2.Zero, new Vector2(intensity.Z, intensity.W));
    }

    [Theory]
    [InlineData(typeof(FishEyeEffect), "Effects/FishEye", 20, 32)]
    [InlineData(typeof(MaskEffect), "Effects/Mask", 2, 2)]
    public void Disabling_destroys_the_material_and_the_next_image_makes_a_new_one_that_works(Type type, string shaderName, int x, int y)
    {
        using var rig = new EffectRig(_gl);
        var effect = rig.CameraObject.AddComponent(type);
        type.GetField("curShader")!.SetValue(effect, _gl.Shader(shaderName));
        var source = rig.Picture(64, 64, "vec4(uv.x, 0.5, 0.25, 1.0)");
        var first = rig.Run(effect, source).GetPixel(x, y);
        // Kept so that its end can be seen after the disable, and so that the later material can
        // be told from it.
        var material = MaterialOf(effect);
        effect.IsEnabled = false;
        Assert.False(material.IsAlive);
        effect.IsEnabled = true;
        var again = rig.Run(effect, source).GetPixel(x, y);
        Assert.NotSame(material, MaterialOf(effect));
        Assert.True(MaterialOf(effect).IsAlive);
        Assert.True(EffectRig.Distance(first, again) < 0.01f);
        // Guards the comparison above: if the effect did nothing at this pixel, two equal results
        // would prove nothing about the new material.
        Assert.True(EffectRig.Distance(first, source.GetPixel(x, y)) > 0.02f, "the effect changes that pixel");
    }

    /// <summary>
    /// Reads the public material property by name, for theories that know the effect only as a
    /// Component.
    /// </summary>
    static Material MaterialOf(Component effect) => (Material)effect.GetType().GetProperty("material")!.GetValue(effect)!;

    [Fact]
    public void Normal_edge_effects_add_the_depth_and_normals_request_to_what_the_camera_has()
    {
        using var rig = new EffectRig(_gl);
        // Depth is already requested, so the effect must join its own flag to it and not overwrite
        // it.
        rig.Camera.DepthRequest = DepthTextureMode.Depth;
        rig.Add<EdgeDetectionNormalEffect>();
        Assert.Equal(DepthTextureMode.Depth | DepthTextureMode.DepthNormals, rig.Camera.DepthRequest);
        // Cleared so that the flag seen next can only come from the second effect. Disabling that
        // effect afterwards does not take its request back.
        rig.Camera.DepthRequest = DepthTextureMode.None;
        var other = rig.Add<EdgeDetectionNormalDepthEffect>();
        Assert.Equal(DepthTextureMode.DepthNormals, rig.Camera.DepthRequest);
        other.IsEnabled = false;
        Assert.Equal(DepthTextureMode.DepthNormals, rig.Camera.DepthRequest);
    }

    [Fact]
    public void The_normal_depth_effect_copies_while_its_shader_is_unusable_and_tries_again_every_frame()
    {
        using var rig = new EffectRig(_gl);
        var effect = rig.Add<EdgeDetectionNormalDepthEffect>();
        // The source uses an undeclared name, so it does not compile and the effect has no usable
        // shader.
        effect.edgeDetectShader = _gl.Graphics.ShaderFromSource("Test/Unusable", (null, "out vec4 finalColor; void main() { finalColor = nope; }"));
        var source = rig.Picture(32, 32, "vec4(0.2, 0.4, 0.6, 1.0)");
        Assert.True(EffectRig.Distance(source.GetPixel(5, 5), rig.Run(effect, source).GetPixel(5, 5)) < 0.01f);
        Assert.Null(effect.material);
        // The shader is swapped without disabling the effect, so the red result shows that the
        // next image looks at the shader again.
        effect.edgeDetectShader = _gl.Graphics.ShaderFromSource("Test/Red", (null, "out vec4 finalColor; void main() { finalColor = vec4(1.0, 0.0, 0.0, 1.0); }"));
        Assert.Equal(new Color(1, 0, 0), rig.Run(effect, source).GetPixel(5, 5));
        var kept = effect.material;
        effect.IsEnabled = false;
        // This effect's material outlives a disable and is used again, unlike those in the theory
        // above, which are destroyed.
        Assert.True(kept!.IsAlive);
        effect.IsEnabled = true;
        Assert.Same(kept, effect.material);
    }

    [Fact]
    public void Colour_edges_mark_the_step_between_dark_and_light_and_nothing_else()
    {
        using var rig = new EffectRig(_gl);
        var edges = rig.Add<EdgeDetectionColorEffect>();
        edges.curShader = _gl.Shader("Effects/EdgeDetectColor");
        edges.edgeColor = new Color(1, 0, 0);
        edges.backgroundColor = new Color(0, 0, 1);
        var source = rig.Picture(64, 16, Stripes);

        // At 0 the edges are drawn over the source image; at 1 the image gives way to
        // backgroundColor.
        edges.edgesOnly = 0;
        var over = rig.Run(edges, source);
        AssertNear(new Color(1, 0, 0), over.GetPixel(32, 8));
        AssertNear(Color.Black, over.GetPixel(10, 8));
        AssertNear(Color.White, over.GetPixel(50, 8));

        edges.edgesOnly = 1;
        var only = rig.Run(edges, source);
        // Pixel 31 is the last dark one and 32, checked above, the first light one: the edge is
        // marked on both sides of the step.
        AssertNear(new Color(1, 0, 0), only.GetPixel(31, 8));
        AssertNear(new Color(0, 0, 1), only.GetPixel(10, 8));
        AssertNear(new Color(0, 0, 1), only.GetPixel(50, 8));
    }

    [Theory]
    [InlineData(typeof(EdgeDetectionNormalEffect), "Effects/EdgeDetectNormal")]
    [InlineData(typeof(EdgeDetectionNormalDepthEffect), "Effects/EdgeDetectNormalDepth")]
    public void Normal_edges_follow_turns_of_the_surface_and_jumps_in_depth(Type type, string shaderName)
    {
        using var rig = new EffectRig(_gl);
        var effect = rig.CameraObject.AddComponent(type);
        // The two effects hold their shader in differently named fields; the other fields set here
        // have the same names in both.
        type.GetField(type == typeof(EdgeDetectionNormalEffect) ? "curShader" : "edgeDetectShader")!.SetValue(effect, _gl.Shader(shaderName));
        type.GetField("edgesOnly")!.SetValue(effect, 1f);
        // Black edges on a white background, with edgesOnly at 1, make each result pixel a plain
        // yes or no. The grey image should not show.
        type.GetField("edgeColor")!.SetValue(effect, Color.Black);
        type.GetField("backgroundColor")!.SetValue(effect, Color.White);
        var image = rig.Picture(64, 64, "vec4(0.5, 0.5, 0.5, 1.0)");
        // Left: facing the camera at depth 0.2. Upper right: the same depth turned sideways. Lower right: facing
        // the camera but three times as far.
        var depthNormals = rig.Picture(64, 64,
            "uv.x < 0.5 ? vec4(0.0, 0.0, -1.0, 0.2) : (uv.y > 0.5 ? vec4(1.0, 0.0, 0.0, 0.2) : vec4(0.0, 0.0, -1.0, 0.6))",
            RenderTextureFormat.ARGBFloat);
        // Takes the place of the texture a camera would provide: the normal in xyz and the depth
        // in w, in a float format because the normal has negative parts. It is cleared after the
        // run, since the graphics are shared.
        _gl.Graphics.SetGlobalTexture("_CameraDepthNormalsTexture", depthNormals);
        var result = rig.Run(effect, image);
        _gl.Graphics.SetGlobalTexture("_CameraDepthNormalsTexture", null);

        AssertNear(Color.Black, result.GetPixel(32, 48)); // a turn of the surface
        AssertNear(Color.Black, result.GetPixel(32, 16)); // a jump in depth
        AssertNear(Color.Black, result.GetPixel(48, 32)); // both on the right
        // One pixel well inside each of the three regions, where neither the normal nor the depth
        // changes.
        AssertNear(Color.White, result.GetPixel(10, 10)); // flat, one surface
        AssertNear(Color.White, result.GetPixel(54, 54));
        AssertNear(Color.White, result.GetPixel(54, 10));
    }

    [Fact]
    public void Fish_eye_magnifies_the_middle_and_leaves_the_centre_in_place()
    {
        using var rig = new EffectRig(_gl);
        var fishEye = rig.Add<FishEyeEffect>();
        fishEye.curShader = _gl.Shader("Effects/FishEye");
        fishEye.strengthX = fishEye.strengthY = 1f;
        var source = rig.Picture(200, 200, "vec4(uv.x, uv.y, 0.0, 1.0)");
        var result = rig.Run(fishEye, source);
        // Pixel 100 of 200 has its centre at 0.5025, hence the comparison to one decimal.
        var centre = result.GetPixel(100, 100);
        Assert.Equal(0.5f, centre.R, 1);
        // Off centre, a pixel shows what lay nearer the centre: the middle is stretched out.
        var right = result.GetPixel(130, 100);
        // The source has about 0.65 red at column 130. A result between 0.51 and 0.60 was
        // therefore taken from roughly columns 102 to 120, nearer the centre but still on the same
        // side.
        Assert.InRange(right.R, 0.51f, source.GetPixel(130, 100).R - 0.05f);
        var up = result.GetPixel(100, 130);
        Assert.InRange(up.G, 0.51f, source.GetPixel(100, 130).G - 0.05f);
    }

    [Fact]
    public void The_mask_keeps_a_circle_of_its_radius_and_blacks_out_the_rest()
    {
        using var rig = new EffectRig(_gl);
        var mask = rig.Add<MaskEffect>();
        mask.curShader = _gl.Shader("Effects/Mask");
        mask.radius = 0.25f;
        var grey = new Color(0.6f, 0.6f, 0.6f);
        // 200 × 100: the radius is a quarter of the height, 25 pixels, round in pixels.
        var result = rig.Run(mask, rig.Picture(200, 100, "vec4(0.6, 0.6, 0.6, 1.0)"));
        // The samples stand 20 and 30 pixels from the centre, 5 to either side of the 25-pixel
        // edge, so a slightly soft border does not matter.
        AssertNear(grey, result.GetPixel(100, 50));
        AssertNear(grey, result.GetPixel(100 + 20, 50));
        AssertNear(grey, result.GetPixel(100, 50 + 20));
        // If the radius were measured against the width it would reach 50 pixels along x, and this
        // pixel would still be grey.
        AssertNear(Color.Black, result.GetPixel(100 + 30, 50));
        AssertNear(Color.Black, result.GetPixel(100, 50 + 30));
        AssertNear(Color.Black, result.GetPixel(5, 5));
    }

    [Fact]
    public void Radial_blur_smears_far_from_its_centre_and_keeps_the_centre_sharp()
    {
        using var rig = new EffectRig(_gl);
        var blur = rig.Add<RadialBlurEffect>();
        blur.curShader = _gl.Shader("Effects/RadialBlur");
        blur.blurDegree = 0.1f;
        blur.sampleCount = 8;
        // On 256 pixels the centre is at column 64, row 128. The sharp sample is taken 2 columns
        // from it, the smeared one 186.
        blur.blurCenter = new Vector2(0.25f, 0.5f);
        // Vertical bars 8 pixels wide: a ray along x crosses several of them far from the centre.
        var source = rig.Picture(256, 256, "vec4(vec3(mod(floor(uv.x * 32.0), 2.0)), 1.0)");
        var result = rig.Run(blur, source);
        Assert.Equal(blur.blurCenter, new Vector2(blur.material.GetVector("_BlurCenter").X, blur.material.GetVector("_BlurCenter").Y));
        Assert.Equal(8, blur.material.GetInt("_SampleCount"));
        AssertNear(source.GetPixel(66, 128), result.GetPixel(66, 128));
        var far = result.GetPixel(250, 128);
        // Column 250 lies in bar 31, which is white in the source, so a middle value can only come
        // from mixing in dark bars.
        Assert.InRange(far.R, 0.25f, 0.75f);
    }

    /// <summary>
    /// Compares by the rig's colour distance with a small allowance, and names both colours when it
    /// fails.
    /// </summary>
    static void AssertNear(Color expected, Color actual, float tolerance = 0.06f) =>
        Assert.True(EffectRig.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
