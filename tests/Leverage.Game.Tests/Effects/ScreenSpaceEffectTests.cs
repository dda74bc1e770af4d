/*
 * Tests two effects that work from scene geometry, by drawing small stages of boxes at 160 by 120
 * and comparing pixels with and without the effect. The shadow tests hang ScreenSpaceShadow on a
 * light and follow its command buffers and working texture through enable and disable. The
 * reflection tests add ScreenSpaceReflection to the rig's camera and inspect the image, the
 * back-face texture and the hidden camera. World points are turned into pixels by the stage, so
 * moving a box or the camera means choosing the sample points again.
 */
using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Game.Effects;
using Leverage.Game.Tests.Rendering;

namespace Leverage.Game.Tests.Effects;

/// <summary>Contact shadows around a light's shadow mask, and reflections traced with a hidden back-face camera.</summary>
[Collection(GlCollection.Name)]
public sealed class ScreenSpaceEffectTests
{
    readonly GlFixture _gl;

    public ScreenSpaceEffectTests(GlFixture gl) => _gl = gl;

    // ---- Contact shadows ------------------------------------------------------------------------------------

    /// <summary>A box on the ground under a sun from the left whose own shadow map adds nothing (strength 0).</summary>
    static (Light Sun, EffectStage Stage) ShadowStage(EffectRig rig)
    {
        // The caller owns the stage and must dispose it; each test does so through a using
        // variable.
        var stage = new EffectStage(rig, 160, 120);
        stage.Look(new Vector3(0f, 4f, -7f), Vector3.Zero);
        // The ground is centred at y -0.5 and is 1 high, so its top is y 0. The box spans y 0 to 1
        // and stands on it, reaching 0.5 out from the middle in x and z.
        stage.Box(new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), stage.Lit(new Color(0.8f, 0.8f, 0.8f)), "Ground");
        stage.Box(new Vector3(0f, 0.5f, 0f), Vector3.One, stage.Lit(new Color(0.8f, 0.4f, 0.3f)), "Box");
        var sun = new SceneObject("Sun", rig.Scene).AddComponent<Light>();
        // The light travels towards +X and downwards, so the shaded ground lies on the box's +X
        // side.
        sun.Transform.Rotation = Rotations.LookRotation(new Vector3(1f, -1f, 0.3f), Vector3.UnitY);
        sun.Shadows = LightShadows.Hard;
        sun.ShadowStrength = 0f;
        return (sun, stage);
    }

    /// <summary>
    /// Puts the effect on the light's own object. It is switched off while the shader is assigned
    /// because enabling is what records the command buffers: the final enable records them with the
    /// shader in place.
    /// </summary>
    ScreenSpaceShadow Contact(Light sun)
    {
        var contact = sun.Object.AddComponent<ScreenSpaceShadow>();
        contact.IsEnabled = false;
        contact.sssShader = _gl.Shader("Effects/ScreenSpaceShadow");
        contact.IsEnabled = true;
        return contact;
    }

    [Fact]
    public void Contact_shadows_darken_the_ground_where_the_box_stands_in_the_light_and_go_when_disabled()
    {
        using var rig = new EffectRig(_gl);
        var (sun, stage) = ShadowStage(rig);
        // A deconstructed tuple cannot be declared with using, so this extra variable takes over
        // the disposal. It runs before the rig's, as using variables are disposed in reverse
        // order.
        using var _ = stage;
        // Drawn before the effect exists, this is the reference that the later images are compared
        // with.
        var alone = stage.Draw();
        var contact = Contact(sun);
        var shadowed = stage.Draw();
        // Mean of the three colour channels at the pixel where a world point on the ground
        // appears.
        float Lum(Func<int, int, Color> image, Vector3 p)
        {
            var (x, y) = stage.PixelOf(p);
            var c = image(x, y);
            return (c.R + c.G + c.B) / 3f;
        }
        var beside = new Vector3(0.62f, 0f, -0.2f);      // on the ground, on the far side of the box from the sun
        var sunSide = new Vector3(-0.75f, 0f, -0.2f);    // beside it, but towards the sun
        var open = new Vector3(3f, 0f, -2f);
        // Going from (0.62, 0, -0.2) back towards the sun, 0.12 along x reaches (0.5, 0.12,
        // -0.236), which is on the box's side, so this ground is in contact shadow. From x -0.75
        // the same walk leads away from the box.
        Assert.True(Lum(shadowed, beside) < Lum(alone, beside) - 0.1f, $"beside the box {Lum(alone, beside)} → {Lum(shadowed, beside)}");
        Assert.True(MathF.Abs(Lum(shadowed, sunSide) - Lum(alone, sunSide)) < 0.02f, "nothing stands between that ground and the sun");
        Assert.True(MathF.Abs(Lum(shadowed, open) - Lum(alone, open)) < 0.02f, "open ground keeps its light");

        // Disabling must take both buffers off the light; the next image then has its old
        // brightness back, to three decimals.
        contact.IsEnabled = false;
        Assert.Equal(0, sun.GetCommandBufferCount(LightEvent.BeforeScreenspaceMask));
        Assert.Equal(0, sun.GetCommandBufferCount(LightEvent.AfterScreenspaceMask));
        var again = stage.Draw();
        Assert.Equal(Lum(alone, beside), Lum(again, beside), 3);
    }

    [Fact]
    public void Every_enable_records_new_buffers_and_replaces_the_working_texture()
    {
        using var rig = new EffectRig(_gl);
        var (sun, stage) = ShadowStage(rig);
        using var _ = stage;
        var contact = Contact(sun);
        // The objects themselves are kept, so that the checks below can tell a new buffer or
        // texture from the old one in use again.
        var (before, after, texture) = (contact.cmdBuf, contact.afterCmdBuf, contact.tempScreenSpaceShadow);
        Assert.Equal((160, 120, RenderTextureFormat.RGFloat, FilterMode.Point), (texture!.Width, texture.Height, texture.Format, texture.FilterMode));
        Assert.Equal(1, sun.GetCommandBufferCount(LightEvent.BeforeScreenspaceMask));
        stage.Draw();
        // Counted after a drawn frame, so that textures made while drawing are already included.
        // The same count after the second enable and draw shows that the replaced texture did not
        // stay alive.
        int live = rig.Scene.Graphics.Stats.LiveRenderTextures;
        contact.IsEnabled = false;
        Assert.Same(before, contact.cmdBuf);              // kept while disabled
        contact.IsEnabled = true;
        Assert.NotSame(before, contact.cmdBuf);
        Assert.NotSame(after, contact.afterCmdBuf);
        Assert.NotSame(texture, contact.tempScreenSpaceShadow);
        // The old texture has given up its GPU storage; only the reference held here remains.
        Assert.False(texture.IsCreated);
        Assert.Equal(1, sun.GetCommandBufferCount(LightEvent.AfterScreenspaceMask));
        stage.Draw();
        Assert.Equal(live, rig.Scene.Graphics.Stats.LiveRenderTextures);
        var main = rig.Camera.WorldToView;
        // After a draw the material holds the view matrix of the camera that was drawn.
        Assert.Equal(main, contact.mat.GetMatrix("_WorldToView"));
    }

    // ---- Reflections ------------------------------------------------------------------------------------------

    /// <summary>A red box standing on a grey floor, seen from above and in front.</summary>
    static EffectStage ReflectionStage(EffectRig rig)
    {
        // The floor's top is y 0 and runs from z -10 to 16. The box covers x -0.75 to 0.75, y 0 to
        // 2 and z 0.5 to 1.5, so the face turned to the camera at z -7 is at z 0.5.
        var stage = new EffectStage(rig, 160, 120);
        stage.Look(new Vector3(0f, 2.5f, -7f), new Vector3(0f, 0.5f, 0f));
        stage.Box(new Vector3(0f, -0.5f, 3f), new Vector3(20f, 1f, 26f), stage.Flat(new Color(0.25f, 0.25f, 0.3f)), "Floor");
        stage.Box(new Vector3(0f, 1f, 1f), new Vector3(1.5f, 2f, 1f), stage.Flat(new Color(1f, 0.1f, 0.1f)), "Box");
        return stage;
    }

    /// <summary>
    /// Adds the effect with its two shaders: one inside a material for the reflection, one for
    /// drawing back faces. The material has to be set here, since without it the effect only copies
    /// the image.
    /// </summary>
    ScreenSpaceReflection Reflection(EffectRig rig)
    {
        var ssr = rig.Add<ScreenSpaceReflection>();
        ssr.mat = new Material(_gl.Shader("Effects/ScreenSpaceReflection"));
        ssr.mat.SetFloat("_Reflectivity", 0.6f);
        ssr.backfaceShader = _gl.Shader("Effects/BackfaceDepth");
        return ssr;
    }

    [Fact]
    public void The_floor_mirrors_what_stands_on_it_and_the_back_faces_bound_what_a_ray_can_hit()
    {
        using var rig = new EffectRig(_gl);
        using var stage = ReflectionStage(rig);
        // The effect asks for Depth itself, so setting it now gives the plain image the same
        // request as the mirrored one.
        rig.Camera.DepthRequest = DepthTextureMode.Depth;
        var plain = stage.Draw();
        var ssr = Reflection(rig);
        var mirrored = stage.Draw(2);
        // The floor just in front of the box shows red; further out, where the box is not mirrored, it stays.
        var (fx, fy) = stage.PixelOf(new Vector3(0f, 0f, 0.2f));
        // This point is 0.3 in front of the box's face, where the reflection of a standing red box
        // must fall. The side point at x 4 is far beyond the box's edge at 0.75.
        Assert.True(mirrored(fx, fy).R > plain(fx, fy).R + 0.15f, $"floor before the box {plain(fx, fy)} → {mirrored(fx, fy)}");
        var (sx, sy) = stage.PixelOf(new Vector3(4f, 0f, 0.2f));
        Assert.True(EffectRig.Distance(plain(sx, sy), mirrored(sx, sy)) < 0.05f, $"floor to the side {plain(sx, sy)} → {mirrored(sx, sy)}");
        // The box itself faces the camera: it does not reflect.
        var (bx, by) = stage.PixelOf(new Vector3(0f, 1f, 0.5f));
        Assert.True(EffectRig.Distance(plain(bx, by), mirrored(bx, by)) < 0.02f);

        // Back faces: the box's far side lies behind its front, the empty sky is 1.
        var back = ssr.backfaceText!;
        float far = rig.Camera.FarPlane;
        float frontDistance = rig.Camera.WorldToViewportPoint(new Vector3(0f, 1f, 0.5f)).Z;
        // The red channel holds depth as a fraction of the far plane, hence the multiplication.
        // The pixel is scaled from 160 by 120 to the texture's size, multiplying before the
        // integer division so that it does not round down to 0.
        float backDepth = back.GetPixel(bx * back.Width / 160, by * back.Height / 120).R * far;
        // The box is 1 deep, so its far side lies about 1 unit beyond the front along this view;
        // the range leaves room on both sides of that.
        Assert.InRange(backDepth, frontDistance + 0.5f, frontDistance + 1.6f);
        Assert.Equal(1f, back.GetPixel(2, back.Height - 2).R);
        // The hidden camera follows the main one and is none of the scene's cameras.
        var hidden = ssr.backfaceCamera!;
        Assert.Same(rig.Camera.Object, hidden.Object.Parent);
        Assert.False(hidden.IsEnabled);
        Assert.DoesNotContain(hidden, rig.Scene.FindSystem<RenderSystem>()!.Cameras);
        Assert.Equal(HideFlags.HideAndDontSave, hidden.Object.HideFlags);
    }

    [Fact]
    public void Reflections_ask_for_depth_alone_and_keep_the_back_face_texture_of_their_first_frame()
    {
        using var rig = new EffectRig(_gl);
        using var stage = ReflectionStage(rig);
        // Starts from a different request to show that this effect replaces the camera's value.
        // The normal edge effects add to it instead.
        rig.Camera.DepthRequest = DepthTextureMode.DepthNormals;
        var ssr = Reflection(rig);
        stage.Draw();
        Assert.Equal(DepthTextureMode.Depth, rig.Camera.DepthRequest);
        var first = ssr.backfaceText!;
        var camera = ssr.backfaceCamera!;
        Assert.Equal((160, 120, RenderTextureFormat.RFloat, 24), (first.Width, first.Height, first.Format, first.DepthBits));
        // The new screen size must not reach the back-face texture: it stays the same object at
        // 160 by 120, and GetBackfaceTexture reports that size too.
        rig.Scene.Screen.Resize(200, 100);
        stage.Draw();
        Assert.Same(first, ssr.backfaceText);
        Assert.Same(camera, ssr.backfaceCamera);
        Assert.Equal((160, 120), (ssr.GetBackfaceTexture().Width, ssr.GetBackfaceTexture().Height));
    }

    [Fact]
    public void Without_a_material_reflections_copy_the_image_and_make_no_camera()
    {
        using var rig = new EffectRig(_gl);
        var ssr = rig.Add<ScreenSpaceReflection>();
        var source = rig.Picture(32, 16, "vec4(uv, 0.3, 1.0)");
        // Row 3 of 16 is off the middle, so a copy turned upside down would show the green of row
        // 12 and fail.
        Assert.Equal(source.GetPixel(20, 3), rig.Run(ssr, source).GetPixel(20, 3));
        Assert.Null(ssr.backfaceCamera);
        Assert.Null(ssr.backfaceText);
    }
}
