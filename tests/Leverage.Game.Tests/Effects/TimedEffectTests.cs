/*
 * Tests effects whose picture depends on passed time or on earlier images. Two calls on the rig
 * are kept apart on purpose: Step lets frames pass, and Run puts one image through an effect, so a
 * test decides how much time lies between images. Sixty steps make one second of game time. Most
 * tests read both the resulting pixels and the values left on the material. The last one turns
 * reduced motion on and expects these effects to hold still.
 */
using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Game.Effects;
using Leverage.Game.Tests.Rendering;

namespace Leverage.Game.Tests.Effects;

/// <summary>The effects that keep state from frame to frame: twirl and vortex, water drops, the ring wave, both motion blurs.</summary>
[Collection(GlCollection.Name)]
public sealed class TimedEffectTests
{
    readonly GlFixture _gl;

    public TimedEffectTests(GlFixture gl) => _gl = gl;

    // Red on the left half, green on the right: a turn shows which way round it went.
    const string Halves = "uv.x < 0.5 ? vec4(1.0, 0.0, 0.0, 1.0) : vec4(0.0, 1.0, 0.0, 1.0)";

    [Theory]
    [InlineData(90f, 0f, 1f)]   // turned counter-clockwise: the right half comes up over the top of the centre
    [InlineData(-90f, 1f, 0f)]  // clockwise: the left half does
    public void The_twirl_turns_counter_clockwise_for_a_positive_angle_and_keeps_its_settings(float angle, float red, float green)
    {
        // The effect runs three times on the same source, so an angle that grew from image to
        // image would show in the checks below.
        using var rig = new EffectRig(_gl);
        var twirl = rig.Add<TwirlImageEffect>();
        twirl.curShader = _gl.Shader("Effects/Twirl");
        twirl.angle = angle;
        var source = rig.Picture(128, 128, Halves);
        RenderTexture result = source;
        for (int i = 0; i < 3; i++) result = rig.Run(twirl, source);
        // Row 72 is 8 rows above the centre of a 128-pixel image, well inside the radius of 0.3,
        // which is about 38 pixels.
        var above = result.GetPixel(64, 72);
        Assert.Equal(red, above.R, 1);
        Assert.Equal(green, above.G, 1);
        // Far outside the radius nothing moves.
        Assert.Equal(new Color(1, 0, 0), result.GetPixel(2, 64));
        Assert.Equal(angle, twirl.angle);
        Assert.Equal(new Vector2(0.5f, 0.5f), twirl.center);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.3f, 0.3f), twirl.material.GetVector("_CenterRadius"));
        // The factor is pi / 180: the setting is in degrees and the shader receives radians, so 90
        // becomes about 1.5708.
        Assert.Equal(angle * 0.017453292f, twirl.material.GetFloat("_Angle"), 6);
        var r = twirl.material.GetMatrix("_RotationMatrix");
        float a = angle * 0.017453292f;
        // The upper left 2 by 2 part is a counter-clockwise rotation for a positive angle; at 90
        // degrees it reads 0, -1, 1, 0.
        Assert.Equal(new Vector4(MathF.Cos(a), -MathF.Sin(a), MathF.Sin(a), MathF.Cos(a)), new Vector4(r.M11, r.M12, r.M21, r.M22));
    }

    [Theory]
    [InlineData(1f, 200f)]
    [InlineData(0f, 0f)]
    public void The_vortex_turns_200_degrees_a_second_of_game_time(float timeScale, float after)
    {
        using var rig = new EffectRig(_gl);
        var vortex = rig.Add<VortexImageEffect>();
        vortex.curShader = _gl.Shader("Effects/Vortex");
        rig.Scene.Time.TimeScale = timeScale;
        var source = rig.Picture(64, 64, Halves);
        // Sixty frames make one second, so each adds 200 / 60, about 3.33 degrees. At time scale 0
        // a frame has no game time and the angle stays 0.
        for (int i = 0; i < 60; i++)
        {
            rig.Step();
            rig.Run(vortex, source);
        }
        Assert.Equal(after, vortex.angle, 2);
        Assert.Equal(after * 0.017453292f, vortex.material.GetFloat("_Angle"), 4);
    }

    [Theory]
    [InlineData(90f, 0f, 1f)]
    [InlineData(-90f, 1f, 0f)]
    public void The_vortex_turns_the_same_way_round_as_the_twirl(float angle, float red, float green)
    {
        using var rig = new EffectRig(_gl);
        var vortex = rig.Add<VortexImageEffect>();
        vortex.curShader = _gl.Shader("Effects/Vortex");
        vortex.angle = angle; // no frame has passed: the image step adds nothing to it
        // Samples the same pixel of the same picture as the twirl test, so both effects are held
        // to one direction of turning.
        var above = rig.Run(vortex, rig.Picture(128, 128, Halves)).GetPixel(64, 72);
        Assert.Equal(angle, vortex.angle);
        Assert.Equal(red, above.R, 1);
        Assert.Equal(green, above.G, 1);
    }

    [Theory]
    [InlineData(0.1, 0f)]
    [InlineData(0.05, 99.95f)]
    public void The_water_clock_wraps_at_100_seconds(double frame, float expected)
    {
        using var rig = new EffectRig(_gl);
        var water = rig.Add<ScreenWaterEffect>();
        water.curShader = _gl.Shader("Effects/ScreenWater");
        water.TimeX = 99.9f;
        // A host with a fixed frame length replaces rig.Step here, because the case depends on
        // exactly how long the frame is.
        var host = new Engine.Hosting.GameHost(rig.Scene, new Engine.Hosting.HostOptions { FixedDelta = frame });
        // With rendering off, the frame passes time without drawing the camera, so the effect gets
        // just one image for it, the one from Run below.
        rig.Scene.RenderingEnabled = false;
        host.RunFrame();
        rig.Scene.RenderingEnabled = true;
        rig.Run(water, rig.Picture(16, 16, Halves));
        Assert.Equal(expected, water.TimeX, 3);
        Assert.Equal(expected, water.material.GetFloat("_CurTime"), 3);
    }

    [Fact]
    public void Water_drops_bend_the_image_where_the_texture_has_drops_and_nowhere_else()
    {
        using var rig = new EffectRig(_gl);
        var water = rig.Add<ScreenWaterEffect>();
        water.curShader = _gl.Shader("Effects/ScreenWater");
        var source = rig.Picture(256, 256, "vec4(fract(uv.x * 8.0), fract(uv.y * 8.0), 0.5, 1.0)");
        // A flat texture of 0.5 in red and green and 0 in blue means no drops: the image must come
        // through unchanged.
        water.WaterTexture = rig.Picture(64, 64, "vec4(0.5, 0.5, 0.0, 1.0)");
        var dry = rig.Run(water, source);
        for (int x = 0; x < 256; x += 37) Assert.True(EffectRig.Distance(source.GetPixel(x, x), dry.GetPixel(x, x)) < 0.02f);
        water.WaterTexture = _gl.Graphics.LoadTexture("Texture/Effects/WaterDrops");
        var before = EffectRig.Pixels(source);
        var wet = EffectRig.Pixels(rig.Run(water, source));
        // Every fourth pixel in both directions gives 64 × 64 = 4,096 samples. The range asks for
        // at least 200 changed ones, about 5 percent, and at most 3,500, about 85 percent.
        int changed = 0;
        for (int y = 0; y < 256; y += 4)
            for (int x = 0; x < 256; x += 4)
                if (EffectRig.Distance(before(x, y), wet(x, y)) > 0.05f) changed++;
        Assert.InRange(changed, 200, 3500); // some of the 4,096 samples sit under drops, most do not
    }

    [Fact]
    public void The_wave_follows_a_held_finger_and_spreads_from_where_it_let_go()
    {
        using var rig = new EffectRig(_gl);
        var wave = rig.Add<WaterWaveEffect>();
        wave.curShader = _gl.Shader("Effects/WaterWave");
        var source = rig.Picture(64, 64, Halves);
        // The position is in window pixels; the effect stores it as a fraction of the 540 by 960
        // window, so (135, 240) becomes (0.25, 0.25).
        rig.Pointer.Press(new Vector2(135, 240));
        rig.Step(3);
        rig.Run(wave, source);
        // While the finger is held, the ring stays at distance 0 however many frames pass.
        Assert.Equal(0f, wave.material.GetFloat("_curWaveDis"));
        Assert.Equal(new Vector4(135f / 540, 240f / 960, 0, 0), wave.material.GetVector("_startPos"));
        rig.Pointer.MoveTo(new Vector2(405, 720));
        // One frame passes with the finger at the new place before it lets go, so the wave starts
        // from the last held position, (0.75, 0.75).
        rig.Step();
        rig.Pointer.Release();
        rig.Step(60);
        rig.Run(wave, source);
        Assert.Equal(new Vector4(0.75f, 0.75f, 0, 0), wave.startPos);
        // Sixty frames after the release the ring has travelled 0.3, one second at the effect's
        // default speed.
        Assert.Equal(0.3f, wave.material.GetFloat("_curWaveDis"), 3);
    }

    [Fact]
    public void The_wave_bends_the_image_on_its_ring_only()
    {
        using var rig = new EffectRig(_gl);
        var wave = rig.Add<WaterWaveEffect>();
        wave.curShader = _gl.Shader("Effects/WaterWave");
        // The start is written straight to the field; this test uses no pointer.
        wave.startPos = new Vector4(0.5f, 0.5f, 0, 0);
        wave.waveWidth = 0.05f;
        wave.totalFactor = 4f;
        wave.waveSpeed = 0.25f;
        rig.Step(60); // a second: the ring is 0.25 out
        var source = rig.Picture(200, 200, "vec4(fract(uv.x * 20.0), fract(uv.y * 20.0), 0.0, 1.0)");
        var result = rig.Run(wave, source);
        int onRing = 0;
        // A ring 0.25 out is 50 pixels from the centre of a 200-pixel image, so it crosses column
        // 100 at row 150, in the middle of the rows scanned.
        for (int y = 120; y < 180; y++)
            if (EffectRig.Distance(source.GetPixel(100, y), result.GetPixel(100, y)) > 0.03f) onRing++;
        Assert.True(onRing > 0, "the ring at 0.25 out moves pixels above the centre");
        // Two points at or near the centre, inside the ring, and two near the corners, well beyond
        // it.
        foreach (var (x, y) in new[] { (100, 100), (100, 105), (5, 5), (195, 195) })
            Assert.True(EffectRig.Distance(source.GetPixel(x, y), result.GetPixel(x, y)) < 0.02f, $"{x},{y} lies off the ring");
    }

    [Fact]
    public void Motion_blur_starts_from_the_image_and_then_keeps_its_share_of_the_past()
    {
        using var rig = new EffectRig(_gl);
        var blur = rig.Add<MotionBlurEffect>();
        blur.curShader = _gl.Shader("Effects/MotionBlur");
        blur.blurAmount = 0.75f;
        var red = rig.Picture(32, 32, "vec4(1.0, 0.0, 0.0, 1.0)");
        // The first image has no past to blend with and must come out pure red, not darkened by an
        // empty texture.
        Assert.Equal(new Color(1, 0, 0), rig.Run(blur, red).GetPixel(16, 16));
        var green = rig.Picture(32, 32, "vec4(0.0, 1.0, 0.0, 1.0)");
        var blended = rig.Run(blur, green).GetPixel(16, 16);
        // The past keeps 0.75 and the new image adds 0.25, so red over green gives about (0.75,
        // 0.25). The material therefore holds 1 - blurAmount.
        Assert.InRange(blended.R, 0.73f, 0.77f);
        Assert.InRange(blended.G, 0.23f, 0.27f);
        Assert.InRange(blended.A, 0.99f, 1f);
        Assert.Equal(0.25f, blur.material.GetFloat("_BlurAmount"));

        // The accumulation survives a disable; a new size starts it again from the current image.
        var kept = blur.tempRT;
        blur.IsEnabled = false;
        blur.IsEnabled = true;
        Assert.Same(kept, blur.tempRT);
        var wide = rig.Picture(48, 32, "vec4(0.0, 0.0, 1.0, 1.0)");
        // Pure blue shows that nothing of the red and green past was carried over to the new size.
        Assert.Equal(new Color(0, 0, 1), rig.Run(blur, wide).GetPixel(20, 16));
        Assert.Equal(48, blur.tempRT!.Width);
    }

    [Fact]
    public void Motion_blur_with_extra_blur_returns_its_quarter_size_texture()
    {
        using var rig = new EffectRig(_gl);
        var blur = rig.Add<MotionBlurEffect>();
        blur.curShader = _gl.Shader("Effects/MotionBlur");
        blur.extraBlur = true;
        var source = rig.Picture(64, 64, Halves);
        // Taken before the effect runs. Had either run kept its temporary texture, the count at
        // the end would be higher.
        int inUse = _gl.Graphics.Stats.TemporaryRenderTexturesInUse;
        rig.Run(blur, source);
        // The first run has no past image and the second has one, so both cases must give the
        // texture back.
        rig.Run(blur, source);
        Assert.Equal(inUse, _gl.Graphics.Stats.TemporaryRenderTexturesInUse);
    }

    [Fact]
    public void Depth_motion_blur_leaves_a_still_camera_sharp_and_smears_a_moving_one()
    {
        using var rig = new EffectRig(_gl);
        rig.Camera.Transform.Position = new Vector3(0, 0, -10);
        var blur = rig.Add<MotionBlurWithDepthTexture>();
        blur.motionBlurShader = _gl.Shader("Effects/MotionBlurDepth");
        blur.blurSize = 1f;
        // Adding the effect is enough to make the camera ask for depth; other flags may be set as
        // well.
        Assert.True((rig.Camera.DepthRequest & DepthTextureMode.Depth) != 0);
        var source = rig.Picture(128, 64, Halves);
        // The depth is the same everywhere, so only the camera's movement can cause a smear.
        var depth = rig.Picture(128, 64, "vec4(0.98, 0.0, 0.0, 1.0)", RenderTextureFormat.RFloat);
        _gl.Graphics.SetGlobalTexture("_CameraDepthTexture", depth);
        // The texture is global on the shared graphics, so it is cleared even when an assertion
        // fails; otherwise later tests would sample it.
        try
        {
            var still = rig.Run(blur, source);
            var previous = blur.material.GetMatrix("_PreviousViewProjectionMatrix");
            // The material holds the inverse of the current matrix. It is inverted back to compare
            // with the previous one, and for a still camera the two must agree.
            Matrix4x4.Invert(blur.material.GetMatrix("_CurrentViewProjectionInverseMatrix"), out var current);
            AssertClose(previous, current);
            for (int x = 60; x < 68; x++) Assert.Equal(source.GetPixel(x, 32), still.GetPixel(x, 32));

            rig.Camera.Transform.Position = new Vector3(1.5f, 0, -10);
            var moved = rig.Run(blur, source);
            int mixed = 0;
            for (int x = 40; x < 88; x++)
            {
                // A source pixel is either pure red or pure green, so one with both colours was
                // blended across the edge at column 64.
                var c = moved.GetPixel(x, 32);
                if (c.R > 0.1f && c.G > 0.1f) mixed++;
            }
            Assert.True(mixed > 4, "the edge between the halves is smeared");
        }
        finally
        {
            _gl.Graphics.SetGlobalTexture("_CameraDepthTexture", null);
        }
    }

    [Fact]
    public void With_reduced_motion_the_moving_effects_hold_still()
    {
        using var rig = new EffectRig(_gl);
        rig.Scene.App.ReducedMotion = true;
        var vortex = rig.Add<VortexImageEffect>();
        vortex.curShader = _gl.Shader("Effects/Vortex");
        var water = rig.Add<ScreenWaterEffect>();
        water.curShader = _gl.Shader("Effects/ScreenWater");
        // A start other than 0 tells a clock that stands still from one that was reset.
        water.TimeX = 12f;
        var wave = rig.Add<WaterWaveEffect>();
        wave.curShader = _gl.Shader("Effects/WaterWave");
        var blur = rig.Add<MotionBlurEffect>();
        blur.curShader = _gl.Shader("Effects/MotionBlur");
        var depthBlur = rig.Add<MotionBlurWithDepthTexture>();
        depthBlur.motionBlurShader = _gl.Shader("Effects/MotionBlurDepth");
        var first = rig.Picture(64, 64, Halves);
        var second = rig.Picture(64, 64, "vec4(0.0, 0.0, 1.0, 1.0)");
        // The images alternate and the camera moves each round, so an effect that ignored the
        // setting would have both a past to trail and a movement to smear.
        for (int i = 0; i < 30; i++)
        {
            rig.Step();
            foreach (var effect in new Engine.Scenes.Component[] { vortex, water, wave, blur, depthBlur }) rig.Run(effect, i % 2 == 0 ? first : second);
            rig.Camera.Transform.Position += new Vector3(0.5f, 0f, 0f);
        }
        Assert.Equal(0f, vortex.angle);
        Assert.Equal(12f, water.TimeX);
        // No wave, no trails, no smear: the last image comes through as it is.
        foreach (var effect in new Engine.Scenes.Component[] { wave, blur, depthBlur })
            Assert.Equal(second.GetPixel(10, 50), rig.Run(effect, second).GetPixel(10, 50));
    }

    /// <summary>
    /// Compares two matrices entry by entry. The allowance is 0.001 for entries up to 1 and grows
    /// with larger ones, so 100 may be off by 0.1, since inverting a matrix twice leaves rounding
    /// errors.
    /// </summary>
    static void AssertClose(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) <= 1e-3f * MathF.Max(1f, MathF.Abs(expected[r, c])), $"[{r},{c}] {expected[r, c]} vs {actual[r, c]}");
    }
}
