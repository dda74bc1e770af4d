/*
 * Checks effects that draw through command buffers on the camera, by counting recorded commands,
 * attached buffers and resources and by reading rendered pixels. Several of these components take
 * up their settings when enabled, so tests that set fields first follow one order: add, disable,
 * set the fields, enable. EffectRig supplies the scene and camera; EffectStage adds boxes with
 * flat materials, draws a frame and maps world points to pixels, so that a spot can be compared
 * before and after. Disabling is tested as well as enabling: buffers are detached, and textures,
 * materials and hidden renderers are put back.
 */
using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Game.Effects;
using Leverage.Game.Tests.Rendering;

namespace Leverage.Game.Tests.Effects;

/// <summary>The effects that record command buffers: the outline, the object into a texture, the object after the effects, the screen blur levels.</summary>
[Collection(GlCollection.Name)]
public sealed class CommandBufferEffectTests
{
    readonly GlFixture _gl;

    public CommandBufferEffectTests(GlFixture gl) => _gl = gl;

    RenderContext G => _gl.Graphics;

    // ---- Outline ----------------------------------------------------------------------------------------------

    OutlinePostEffectCmdBuffer Outline(EffectRig rig, SceneObject target, Shader? effectShader = null)
    {
        var outline = rig.Add<OutlinePostEffectCmdBuffer>();
        // Adding the component enables it while its fields are still empty. It is switched off,
        // filled in and switched on again because the shaders and the target are read when it is
        // enabled.
        outline.IsEnabled = false;
        outline.outlineShader = _gl.Shader("Effects/OutlineSolid");
        outline.outlintEffectShader = effectShader ?? _gl.Shader("Effects/Outline");
        outline.targetObject = target;
        outline.IsEnabled = true;
        return outline;
    }

    /// <summary>
    /// The number of blurs is 2 × (iteration + 1): one per direction even at 0, and 6 at 2.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(2, 6)]
    public void The_outline_blurs_once_in_each_direction_and_again_for_every_iteration(int iteration, int blurs)
    {
        using var rig = new EffectRig(_gl);
        // Each pass-0 blit adds 1/32 to red; passes 1 and 2 hand on what the blur made.
        var counter = G.ShaderFromSource("Test/BlurCounter",
            (null, "in vec2 fragTexCoord; uniform sampler2D _MainTex; out vec4 finalColor; void main() { finalColor = texture(_MainTex, fragTexCoord) + vec4(1.0 / 32.0, 0.0, 0.0, 0.0); }"),
            (null, "in vec2 fragTexCoord; uniform sampler2D _BlurTex; out vec4 finalColor; void main() { finalColor = texture(_BlurTex, fragTexCoord); }"),
            (null, "in vec2 fragTexCoord; uniform sampler2D _BlurTex; uniform float _OutlineStrength; out vec4 finalColor; void main() { finalColor = texture(_BlurTex, fragTexCoord) * (_OutlineStrength / 3.0); }"));
        // The target has no renderer, so the silhouette is empty and the red in the result comes
        // from the counting pass alone. The division by 3 in the last pass cancels an outline
        // strength of 3.
        var outline = Outline(rig, new SceneObject("Nothing", rig.Scene), counter);
        outline.iteration = iteration;
        var result = rig.Run(outline, rig.Picture(32, 32, "vec4(0.0, 0.0, 0.0, 1.0)"));
        // Two blurs leave 2/32 in red and six leave 6/32, so multiplying by 32 gives the count.
        // The tolerance covers 8-bit rounding, which adds up over the passes, and stays well below
        // one whole blur.
        Assert.Equal(blurs, result.GetPixel(16, 16).R * 32f, 0.2);
    }

    [Fact]
    public void The_silhouette_texture_is_the_screen_shifted_right_by_the_down_sample()
    {
        using var rig = new EffectRig(_gl);
        // The screen gets its size before the outline is enabled, because the silhouette texture
        // is made from the size found then.
        rig.Scene.Screen.Resize(1080, 1920);
        var outline = Outline(rig, new SceneObject("Target", rig.Scene));
        Assert.Equal((540, 960), (outline.renderTexture!.Width, outline.renderTexture.Height));
        // A new down sample takes effect only with a new texture, hence the switch off and on. The
        // default shifts by 1, 1080 to 540, and 2 shifts to 270.
        outline.IsEnabled = false;
        outline.downSample = 2;
        outline.IsEnabled = true;
        Assert.Equal((270, 480), (outline.renderTexture!.Width, outline.renderTexture.Height));
    }

    [Fact]
    public void Each_enable_records_the_renderers_active_then_and_disabling_gives_everything_back()
    {
        using var rig = new EffectRig(_gl);
        using var stage = new EffectStage(rig, 96, 96);
        var target = new SceneObject("Target", rig.Scene);
        var a = stage.Box(new Vector3(-1f, 0f, 0f), Vector3.One, stage.Flat(Color.White), "A");
        var b = stage.Box(new Vector3(1f, 0f, 0f), Vector3.One, stage.Flat(Color.White), "B");
        a.SetParent(target);
        b.SetParent(target);
        // Counted once the boxes and their materials exist but before the outline is made, so the
        // same numbers must return when it is disabled.
        int inUse = rig.Scene.Graphics.Stats.TemporaryRenderTexturesInUse, materials = rig.Scene.Graphics.Stats.LiveMaterials;
        var outline = Outline(rig, target);
        // Target, clear, one draw per renderer.
        Assert.Equal(4, outline.commandBuffer!.CommandCount);
        outline.IsEnabled = false;
        Assert.Null(outline.commandBuffer);
        Assert.Null(outline.renderTexture);
        Assert.Null(outline.outlineMaterial);
        Assert.Equal(inUse, rig.Scene.Graphics.Stats.TemporaryRenderTexturesInUse);
        Assert.Equal(materials, rig.Scene.Graphics.Stats.LiveMaterials);
        // The buffer is recorded anew on enabling, and an inactive renderer is passed over:
        // target, clear and one draw make 3.
        b.SetActive(false);
        outline.IsEnabled = true;
        Assert.Equal(3, outline.commandBuffer!.CommandCount);
    }

    [Fact]
    public void The_outline_glows_around_the_target_and_leaves_its_inside_and_the_rest_alone()
    {
        using var rig = new EffectRig(_gl);
        using var stage = new EffectStage(rig, 160, 120);
        stage.Look(new Vector3(0f, 0f, -6f), Vector3.Zero);
        var box = stage.Box(Vector3.Zero, new Vector3(1.5f, 1.5f, 1.5f), stage.Flat(new Color(0.2f, 0.2f, 0.6f)));
        stage.Box(new Vector3(2.6f, 0f, 0f), Vector3.One, stage.Flat(new Color(0.6f, 0.2f, 0.2f)), "Other");
        // This baseline has to be drawn before the outline is added, since the later comparisons
        // measure what the outline changed.
        var plain = stage.Draw();
        Outline(rig, box);
        var outlined = stage.Draw();
        var (cx, cy) = stage.PixelOf(Vector3.Zero);
        // The corner of the front face is used, because that face is nearest to the camera and so
        // marks the box's right edge in the image. Two pixels beyond it lies the rim.
        var (ex, _) = stage.PixelOf(new Vector3(0.75f, 0f, -0.75f));
        // Just outside the right edge the rim is green; inside and far away nothing changes.
        Assert.True(outlined(ex + 2, cy).G > plain(ex + 2, cy).G + 0.2f, $"rim {outlined(ex + 2, cy)}");
        Assert.True(EffectRig.Distance(plain(cx, cy), outlined(cx, cy)) < 0.02f, "the inside keeps its colour");
        Assert.True(EffectRig.Distance(plain(5, 5), outlined(5, 5)) < 0.01f, "far away nothing glows");
        var (ox, oy) = stage.PixelOf(new Vector3(2.6f, 0f, -0.5f));
        Assert.True(EffectRig.Distance(plain(ox + 8, oy), outlined(ox + 8, oy)) < 0.02f, "the other object gets no outline");
    }

    [Fact]
    public void Without_the_silhouette_shader_the_outline_sets_nothing_up_and_copies()
    {
        using var rig = new EffectRig(_gl);
        var outline = rig.Add<OutlinePostEffectCmdBuffer>();
        outline.IsEnabled = false;
        // The effect shader is set on purpose, so that the missing silhouette shader alone keeps
        // the outline from setting itself up.
        outline.outlintEffectShader = _gl.Shader("Effects/Outline");
        outline.targetObject = new SceneObject("Target", rig.Scene);
        outline.IsEnabled = true;
        Assert.Null(outline.commandBuffer);
        var source = rig.Picture(16, 16, "vec4(uv, 0.5, 1.0)");
        Assert.Equal(source.GetPixel(3, 12), rig.Run(outline, source).GetPixel(3, 12));
    }

    // ---- An object into a texture ----------------------------------------------------------------------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_target_is_drawn_into_a_multisampled_texture_that_the_screen_object_shows(bool replaced)
    {
        using var rig = new EffectRig(_gl);
        using var stage = new EffectStage(rig, 96, 96);
        stage.Look(new Vector3(0f, 0f, -6f), Vector3.Zero);
        var target = stage.Box(new Vector3(0f, 0f, 0f), Vector3.One, stage.Flat(new Color(1f, 0f, 0f)), "Target");
        var screenMaterial = new Material(G.FindShader("Unlit/Texture"));
        // Kept in a variable so that the end of the test can check that the very same texture is
        // put back on the screen object.
        var original = G.WhiteTexture;
        screenMaterial.MainTexture = original;
        var screen = stage.Box(new Vector3(3f, 0f, 0f), new Vector3(1f, 1f, 0.1f), screenMaterial, "Screen");
        int inUse = rig.Scene.Graphics.Stats.TemporaryRenderTexturesInUse;
        var test = screen.AddComponent<CommandBufferTest>();
        // Switched off before the fields are set, so that the enabling below records the target
        // and the replacement material.
        test.IsEnabled = false;
        test.targetObject = target;
        if (replaced) test.replaceMaterial = stage.Flat(new Color(0f, 0f, 1f));
        test.IsEnabled = true;

        var rt = test.renderTexture!;
        Assert.Equal((512, 512, 4, 16), (rt.Width, rt.Height, rt.AntiAliasing, rt.DepthBits));
        Assert.Same(rt, screenMaterial.MainTexture);
        Assert.Equal(1, rig.Camera.GetCommandBufferCount(CameraEvent.AfterForwardOpaque));
        stage.Draw();
        var inside = rt.GetPixel(256, 256);
        // Only red, green and blue are compared; the alpha of the texture is left open. The centre
        // pixel shows which material drew the box, its own red or the blue replacement.
        Assert.Equal(replaced ? new Color(0f, 0f, 1f) : new Color(1f, 0f, 0f), new Color(inside.R, inside.G, inside.B));
        Assert.Equal(0.5f, rt.GetPixel(5, 5).R, 2); // the grey it is cleared to
        // Its edge is smoothed: partly covered pixels on a row through the middle.
        var px = EffectRig.Pixels(rt);
        // Green is 0 in both box colours and 0.5 in the clear colour, so a value between them can
        // only be a pixel partly covered by the box. Without multisampling the row would hold
        // nothing but the two ends.
        Assert.Contains(Enumerable.Range(0, 512).Select(x => px(x, 256).G), g => g > 0.05f && g < 0.45f);

        test.IsEnabled = false;
        Assert.Equal(0, rig.Camera.GetCommandBufferCount(CameraEvent.AfterForwardOpaque));
        Assert.Equal(inUse, rig.Scene.Graphics.Stats.TemporaryRenderTexturesInUse);
        Assert.Same(original, screenMaterial.MainTexture);
    }

    // ---- An object after the image effects ------------------------------------------------------------------

    /// <summary>Turns the whole image green, so that what it did not change shows.</summary>
    sealed class Greener : Component
    {
        public Material? material;

        /// <summary>
        /// Runs as an image effect over the finished picture, so an object drawn before it turns
        /// green and one drawn after it keeps its colour.
        /// </summary>
        protected override void ProcessImage(RenderTexture source, RenderTexture destination) => Scene.Graphics.Blit(source, destination, material);
    }

    [Fact]
    public void An_object_drawn_after_the_effects_is_left_out_of_the_normal_pass_and_shows_unchanged_on_top()
    {
        using var rig = new EffectRig(_gl);
        using var stage = new EffectStage(rig, 96, 96);
        stage.Look(new Vector3(0f, 0f, -6f), Vector3.Zero);
        stage.Box(new Vector3(0f, 0f, 1.5f), new Vector3(4f, 4f, 0.2f), stage.Flat(new Color(0.3f, 0.3f, 0.3f)), "Wall");
        // At z = 3 the gem is hidden from the camera at z = -6 by the wall at z = 1.5, so it can
        // show only if it is drawn later and over the wall.
        var gem = stage.Box(new Vector3(0f, 0f, 3f), Vector3.One, stage.Flat(new Color(1f, 0f, 0f)), "Behind the wall");
        rig.Add<Greener>().material = new Material(G.ShaderFromSource("Test/Greener", (null,
            "in vec2 fragTexCoord; uniform sampler2D _MainTex; out vec4 finalColor; void main() { vec4 c = texture(_MainTex, fragTexCoord); finalColor = vec4(c.r * 0.2, 1.0, c.b * 0.2, 1.0); }")));
        var after = gem.AddComponent<RenderAfterPostEffect>();
        var renderer = gem.GetComponent<MeshRenderer>()!;
        // The renderer is hidden from the normal pass, or the object would be drawn twice.
        // Disabling the component has to undo this, as checked below.
        Assert.True(renderer.Hidden);
        var (x, y) = stage.PixelOf(new Vector3(0f, 0f, 3f));
        Assert.Equal(new Color(1f, 0f, 0f), stage.Draw()(x, y));   // on top of the wall, not made green

        after.IsEnabled = false;
        Assert.False(renderer.Hidden);
        Assert.Equal(0, rig.Camera.GetCommandBufferCount(CameraEvent.AfterImageEffects));
        var normal = stage.Draw()(x, y);
        Assert.Equal(1f, normal.G, 2);                       // behind the wall again, and green like everything
        // The wall's red of 0.3 times the shader's 0.2 is 0.06. The gem would give 0.2, so this
        // value proves that the wall covers it again.
        Assert.Equal(0.06f, normal.R, 2);

        // With no renderer there is nothing to record. The component must then go through
        // disabling without a buffer and leave the camera's count at 0.
        var empty = new SceneObject("No renderer", rig.Scene).AddComponent<RenderAfterPostEffect>();
        Assert.Null(empty.commandBuffer);
        empty.IsEnabled = false;
        Assert.Equal(0, rig.Camera.GetCommandBufferCount(CameraEvent.AfterImageEffects));
    }

    // ---- Screen blur levels ----------------------------------------------------------------------------------

    /// <summary>A blur that adds ten times the global "offsets" to what it copies, so each level keeps its offsets.</summary>
    Shader OffsetsProbe() => G.ShaderFromSource("Test/OffsetsProbe", (null,
        "in vec2 fragTexCoord; uniform sampler2D _MainTex; uniform vec4 offsets; out vec4 finalColor; void main() { finalColor = texture(_MainTex, fragTexCoord) + vec4(offsets.xy * 10.0, 0.0, 0.0); }"));

    [Fact]
    public void On_1080_by_1920_the_four_levels_halve_in_size_with_offsets_of_two_pixels_of_each()
    {
        using var rig = new EffectRig(_gl);
        using var stage = new EffectStage(rig, 1080, 1920);
        // Set before the blur is enabled, because the texture format follows the camera's Hdr
        // flag. The offsets are checked to three decimals, finer than the steps of an 8-bit
        // channel.
        rig.Camera.Hdr = true;
        var blur = rig.Add<CommandBufferBlur>();
        blur.IsEnabled = false;
        blur._Shader = OffsetsProbe();
        blur.IsEnabled = true;
        Assert.Equal(RenderTextureFormat.DefaultHDR, blur._TextureFormat);
        Assert.Equal(new Vector2(1080, 1920), blur._ScreenResolution);
        // Copies of the levels, taken right after the blur, in the same frame.
        var copies = Enumerable.Range(0, 4).Select(_ => new RenderTexture(8, 8, 0, RenderTextureFormat.ARGBFloat)).ToArray();
        try
        {
            var grab = new CommandBuffer();
            for (int i = 0; i < 4; i++) grab.Blit(Shader.PropertyToID("_GrabBlurTexture_" + i), copies[i]);
            // Attached to the same event after the blur's own buffer, and it has to run second, or
            // the copies would not hold this frame's levels.
            rig.Camera.AddCommandBuffer(CameraEvent.BeforeForwardAlpha, grab);
            stage.Draw();
            (int W, int H)[] sizes = [(1080, 1920), (540, 960), (270, 480), (135, 240)];
            for (int i = 0; i < 4; i++)
            {
                var level = G.GetGlobalTexture("_GrabBlurTexture_" + i)!;
                Assert.Equal(sizes[i], (level.Width, level.Height));
                var c = copies[i].GetPixel(4, 4);
                // The offsets are 2 / width and 2 / height, and the probe multiplies them by ten:
                // 20 / 1080 is about 0.019 on the first level and 20 / 135 about 0.148 on the
                // last. An exact match also shows that no level carries another's offsets along.
                Assert.Equal(20f / sizes[i].W, c.R, 3);
                Assert.Equal(20f / sizes[i].H, c.G, 3);
            }
        }
        finally
        {
            foreach (var c in copies) c.Release();
        }
    }

    [Fact]
    public void A_new_screen_size_records_a_new_buffer_before_the_next_frame_and_disabling_detaches_it()
    {
        using var rig = new EffectRig(_gl);
        using var stage = new EffectStage(rig, 64, 96);
        var blur = rig.Add<CommandBufferBlur>();
        Assert.True(blur.Initialized);
        Assert.Equal("Blur screen", blur._CommandBuffer!.Name);
        Assert.Equal(RenderTextureFormat.ARGB32, blur._TextureFormat);
        var first = blur._CommandBuffer;
        stage.Draw();
        // With an unchanged screen size a frame keeps the buffer it has; only the resize below
        // leads to a new one.
        Assert.Same(first, blur._CommandBuffer);

        rig.Scene.Screen.Resize(96, 64);
        stage.Draw();
        Assert.NotSame(first, blur._CommandBuffer);
        Assert.Equal(new Vector2(96, 64), blur._ScreenResolution);
        // A count of 1 shows that the old buffer was detached when the new one was attached, so
        // the blur does not run twice.
        Assert.Equal(1, rig.Camera.GetCommandBufferCount(CameraEvent.BeforeForwardAlpha));
        // The fourth level is an eighth of the new width: 96 / 8 = 12.
        Assert.Equal(12, G.GetGlobalTexture("_GrabBlurTexture_3")!.Width);

        // Held in a local variable so that it can still be asked after disabling whether it was
        // destroyed.
        var material = blur._Material!;
        blur.IsEnabled = false;
        Assert.False(blur.Initialized);
        Assert.False(material.IsAlive);
        Assert.Equal(0, rig.Camera.GetCommandBufferCount(CameraEvent.BeforeForwardAlpha));
    }

    [Fact]
    public void Frosted_glass_shows_the_scene_behind_it_blurred()
    {
        using var rig = new EffectRig(_gl);
        using var stage = new EffectStage(rig, 128, 96);
        stage.Look(new Vector3(0f, 0f, -6f), Vector3.Zero);
        // Sharp black and white stripes behind the pane.
        for (int i = 0; i < 8; i++)
            stage.Box(new Vector3(-2.1f + i * 0.6f, 0f, 2f), new Vector3(0.3f, 5f, 0.1f), stage.Flat(Color.White), "Stripe");
        var glass = new Material(_gl.Shader("Effects/FrostedGlass"));
        glass.SetFloat("_Blur", 3f);
        glass.SetVector("_TintColor", Vector4.Zero);
        stage.Box(Vector3.Zero, new Vector3(3f, 2f, 0.05f), glass, "Glass");
        rig.Add<CommandBufferBlur>();
        var through = stage.Draw();
        // Behind the glass the stripes melt into grey; outside it they stay black and white.
        var (gx, gy) = stage.PixelOf(Vector3.Zero);
        // Takes 24 columns around the centre of the pane. Their spread between brightest and
        // darkest measures the contrast that is left, without depending on where a stripe falls.
        var row = Enumerable.Range(gx - 12, 24).Select(x => through(x, gy).R).ToArray();
        Assert.True(row.Max() - row.Min() < 0.35f, $"behind the glass: {string.Join(", ", row.Select(v => v.ToString("0.00")))}");
        // This point lies above the pane, whose top edge is at y = 1, yet still on the stripes,
        // which reach up to 2.5. The same columns are read there, so only the glass differs.
        var (_, oy) = stage.PixelOf(new Vector3(0f, 2f, 2f));
        var outside = Enumerable.Range(gx - 12, 24).Select(x => through(x, oy).R).ToArray();
        Assert.True(outside.Max() - outside.Min() > 0.9f, "outside the glass the stripes are sharp");
    }
}
