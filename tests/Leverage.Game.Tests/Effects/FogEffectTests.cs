/*
 * Tests the fog effects in two ways. With the PassProbe shader, the tests look at which pass was
 * drawn and at the vectors and matrices the effect put on its material. With the real fog shaders,
 * they hand-make a depth picture, bind it and the camera values as globals, run the effect and
 * measure the fog in the pixels. Those globals live in the fixture's context and must be set
 * before the run. The remaining tests cover depth requests, the fog parameter arithmetic and a
 * scene without image effects.
 */
using System.Numerics;
using Leverage.Engine.Hosting;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Game.Effects;
using Leverage.Game.Tests.Rendering;

namespace Leverage.Game.Tests.Effects;

/// <summary>The fog effects: what they hand their shaders from the camera and the scene's fog, and the fog they draw.</summary>
[Collection(GlCollection.Name)]
public sealed class FogEffectTests : IDisposable
{
    /// <summary>
    /// Outlives the single test. A depth picture bound through it belongs to that test's rig, which
    /// releases it, so Dispose unbinds the global afterwards.
    /// </summary>
    readonly GlFixture _gl;

    public FogEffectTests(GlFixture gl) => _gl = gl;

    // The scene's fog goes with each test's rig; the globals stay in the window's context.
    public void Dispose() => _gl.Graphics.SetGlobalTexture("_CameraDepthTexture", null);

    /// <summary>
    /// Each pass fills the target with its own primary colour, so one pixel tells which pass ran:
    /// red for 0, green for 1, blue for 2.
    /// </summary>
    Shader PassProbe() => _gl.Graphics.ShaderFromSource("Test/FogPasses",
        (null, "out vec4 finalColor; void main() { finalColor = vec4(1.0, 0.0, 0.0, 1.0); }"),
        (null, "out vec4 finalColor; void main() { finalColor = vec4(0.0, 1.0, 0.0, 1.0); }"),
        (null, "out vec4 finalColor; void main() { finalColor = vec4(0.0, 0.0, 1.0, 1.0); }"));

    [Theory]
    [InlineData(true, true, 0)]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 2)]
    public void The_global_fog_blits_through_the_pass_of_its_fog_kinds(bool distance, bool height, int pass)
    {
        using var rig = new EffectRig(_gl);
        var fog = rig.Add<FogEffect>();
        fog.curShader = PassProbe();
        fog.distanceFog = distance;
        fog.heightFog = height;
        var c = rig.Run(fog, rig.Picture(8, 8, "vec4(1.0)")).GetPixel(4, 4);
        // Turns the colour back into a pass number; whatever is neither red nor green counts as
        // pass 2.
        Assert.Equal(pass, c.R > 0.5f ? 0 : c.G > 0.5f ? 1 : 2);
    }

    [Fact]
    public void The_global_fog_with_both_kinds_off_copies_and_makes_no_material()
    {
        using var rig = new EffectRig(_gl);
        var fog = rig.Add<FogEffect>();
        fog.curShader = PassProbe();
        fog.distanceFog = fog.heightFog = false;
        var source = rig.Picture(8, 8, "vec4(0.2, 0.4, 0.6, 1.0)");
        // The probe's passes write only pure primaries, so an unchanged (0.2, 0.4, 0.6) pixel
        // means that none of them was drawn.
        Assert.Equal(source.GetPixel(3, 3), rig.Run(fog, source).GetPixel(3, 3));
        // Looked up by name: if curMaterial is renamed, GetField returns null and the test throws
        // here instead of failing the assertion.
        Assert.Null(typeof(FogEffect).GetField("curMaterial", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(fog));
    }

    /// <summary>
    /// Both rows fit a fog height of 1. At camera height 0.5 the camera is 0.5 below it (above =
    /// -0.5, inside = 1); at 3 it is 2 above it (above = 2, inside = 0). A start of 10 arrives
    /// negated as -10, while the negative start of -5 is held at 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -5f, -0.5f, 1f, 0f)]
    [InlineData(3f, 10f, 2f, 0f, -10f)]
    public void Height_and_distance_parameters_follow_the_camera_and_the_start(float cameraY, float start, float above, float inside, float distanceX)
    {
        using var rig = new EffectRig(_gl);
        rig.Camera.Transform.Position = new Vector3(2f, cameraY, -4f);
        var fog = rig.Add<FogEffect>();
        fog.curShader = PassProbe();
        fog.startDistance = start;
        rig.Run(fog, rig.Picture(8, 8, "vec4(1.0)"));
        Assert.Equal(new Vector4(1f, above, inside, 1f), fog.material.GetVector("_HeightParams"));
        Assert.Equal(new Vector4(distanceX, 1f, 0f, 0f), fog.material.GetVector("_DistanceParams"));
        Assert.Equal(new Vector4(2f, cameraY, -4f, 0f), fog.material.GetVector("_CameraWS"));
    }

    [Fact]
    public void Scene_fog_parameters_for_exponential_and_linear_fog()
    {
        var exponential = FogEffect.SceneFogParams(FogMode.Exponential, 0.01f, 0f, 300f);
        // The density is divided by the square root of ln 2 for X, 0.01 / 0.83255, and by ln 2
        // itself for Y, 0.01 / 0.693147. Z and W serve linear fog and stay zero in this mode.
        Assert.Equal(0.012011224f, exponential.X, 8);
        Assert.Equal(0.01442695f, exponential.Y, 8);
        Assert.Equal(Vector2.Zero, new Vector2(exponential.Z, exponential.W));
        var linear = FogEffect.SceneFogParams(FogMode.Linear, 0.01f, 10f, 50f);
        // Z is -1 / (50 - 10) and W is 50 / (50 - 10), so distance × Z + W falls from 1 at the
        // start, 10, to 0 at the end, 50.
        Assert.Equal(-0.025f, linear.Z, 6);
        Assert.Equal(1.25f, linear.W, 6);
        // A range of only 0.00005 gives zeros instead of a division by almost nothing, which would
        // yield a slope of about -20000.
        Assert.Equal(Vector2.Zero, new Vector2(FogEffect.SceneFogParams(FogMode.Linear, 0.01f, 20f, 20.00005f).Z, FogEffect.SceneFogParams(FogMode.Linear, 0.01f, 20f, 20.00005f).W));

        using var rig = new EffectRig(_gl);
        var fog = rig.Add<FogEffect>();
        fog.curShader = PassProbe();
        fog.useRadialDistance = true;
        // The same range of 10 to 50 now comes from the scene's settings, so a W of 1.25 shows
        // that the image step reads them.
        rig.Scene.RenderSettings.FogMode = FogMode.Linear;
        rig.Scene.RenderSettings.FogStart = 10f;
        rig.Scene.RenderSettings.FogEnd = 50f;
        rig.Run(fog, rig.Picture(8, 8, "vec4(1.0)"));
        Assert.Equal(1.25f, fog.material.GetVector("_SceneFogParams").W, 6);
        Assert.Equal(new Vector4(1f, 1f, 0f, 0f), fog.material.GetVector("_SceneFogMode"));
    }

    [Fact]
    public void The_far_plane_corner_rays_lead_from_the_camera_to_the_corners_in_world_space()
    {
        using var rig = new EffectRig(_gl);
        // A square screen with a 90° view makes the half width and half height equal to the
        // distance, since tan 45° = 1. At the far plane of 10, each component is therefore 10 or
        // -10.
        rig.Scene.Screen.Resize(100, 100);
        rig.Camera.FieldOfView = 90f;
        rig.Camera.FarPlane = 10f;
        rig.Camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // looking along +x
        var fog = rig.Add<FogEffect>();
        fog.curShader = PassProbe();
        rig.Run(fog, rig.Picture(8, 8, "vec4(1.0)"));
        var m = fog.material.GetMatrix("_FrustumCornersWS");
        // Forward is +x, right is -z: bottom-left is (10, -10, 10), top-right (10, 10, -10).
        AssertRow(m, 0, new Vector3(10f, -10f, 10f));
        // The rows go bottom-left, bottom-right, top-left, top-right. FogWithDT, tested below,
        // goes round the corners instead, with top-right before top-left.
        AssertRow(m, 1, new Vector3(10f, -10f, -10f));
        AssertRow(m, 2, new Vector3(10f, 10f, 10f));
        AssertRow(m, 3, new Vector3(10f, 10f, -10f));
    }

    [Fact]
    public void Depth_fog_corner_rays_have_a_forward_component_of_one()
    {
        using var rig = new EffectRig(_gl);
        rig.Scene.Screen.Resize(100, 100);
        rig.Camera.FieldOfView = 90f;
        rig.Camera.NearPlane = 1f;
        var fog = rig.Add<FogWithDT>();
        fog.fogShader = _gl.Shader("Effects/DepthFog");
        rig.Run(fog, rig.Picture(8, 8, "vec4(1.0)"));
        var m = fog.material!.GetMatrix("_FrustumCornersRay");
        // With tan 45° = 1 the sideways parts are 1 as well. A forward part of one means that
        // multiplying the ray by an eye depth leads to the point at that depth.
        AssertRow(m, 0, new Vector3(-1f, -1f, 1f));
        AssertRow(m, 1, new Vector3(1f, -1f, 1f));
        AssertRow(m, 2, new Vector3(1f, 1f, 1f));
        AssertRow(m, 3, new Vector3(-1f, 1f, 1f));
    }

    /// <summary>
    /// Compares the first three columns to four decimals, which absorbs the rounding of the
    /// rotation; the fourth column must be exactly zero.
    /// </summary>
    static void AssertRow(Matrix4x4 m, int row, Vector3 expected)
    {
        for (int c = 0; c < 3; c++) Assert.Equal(expected[c], m[row, c], 4);
        Assert.Equal(0f, m[row, 3]);
    }

    [Fact]
    public void Depth_fogs_ask_for_depth_and_leave_the_request_when_disabled()
    {
        using var rig = new EffectRig(_gl);
        var fog = rig.Add<FogWithDT>();
        // The request is in place as soon as the component is added, before any frame or image
        // step.
        Assert.Equal(DepthTextureMode.Depth, rig.Camera.DepthRequest);
        fog.IsEnabled = false;
        Assert.Equal(DepthTextureMode.Depth, rig.Camera.DepthRequest);
        // Cleared so that the last check sees the noise fog's own request and not the one left
        // behind by the first effect.
        rig.Camera.DepthRequest = DepthTextureMode.None;
        rig.Add<FogWithNoiseEffect>();
        Assert.Equal(DepthTextureMode.Depth, rig.Camera.DepthRequest);
    }

    [Fact]
    public void On_a_platform_without_image_effects_the_depth_fogs_warn_once_and_switch_off()
    {
        // Made directly, without the rig that turns rendering on, which gives the effects a scene
        // where they are not supported.
        using var scene = new Scene();
        var warnings = new List<string>();
        // Subscribed before the components are added, so a warning given while adding them is
        // caught too.
        scene.Log.Warned += warnings.Add;
        var obj = new SceneObject("Camera", scene);
        obj.AddComponent<Camera>();
        var fog = obj.AddComponent<FogWithDT>();
        var noise = obj.AddComponent<FogWithNoiseEffect>();
        // Several frames, so that an effect warning every frame would make the list longer than
        // one entry for each of the two.
        new GameHost(scene).Run(3);
        Assert.False(fog.IsEnabled);
        Assert.False(noise.IsEnabled);
        Assert.Equal([PostEffectsBase.NotSupportedWarning, PostEffectsBase.NotSupportedWarning], warnings);
    }

    // Window depth for an eye depth, with the near and far planes of these tests.
    const float Near = 1f, Far = 101f;

    /// <summary>
    /// Window depth is linear in 1/eye, running from 0 at Near to 1 at Far. An eye depth of 2 gives
    /// (0.5 - 1) / (0.0099 - 1) ≈ 0.505 and one of 10 already gives about 0.909.
    /// </summary>
    static float Window(float eye) => (1f / eye - 1f / Near) / (1f / Far - 1f / Near);

    [Fact]
    public void Distance_fog_thickens_with_distance_and_leaves_the_sky_clear()
    {
        using var rig = new EffectRig(_gl);
        rig.Camera.NearPlane = Near;
        rig.Camera.FarPlane = Far;
        var fog = rig.Add<FogEffect>();
        fog.curShader = _gl.Shader("Effects/GlobalFog");
        fog.heightFog = false;
        rig.Scene.RenderSettings.FogMode = FogMode.Exponential;
        rig.Scene.RenderSettings.FogDensity = 0.05f;
        _gl.Graphics.SetGlobalVector("_FogColor", new Vector4(1f, 0f, 1f, 1f));
        // No camera draws in this test, so the values the shader reads are set by hand. Near and
        // Far must match the ones Window encodes with, or the depths decode to other distances.
        _gl.Graphics.SetGlobalVector("_ProjectionParams", new Vector4(1f, Near, Far, 1f / Far));
        // Three columns: 2 units away, 40 units away, and nothing drawn (the far plane).
        var depth = rig.Picture(96, 16, $"vec4(uv.x < 0.333 ? {Window(2f):R} : (uv.x < 0.667 ? {Window(40f):R} : 1.0), 0.0, 0.0, 1.0)", RenderTextureFormat.RFloat);
        _gl.Graphics.SetGlobalTexture("_CameraDepthTexture", depth);
        var result = EffectRig.Pixels(rig.Run(fog, rig.Picture(96, 16, "vec4(0.0, 1.0, 0.0, 1.0)")));
        // The columns are 32 pixels wide and these are their middles. The image is pure green and
        // the fog magenta, so the red channel is the share of fog.
        float near = result(16, 8).R, far = result(48, 8).R, sky = result(80, 8).R;
        Assert.InRange(near, 0.03f, 0.2f);   // e^(-0.05 × ~2) leaves ~90% of the image
        Assert.InRange(far, 0.75f, 0.95f);   // e^(-0.05 × ~40) leaves ~13%
        Assert.Equal(0f, sky, 2);
        // Without the exclusion the sky counts as lying at the far plane, about 101 units away:
        // e^(-0.05 × 101) ≈ 0.006 of the image is left, so it is almost entirely fog.
        fog.excludeFarPixels = false;
        Assert.True(EffectRig.Pixels(rig.Run(fog, rig.Picture(96, 16, "vec4(0.0, 1.0, 0.0, 1.0)")))(80, 8).R > 0.95f);
    }

    [Fact]
    public void Height_fog_covers_what_lies_below_its_plane()
    {
        using var rig = new EffectRig(_gl);
        rig.Camera.NearPlane = Near;
        rig.Camera.FarPlane = Far;
        rig.Camera.Transform.Position = new Vector3(0f, 2f, 0f);
        rig.Scene.Screen.Resize(100, 100);
        rig.Camera.FieldOfView = 90f;
        var fog = rig.Add<FogEffect>();
        fog.curShader = _gl.Shader("Effects/GlobalFog");
        // Leaves height as the only source of fog, so a clear upper half is not tinted by
        // distance.
        fog.distanceFog = false;
        fog.height = 0f;
        fog.heightDensity = 1f;
        _gl.Graphics.SetGlobalVector("_FogColor", new Vector4(1f, 0f, 1f, 1f));
        _gl.Graphics.SetGlobalVector("_ProjectionParams", new Vector4(1f, Near, Far, 1f / Far));
        // Everything 10 units away: the lower half of the view lies below y = 0 there, the upper half above it.
        var depth = rig.Picture(64, 64, $"vec4({Window(10f):R}, 0.0, 0.0, 1.0)", RenderTextureFormat.RFloat);
        _gl.Graphics.SetGlobalTexture("_CameraDepthTexture", depth);
        var result = EffectRig.Pixels(rig.Run(fog, rig.Picture(64, 64, "vec4(0.0, 1.0, 0.0, 1.0)")));
        // From a camera at height 2, the view at 10 units spans heights -8 to 12. Row 4 is then at
        // about -6.6, well below the plane, and row 50 at about 7.8, above it.
        Assert.True(result(32, 4).R > 0.9f, $"deep below the plane: {result(32, 4)}");
        Assert.Equal(0f, result(32, 50).R, 2);
    }

    [Fact]
    public void Depth_fog_is_full_below_its_start_height_and_gone_above_its_end()
    {
        using var rig = new EffectRig(_gl);
        rig.Camera.NearPlane = Near;
        rig.Camera.FarPlane = Far;
        rig.Scene.Screen.Resize(100, 100);
        rig.Camera.FieldOfView = 90f;
        var fog = rig.Add<FogWithDT>();
        fog.fogShader = _gl.Shader("Effects/DepthFog");
        fog.fogColor = new Color(1f, 0f, 1f);
        fog.fogStart = -4f;
        fog.fogEnd = 4f;
        _gl.Graphics.SetGlobalVector("_ProjectionParams", new Vector4(1f, Near, Far, 1f / Far));
        _gl.Graphics.SetGlobalVector("_WorldSpaceCameraPos", Vector4.Zero);
        // 10 units ahead with a 90° view: heights run from -10 (bottom row) to 10 (top row).
        var depth = rig.Picture(64, 64, $"vec4({Window(10f):R}, 0.0, 0.0, 1.0)", RenderTextureFormat.RFloat);
        _gl.Graphics.SetGlobalTexture("_CameraDepthTexture", depth);
        var result = EffectRig.Pixels(rig.Run(fog, rig.Picture(64, 64, "vec4(0.0, 1.0, 0.0, 1.0)")));
        // Row 3 lies at about -8.9, below the start of -4, and row 60 at about 8.9, above the end
        // of 4. Row 32 is close to height 0, midway between them, so about half fog is expected.
        Assert.True(result(32, 3).R > 0.95f);
        Assert.InRange(result(32, 32).R, 0.35f, 0.65f);
        Assert.True(result(32, 60).R < 0.05f);
    }

    [Fact]
    public void Noise_breaks_the_fog_up_and_drifts_with_time()
    {
        using var rig = new EffectRig(_gl);
        rig.Camera.NearPlane = Near;
        rig.Camera.FarPlane = Far;
        var fog = rig.Add<FogWithNoiseEffect>();
        fog.fogShader = _gl.Shader("Effects/NoiseFog");
        fog.noiseTexture = _gl.Graphics.LoadTexture("Texture/Effects/FogNoise");
        // A range of 200 units keeps height from deciding the result: 10 units up or down shifts
        // the fog by only 10 / 200 = 0.05, so the unevenness has to come from the noise.
        fog.fogStart = -100f;
        fog.fogEnd = 100f;
        fog.fogDensity = 1f;
        fog.fogColor = new Color(1f, 0f, 1f);
        _gl.Graphics.SetGlobalVector("_ProjectionParams", new Vector4(1f, Near, Far, 1f / Far));
        _gl.Graphics.SetGlobalVector("_WorldSpaceCameraPos", Vector4.Zero);
        _gl.Graphics.SetGlobalTexture("_CameraDepthTexture", rig.Picture(64, 64, $"vec4({Window(10f):R}, 0.0, 0.0, 1.0)", RenderTextureFormat.RFloat));
        var source = rig.Picture(64, 64, "vec4(0.0, 1.0, 0.0, 1.0)");
        // Only _Time differs between the two runs; source, depth and settings are shared, so any
        // change in the pixels comes from the drift.
        _gl.Graphics.SetGlobalVector("_Time", new Vector4(0f, 0f, 0f, 0f));
        var still = EffectRig.Pixels(rig.Run(fog, source));
        // Five seconds, in the proportions 1/20, 1, 2 and 3 of the time.
        _gl.Graphics.SetGlobalVector("_Time", new Vector4(0.25f, 5f, 10f, 15f));
        var later = EffectRig.Pixels(rig.Run(fog, source));
        float lowest = 1f, highest = 0f;
        int moved = 0;
        // Every eighth pixel both ways gives 64 samples, of which more than 10 must have changed.
        for (int y = 0; y < 64; y += 8)
            for (int x = 0; x < 64; x += 8)
            {
                lowest = MathF.Min(lowest, still(x, y).R);
                highest = MathF.Max(highest, still(x, y).R);
                // 0.03 is over seven steps of an 8-bit channel, so rounding alone does not count
                // as movement.
                if (MathF.Abs(still(x, y).R - later(x, y).R) > 0.03f) moved++;
            }
        Assert.True(highest - lowest > 0.1f, "uneven fog");
        Assert.True(moved > 10, "the noise drifts");
    }
}
