/*
 * Runs RainEffect and SnowEffect in an EffectRig built on the shared GL fixture. The clock tests
 * step the rig frame by frame and read the rain's ripple index. The drawing tests set up the same
 * small world through Surfaces, draw it with the effect disabled and again enabled, and compare
 * the two images at world points that EffectStage maps to pixels. Shaders and textures are
 * assigned before the effect is enabled for its draw, because enabling is when the snow makes its
 * material.
 */
using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Game.Effects;
using Leverage.Game.Tests.Rendering;

namespace Leverage.Game.Tests.Effects;

/// <summary>Rain and snow on the surfaces the camera sees: the ripple clock, the snow's material and depth request, and what each draws.</summary>
[Collection(GlCollection.Name)]
public sealed class WeatherEffectTests
{
    readonly GlFixture _gl;

    public WeatherEffectTests(GlFixture gl) => _gl = gl;

    static Texture[] Frames(EffectRig rig, int count) =>
        Enumerable.Range(0, count).Select(i => (Texture)rig.Scene.Graphics.LoadTexture($"Texture/Effects/Ripple{i}")!).ToArray();

    /// <summary>
    /// A step is 1/60 s, so 0.05 s is 3 frames and 0.1 s is 6. The interval must be exceeded, not
    /// just reached, and rounding of the summed time decides whether a gap takes 3 or 4 frames (6
    /// or 7). The first change has no earlier one to measure from, so it is checked on its own: 3 /
    /// 60f equals 0.05f and is not greater, which puts it at frame 4 or later.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.05f, 3, 4)]
    [InlineData(0f, 0.1f, 6, 7)]
    public void The_ripple_frame_moves_on_once_more_than_its_interval_has_passed(float intensity, float interval, int fewest, int most)
    {
        using var rig = new EffectRig(_gl);
        var rain = rig.Add<RainEffect>();
        rain.rippleTextures = Frames(rig, 4);
        rain.rainIntensity = intensity;
        // The frames at which the index changed, and the values it ran through.
        var changedAt = new List<int>();
        // Starts with the index before any step, so the expected run of six values needs five
        // changes. At the slowest gap of 7 frames these take 35 of the 60 frames. Four textures
        // make the index go from 3 back to 0.
        var run = new List<int> { rain.m_CurRippleTextureIndex };
        for (int frame = 1; frame <= 60; frame++)
        {
            int before = rain.m_CurRippleTextureIndex;
            rig.Step();
            if (rain.m_CurRippleTextureIndex == before) continue;
            changedAt.Add(frame);
            run.Add(rain.m_CurRippleTextureIndex);
            // The clock restarts from the time of the frame that changed the index, not from the
            // moment the interval ran out, so any overshoot is dropped.
            Assert.Equal(rig.Scene.Time.Time, rain.m_LastTime);
        }
        Assert.Equal([0, 1, 2, 3, 0, 1], run.Take(6));
        var gaps = changedAt.Zip(changedAt.Skip(1), (a, b) => b - a).ToArray();
        Assert.NotEmpty(gaps);
        Assert.All(gaps, g => Assert.InRange(g, fewest, most));
        // Never before the interval has passed.
        Assert.True(changedAt[0] / 60f > interval);
    }

    /// <summary>
    /// The first ten steps leave part of an interval already run. With gaps of 7 frames, a change
    /// at frame 7 leaves 3, and the 5 frames after the stop make 8, enough for the next change.
    /// Five frames are also too few for four changes, which would bring the index round to the held
    /// value.
    /// </summary>
    [Fact]
    public void A_stopped_clock_holds_the_ripple_frame_and_a_running_one_moves_it_again()
    {
        using var rig = new EffectRig(_gl);
        var rain = rig.Add<RainEffect>();
        rain.rippleTextures = Frames(rig, 4);
        rig.Step(10);
        int held = rain.m_CurRippleTextureIndex;
        rig.Scene.Time.TimeScale = 0f;
        // Frames still run here; only scene time stands still. An effect that counted frames or
        // real time would move on and fail.
        rig.Step(60);
        Assert.Equal(held, rain.m_CurRippleTextureIndex);
        rig.Scene.Time.TimeScale = 1f;
        rig.Step(5);
        Assert.NotEqual(held, rain.m_CurRippleTextureIndex);
    }

    [Fact]
    public void Snow_adds_the_normals_request_keeps_it_and_makes_a_material_per_enable()
    {
        using var rig = new EffectRig(_gl);
        // Starts from a request of its own, so the next check shows that the snow adds its flag
        // and does not replace what the camera already asked for.
        rig.Camera.DepthRequest = DepthTextureMode.Depth;
        var snow = rig.Add<SnowEffect>();
        Assert.Equal(DepthTextureMode.Depth | DepthTextureMode.DepthNormals, rig.Camera.DepthRequest);
        Assert.Null(snow._material);
        var source = rig.Picture(16, 16, "vec4(0.2, 0.4, 0.6, 1.0)");
        // With no shader there is no material, and the picture has to pass through unchanged.
        Assert.Equal(source.GetPixel(8, 8), rig.Run(snow, source).GetPixel(8, 8));

        // The material is made on enabling, so a shader assigned to a snow that is already enabled
        // needs the switch off and on below.
        snow.curShader = _gl.Shader("Effects/Snow");
        snow.IsEnabled = false;
        Assert.Equal(DepthTextureMode.Depth | DepthTextureMode.DepthNormals, rig.Camera.DepthRequest);
        snow.IsEnabled = true;
        var first = snow._material!;
        snow.IsEnabled = false;
        // Disabling leaves the old material alive; the next enable replaces and destroys it. A
        // reference kept across an enable is therefore dead.
        Assert.True(first.IsAlive);
        snow.IsEnabled = true;
        Assert.NotSame(first, snow._material);
        Assert.False(first.IsAlive);
    }

    /// <summary>A floor and a wall facing the camera, a ramp between, far floor beyond; a lit sky blue background.</summary>
    static (Vector3 Floor, Vector3 FarFloor, Vector3 Wall, Vector3 Ramp, Vector3 Sky) Surfaces(EffectStage stage, Func<Color, Engine.Rendering.Material> material)
    {
        // The camera stands at z = -6 and looks towards +z. The returned points lie on visible
        // faces: the floor's top is at -0.1 + 0.1 = 0 and the wall's front at 4 - 0.25 = 3.75.
        // Moving or resizing a box means moving its point too.
        stage.Look(new Vector3(0f, 3f, -6f), new Vector3(0f, 0.5f, 3f));
        stage.Box(new Vector3(0f, -0.1f, 20f), new Vector3(20f, 0.2f, 50f), material(new Color(0.3f, 0.35f, 0.3f)), "Floor");
        stage.Box(new Vector3(-2.5f, 1.5f, 4f), new Vector3(2f, 3f, 0.5f), material(new Color(0.5f, 0.3f, 0.25f)), "Wall");
        var ramp = stage.Box(new Vector3(2.5f, 0.5f, 2f), new Vector3(2f, 0.4f, 2f), material(new Color(0.25f, 0.3f, 0.5f)), "Ramp");
        ramp.Transform.Rotation = Rotations.FromEuler(-45f, 0f, 0f); // its top faces up and towards the camera
        return (new Vector3(0f, 0f, 0f), new Vector3(-4f, 0f, 26f), new Vector3(-2.5f, 1.6f, 3.75f), new Vector3(2.5f, 0.55f, 2f), new Vector3(0f, 8f, 40f));
    }

    [Fact]
    public void Rain_mirrors_the_sky_in_the_floor_darkens_what_is_wet_and_leaves_the_far_and_the_sky_alone()
    {
        using var rig = new EffectRig(_gl);
        using var stage = new EffectStage(rig, 160, 120);
        rig.Camera.DepthRequest = DepthTextureMode.DepthNormals;
        var at = Surfaces(stage, stage.Flat);
        var rain = rig.Add<RainEffect>();
        rain.IsEnabled = false;
        var dry = stage.Draw();
        // One red texel per face, so a reflection is red whatever its direction: mirroring raises
        // R, while G can only fall.
        var red = Cubemap.FromPixels(rig.Scene.Graphics, 1, Enumerable.Repeat(new Color(1f, 0f, 0f), 6).ToArray());
        try
        {
            rain.curShader = _gl.Shader("Effects/Rain");
            rain.rippleTextures = Frames(rig, 8);
            rain.waveTexture = rig.Scene.Graphics.LoadTexture("Texture/Effects/Waves");
            rain.reflectionTexture = red;
            // Measured from the camera, the floor point is about 6.7 away, the wall 10.2 and the
            // far floor 32.4, so only the last is out of range.
            rain.maxDistance = 15f;
            rain.IsEnabled = true;
            var wet = stage.Draw();
            Color Dry(Vector3 p) => dry(stage.PixelOf(p).X, stage.PixelOf(p).Y);
            Color Wet(Vector3 p) => wet(stage.PixelOf(p).X, stage.PixelOf(p).Y);

            // The floor shows the red sky and is darker in what it does not reflect.
            Assert.True(Wet(at.Floor).R > Dry(at.Floor).R + 0.06f, $"floor {Dry(at.Floor)} → {Wet(at.Floor)}");
            Assert.True(Wet(at.Floor).G < Dry(at.Floor).G - 0.05f, $"floor {Dry(at.Floor)} → {Wet(at.Floor)}");
            // The wall faces the camera: it darkens and reflects a little.
            Assert.True(Wet(at.Wall).G < Dry(at.Wall).G - 0.03f, $"wall {Dry(at.Wall)} → {Wet(at.Wall)}");
            // R minus G stands for the mirrored share, since the sky adds to R alone.
            Assert.True(Wet(at.Floor).R - Wet(at.Floor).G > Wet(at.Wall).R - Wet(at.Wall).G, "the floor mirrors more than the wall");
            Assert.True(EffectRig.Distance(Dry(at.FarFloor), Wet(at.FarFloor)) < 0.01f, "no rain beyond the distance");
            Assert.True(EffectRig.Distance(Dry(at.Sky), Wet(at.Sky)) < 0.01f, "no rain on the sky");

            // Another ripple frame moves the rings over the floor.
            rain.waveIntensity = 0f;
            // With the waves off and time stopped, the ripple index is the one thing that differs
            // between the two images.
            rig.Scene.Time.TimeScale = 0f;
            var one = EffectRig.Pixels(RenderAt(rain, stage, 0));
            var other = EffectRig.Pixels(RenderAt(rain, stage, 4));
            int moved = 0;
            for (int y = 0; y < 40; y++)
                for (int x = 20; x < 140; x++)
                    if (EffectRig.Distance(one(x, y), other(x, y)) > 0.05f) moved++;
            Assert.True(moved > 100, $"{moved} floor pixels changed with the ripple frame");
        }
        finally
        {
            red.Dispose();
        }
    }

    static RenderTexture RenderAt(RainEffect rain, EffectStage stage, int frame)
    {
        rain.m_CurRippleTextureIndex = frame;
        rain.rippleFrequency = 1e-6f; // the clock keeps it there while the frame is drawn
        stage.Draw();
        // The picture is copied out of the stage's image, which the next draw would overwrite.
        var copy = new RenderTexture(stage.Image.Width, stage.Image.Height);
        stage.Graphics.Blit(stage.Image, copy);
        return copy;
    }

    [Fact]
    public void Snow_whitens_what_faces_up_thins_out_on_slopes_and_spares_walls_and_sky()
    {
        using var rig = new EffectRig(_gl);
        using var stage = new EffectStage(rig, 160, 120);
        var sun = new Engine.Scenes.SceneObject("Sun", rig.Scene).AddComponent<Light>();
        sun.Transform.Rotation = Rotations.LookRotation(new Vector3(0.3f, -1f, 0.5f), Vector3.UnitY);
        var at = Surfaces(stage, stage.Flat);
        var snow = rig.Add<SnowEffect>();
        snow.curShader = _gl.Shader("Effects/Snow");
        snow.SnowTexture = rig.Scene.Graphics.LoadTexture("Texture/Effects/Snow");
        // The upward part of the normal is 1 on the floor, about 0.71 on the 45 degree ramp and 0
        // on the wall: above, between and below the two thresholds. Hence full snow, thin snow and
        // none.
        snow.BottomThreshold = 0.5f;
        snow.TopThreshold = 0.9f;
        snow.IsEnabled = false;
        var bare = stage.Draw();
        snow.IsEnabled = true;
        var snowy = stage.Draw();
        // The smallest channel is high only where all three are, so a strongly coloured surface
        // does not pass as white.
        float Whiteness(Func<int, int, Color> image, Vector3 p)
        {
            var (x, y) = stage.PixelOf(p);
            var c = image(x, y);
            return MathF.Min(c.R, MathF.Min(c.G, c.B));
        }
        Assert.True(Whiteness(snowy, at.Floor) > 0.6f, $"floor {Whiteness(snowy, at.Floor)}");
        float ramp = Whiteness(snowy, at.Ramp);
        Assert.InRange(ramp, Whiteness(bare, at.Ramp) + 0.1f, Whiteness(snowy, at.Floor) - 0.05f);
        Assert.True(EffectRig.Distance(bare(stage.PixelOf(at.Wall).X, stage.PixelOf(at.Wall).Y), snowy(stage.PixelOf(at.Wall).X, stage.PixelOf(at.Wall).Y)) < 0.01f, "walls stay bare");
        Assert.True(EffectRig.Distance(bare(stage.PixelOf(at.Sky).X, stage.PixelOf(at.Sky).Y), snowy(stage.PixelOf(at.Sky).X, stage.PixelOf(at.Sky).Y)) < 0.01f, "the sky stays");
    }
}
