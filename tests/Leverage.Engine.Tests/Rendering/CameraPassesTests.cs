/*
 * Renders small scenes on a real GL context and reads pixels back to check how camera passes,
 * image steps, command buffers and textures interact. Each test sets up objects with inherited
 * helpers, calls Frame to render, then compares pixels of the camera's target or of a texture a
 * buffer wrote. The component classes stand in for image effects and record what they saw during
 * the frame for the test to assert afterwards. Textures a test creates for itself are mostly
 * released in a finally block, so a failed assertion does not leave them behind in the shared
 * context.
 */
using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Tests.Rendering;

/// <summary>
/// What the screen-space effects ask of the renderer: replacement variants, cameras rendered from inside another
/// camera's image step, float and multisampled targets, cube maps, and where command buffers start and are counted.
/// </summary>
[Collection("GL")]
public sealed class CameraPassesTests : CameraScene
{
    /// <summary>
    /// Not square, and different from the helper camera's 32 × 16, so a swapped axis or another
    /// camera's size shows up in the results.
    /// </summary>
    const int W = 96, H = 64;

    public CameraPassesTests(GlFixture gl) : base(gl, W, H) { }

    /// <summary>
    /// Builds a one-pass shader that writes a constant colour. The doubled braces become single
    /// ones in the interpolated string, while {rgba} is replaced by the GLSL expression.
    /// </summary>
    Shader Solid(string name, string rgba) => G.ShaderFromSource(name, (null, $"out vec4 finalColor; void main() {{ finalColor = {rgba}; }}"));

    [Fact]
    public void A_replacement_shader_draws_each_object_with_the_variant_of_its_render_type_and_skips_the_rest()
    {
        // The unnumbered tag applies to the shader's passes unless a pass sets its own: pass 0
        // stays Opaque and draws red, pass 1 becomes TransparentCutout and draws green.
        var variants = G.ShaderFromSource("Test/Variants", """
            tag.RenderType = Opaque
            pass1.tag.RenderType = TransparentCutout
            """,
            (null, "out vec4 finalColor; void main() { finalColor = vec4(1.0, 0.0, 0.0, 1.0); }"),
            (null, "out vec4 finalColor; void main() { finalColor = vec4(0.0, 1.0, 0.0, 1.0); }"));
        Cube(new Vector3(-2.5f, 0, 0), Unlit(Color.White));                                  // Opaque
        var cutout = new Material(G.ShaderFromSource("Test/Cutout", "tag.RenderType = TransparentCutout", (null, "out vec4 finalColor; void main() { finalColor = vec4(1.0); }")));
        Cube(new Vector3(0, 0, 0), cutout);
        var untagged = new Material(Solid("Test/Untagged", "vec4(1.0)"));
        Cube(new Vector3(2.5f, 0, 0), untagged);
        _cam.SetReplacementShader(variants, "RenderType");
        Frame();
        var px = _target.ReadPixels();
        Color At(Vector3 world)
        {
            var p = _cam.WorldToScreenPoint(world);
            // ReadPixels returns four floats per pixel, row after row, so pixel (48, 32) starts at
            // (32 × 96 + 48) × 4 = 12480. Alpha is left out of the colour returned.
            int i = ((int)p.Y * W + (int)p.X) * 4;
            return new Color(px[i], px[i + 1], px[i + 2]);
        }
        Assert.Equal(new Color(1, 0, 0), At(new Vector3(-2.5f, 0, 0)));
        Assert.Equal(new Color(0, 1, 0), At(Vector3.Zero));
        // The cube without a RenderType tag matches no variant and is not drawn, so the black
        // background shows where it stands.
        Assert.Equal(Color.Black, At(new Vector3(2.5f, 0, 0)));

        _cam.ResetReplacementShader();
        Frame();
        // With the replacement gone the middle cube draws with its own cutout shader again, which
        // writes white rather than the variant's green.
        Assert.Equal(Color.White, _target.GetPixel(W / 2, H / 2));
    }

    /// <summary>An image step that renders a helper camera first, the way a back-face pass does.</summary>
    sealed class RendersHelper : Component
    {
        public Camera? helper;
        public Vector4 screenParamsAfter;
        public Texture? depthAfter;

        protected override void ProcessImage(RenderTexture source, RenderTexture destination)
        {
            // The nested render must come before the two reads below: they record whether the
            // outer camera's globals are back in place once it returns.
            helper!.Render();
            screenParamsAfter = Scene.Graphics.GetGlobalVector("_ScreenParams");
            depthAfter = Scene.Graphics.GetGlobalTexture("_CameraDepthTexture");
            // Passes the image on unchanged, so that the next effect has the outer camera's
            // picture as its source.
            Scene.Graphics.Blit(source, destination);
        }
    }

    /// <summary>
    /// Runs after RendersHelper in the test, so its source is that step's output and its result
    /// shows whether the effect chain carried on.
    /// </summary>
    sealed class Tint : Component
    {
        public Material? material;

        protected override void ProcessImage(RenderTexture source, RenderTexture destination) => Scene.Graphics.Blit(source, destination, material);
    }

    [Fact]
    public void A_camera_rendered_from_an_image_step_leaves_the_outer_camera_its_globals_and_later_effects()
    {
        Cube(Vector3.Zero, Unlit(new Color(1, 0, 0)));
        _cam.DepthRequest = DepthTextureMode.Depth;
        var helperTarget = new RenderTexture(32, 16, 24);
        try
        {
            var helperObj = new SceneObject("Helper", _scene, held: true);
            var helper = helperObj.AddComponent<Camera>();
            // Disabled while the object is still held, so the helper is drawn by the explicit
            // Render call in the image step and not as a camera of the frame.
            helper.IsEnabled = false;
            helperObj.ReleaseHold();
            // Copied before the settings below, so that the target, depth request and background
            // they assign are the helper's own whatever the copy brought over.
            helper.CopyFrom(_cam);
            helper.Target = helperTarget;
            helper.DepthRequest = DepthTextureMode.Depth;
            helper.BackgroundColor = new Color(0, 0, 1);

            // The order in which the two components are added is the order in which they process
            // the image; Tint has to come second to test what follows a nested render.
            var first = _cam.Object.AddComponent<RendersHelper>();
            first.helper = helper;
            var second = _cam.Object.AddComponent<Tint>();
            second.material = new Material(G.ShaderFromSource("Test/Green", (null, """
                in vec2 fragTexCoord;
                uniform sampler2D _MainTex;
                out vec4 finalColor;
                void main() { finalColor = texture(_MainTex, fragTexCoord) + vec4(0.0, 1.0, 0.0, 0.0); }
                """)));
            Frame();

            // _ScreenParams holds width, height, 1 + 1 / width and 1 + 1 / height, here (96, 64,
            // 1.0104, 1.0156). Had the helper's values stayed behind, it would begin with 32 and
            // 16.
            Assert.Equal(new Vector4(W, H, 1f + 1f / W, 1f + 1f / H), first.screenParamsAfter);
            Assert.NotNull(first.depthAfter);
            Assert.Equal(W, first.depthAfter!.Width);
            // The effect after the one that rendered the helper still ran, on the outer camera's image.
            var c = _target.GetPixel(W / 2, H / 2);
            // The red cube plus the green added by Tint gives yellow; alpha is left out of the
            // comparison.
            Assert.Equal(new Color(1, 1, 0), new Color(c.R, c.G, c.B));
            // A pixel near the corner misses the cube and shows the helper's blue background,
            // which proves that it really rendered into its own target.
            Assert.Equal(new Color(0, 0, 1), helperTarget.GetPixel(1, 1));
        }
        finally
        {
            helperTarget.Release();
        }
    }

    [Fact]
    public void A_camera_with_a_float_target_keeps_what_its_shaders_write_beyond_eight_bits()
    {
        var data = new RenderTexture(W, H, 24, RenderTextureFormat.RFloat);
        try
        {
            _cam.Target = data;
            _cam.BackgroundColor = Color.White;
            Cube(Vector3.Zero, new Material(Solid("Test/Fine", "vec4(0.123456, 0.0, 0.0, 1.0)")), 3f);
            Frame();
            // Eight bits would round 0.123456 to 31 / 255 ≈ 0.12157, which fails at five decimals.
            Assert.Equal(0.123456f, data.GetPixel(W / 2, H / 2).R, 5);
            Assert.Equal(1f, data.GetPixel(0, 0).R);
        }
        finally
        {
            data.Release();
        }
    }

    [Fact]
    public void Every_camera_event_starts_on_the_camera_image_whatever_the_buffers_before_left_active()
    {
        Cube(Vector3.Zero, Unlit(new Color(1, 0, 0)));
        var elsewhere = new RenderTexture(16, 16);
        var grabbed = new RenderTexture(W, H);
        try
        {
            // This buffer deliberately ends with another target active and cleared to green. If
            // the next event did not start on the camera's image again, the grab below would copy
            // green instead of the red cube.
            var leaves = new CommandBuffer();
            leaves.SetRenderTarget(elsewhere);
            leaves.ClearRenderTarget(false, true, new Color(0, 1, 0));
            _cam.AddCommandBuffer(CameraEvent.AfterForwardOpaque, leaves);
            var grabs = new CommandBuffer();
            grabs.Blit(BuiltinRenderTextureType.CurrentActive, grabbed);
            _cam.AddCommandBuffer(CameraEvent.BeforeForwardAlpha, grabs);
            Frame();
            Assert.Equal(new Color(1, 0, 0), grabbed.GetPixel(W / 2, H / 2));
            Assert.Equal(new Color(1, 0, 0), _target.GetPixel(W / 2, H / 2));
        }
        finally
        {
            elsewhere.Release();
            grabbed.Release();
        }
    }

    [Fact]
    public void Buffers_around_the_screen_space_shadow_mask_see_the_mask_and_change_what_is_lit()
    {
        var (sun, _) = LookDownOnGround(new Vector3(0, -1, 0.2f), LightShadows.Hard);
        // The cube stands well away from the ground point sampled below, so that point is in full
        // sunlight in the first frame.
        Cube(new Vector3(4, 0.5f, 4), new Material(G.FindShader("Standard")));
        var seen = new RenderTexture(W, H);
        try
        {
            var before = new CommandBuffer();
            before.Blit(BuiltinRenderTextureType.CurrentActive, seen); // the mask cleared to white, before the light's pass
            // Multiplying by black takes the mask from 1 to 0, as if everything were in shadow.
            // The source is None because the shader samples no texture.
            var after = new CommandBuffer();
            after.Blit(BuiltinRenderTextureType.None, BuiltinRenderTextureType.CurrentActive, new Material(G.ShaderFromSource("Test/Darken", "pass0.blend = multiply",
                (null, "out vec4 finalColor; void main() { finalColor = vec4(0.0, 0.0, 0.0, 1.0); }"))), 0);
            var ground = _cam.WorldToScreenPoint(new Vector3(-2, 0, 0));
            Frame();
            // The baseline is taken before any buffer is attached; the last frame must return to
            // it after removal.
            float lit = _target.GetPixel((int)ground.X, (int)ground.Y).R;
            sun.AddCommandBuffer(LightEvent.BeforeScreenspaceMask, before);
            sun.AddCommandBuffer(LightEvent.AfterScreenspaceMask, after);
            Frame();
            float darkened = _target.GetPixel((int)ground.X, (int)ground.Y).R;
            Assert.Equal(Color.White, seen.GetPixel(W / 2, H / 2));
            // Asks for a clear drop in brightness, not for black.
            Assert.True(darkened < lit - 0.15f, $"lit {lit}, with the mask blacked out {darkened}");
            sun.RemoveAllCommandBuffers();
            Frame();
            Assert.Equal(lit, _target.GetPixel((int)ground.X, (int)ground.Y).R, 3);
        }
        finally
        {
            seen.Release();
        }
    }

    [Fact]
    public void Attached_command_buffers_are_counted_until_removed_or_their_camera_is_gone()
    {
        var a = new CommandBuffer();
        var b = new CommandBuffer();
        // The counter belongs to the shared context, so the test compares against its value at the
        // start instead of assuming zero.
        int start = G.Stats.AttachedCommandBuffers;
        _cam.AddCommandBuffer(CameraEvent.AfterForwardOpaque, a);
        _cam.AddCommandBuffer(CameraEvent.BeforeImageEffects, b);
        var light = new SceneObject("Light", _scene).AddComponent<Light>();
        light.AddCommandBuffer(LightEvent.AfterScreenspaceMask, a);
        // Attachments are counted, not distinct buffers: a is attached to both the camera and the
        // light, b to the camera, which makes three.
        Assert.Equal(start + 3, G.Stats.AttachedCommandBuffers);
        _cam.RemoveCommandBuffer(CameraEvent.AfterForwardOpaque, a);
        light.RemoveCommandBuffers(LightEvent.AfterScreenspaceMask);
        // Two removals leave b on the camera, and destroying the camera's object then drops that
        // one too.
        Assert.Equal(start + 1, G.Stats.AttachedCommandBuffers);
        _cam.Object.DestroyImmediate();
        Assert.Equal(start, G.Stats.AttachedCommandBuffers);
    }

    [Fact]
    public void A_multisampled_target_smooths_edges_and_resolves_for_sampling_and_reading()
    {
        // A cube turned 30° about the view axis: its slanted edges cross pixels.
        var plain = new RenderTexture(W, H, 24);
        // Borrowed from the pool, so it goes back through ReleaseTemporary, while the plain
        // texture made with new is released directly.
        var smooth = G.GetTemporary(W, H, 16, RenderTextureFormat.ARGB32, antiAliasing: 4);
        try
        {
            Assert.Equal(4, smooth.AntiAliasing);
            // A multisampled target offers no depth texture, even though 16 depth bits were asked
            // for.
            Assert.Null(smooth.DepthTexture);
            var cube = Cube(Vector3.Zero, Unlit(Color.White), 3f);
            cube.Transform.Rotation = Rotations.FromEuler(0f, 0f, 30f);
            // One buffer draws the same cube into both targets, clearing each first, so the two
            // images can be compared for edge smoothing. The null material leaves the cube its own
            // white one.
            var draw = new CommandBuffer();
            draw.SetRenderTarget(plain);
            draw.ClearRenderTarget(true, true, Color.Black);
            draw.DrawRenderer(cube.GetComponent<MeshRenderer>()!, null);
            draw.SetRenderTarget(smooth);
            draw.ClearRenderTarget(true, true, Color.Black);
            draw.DrawRenderer(cube.GetComponent<MeshRenderer>()!, null);
            _cam.AddCommandBuffer(CameraEvent.AfterForwardOpaque, draw);
            Frame();
            // Counts pixels that are neither black nor white, judged by red alone. With four
            // samples a partly covered pixel resolves to 0.25, 0.5 or 0.75, all inside the limits;
            // without multisampling a pixel is either 0 or 1.
            int Partial(RenderTexture rt)
            {
                var px = rt.ReadPixels();
                int n = 0;
                for (int i = 0; i < px.Length; i += 4)
                    if (px[i] > 0.1f && px[i] < 0.9f) n++;
                return n;
            }
            Assert.Equal(0, Partial(plain));
            Assert.True(Partial(smooth) > 20, $"{Partial(smooth)} partly covered pixels");
            Assert.Equal(1f, smooth.GetPixel(W / 2, H / 2).R);

            // Sampled by a blit, the smoothed image is what comes out.
            var copy = new RenderTexture(W, H);
            G.Blit(smooth, copy);
            // Source and copy have the same size, so the blit maps pixel to pixel and the counts
            // must agree exactly.
            Assert.Equal(Partial(smooth), Partial(copy));
            copy.Release();

            // The pool keeps multisampled and plain textures apart.
            var other = G.GetTemporary(W, H, 16, RenderTextureFormat.ARGB32);
            Assert.Equal(1, other.AntiAliasing);
            G.ReleaseTemporary(other);
        }
        finally
        {
            plain.Release();
            G.ReleaseTemporary(smooth);
        }
    }

    [Fact]
    public void Cube_maps_are_sampled_by_world_direction_with_the_face_layout_their_files_are_written_in()
    {
        // Faces of 2 × 2 pixels, every pixel a colour of its own; a blit asks for the direction through each.
        const int Size = 2;
        var pixels = new Color[6 * Size * Size];
        // For i from 0 to 23 red climbs from 10 to 240 and green falls from 250 to 20, so no byte
        // overflows and no two pixels share a colour.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = Color.FromBytes((byte)(10 + i * 10), (byte)(250 - i * 10), (byte)(i % 2 * 200));
        var cube = Cubemap.FromPixels(G, Size, pixels, "Test cube");
        // Point filtering keeps neighbouring pixels from blending, which the comparison with
        // single source colours needs.
        cube.FilterMode = FilterMode.Point;
        var probe = new Material(G.ShaderFromSource("Test/CubeProbe", (null, """
            uniform samplerCube _Env;
            uniform vec4 _Direction;
            out vec4 finalColor;
            void main() { finalColor = texture(_Env, _Direction.xyz); }
            """)));
        probe.SetTexture("_Env", cube);
        var result = new RenderTexture(1, 1);
        try
        {
            for (int face = 0; face < 6; face++)
                for (int y = 0; y < Size; y++)
                    for (int x = 0; x < Size; x++)
                    {
                        probe.SetVector("_Direction", new Vector4(Cubemap.FaceDirection(face, x, y, Size), 0f));
                        G.Blit(null, result, probe, 0);
                        // Pixels are stored face by face, then row by row: face 2, x = 1, y = 0 is
                        // index (2 × 2 + 0) × 2 + 1 = 9, with bytes (100, 160, 200).
                        var expected = pixels[(face * Size + y) * Size + x];
                        // The tolerance allows for rounding but is well below the step of 10 / 255
                        // ≈ 0.039 between successive pixels, so reading a neighbour fails.
                        Assert.True(Distance(expected, result.GetPixel(0, 0)) < 0.01f, $"face {face} pixel {x},{y}: {result.GetPixel(0, 0)} for {expected}");
                    }
            // Without a cube map the property reads black: nothing is reflected.
            probe.SetTexture("_Env", null);
            G.Blit(null, result, probe, 0);
            Assert.Equal(Color.Black, result.GetPixel(0, 0));
            // On a face two pixels wide, 0.5 lies midway between pixels 0 and 1, at the face's
            // centre; face 2 therefore points straight up.
            Assert.Equal(new Vector3(0, 1, 0), Vector3.Normalize(Cubemap.FaceDirection(2, 0.5f, 0.5f, 2)));
        }
        finally
        {
            result.Release();
            cube.Dispose();
        }
    }

    /// <summary>
    /// Takes the largest difference in red, green or blue, so one wrong channel is enough to fail;
    /// alpha is ignored.
    /// </summary>
    static float Distance(Color a, Color b) => MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));
}
