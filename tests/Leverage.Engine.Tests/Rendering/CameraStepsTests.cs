using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Tests.Rendering;

/// <summary>
/// The steps of a camera's frame as pixels show them: where the sky's events fall, the shadow on a renderer that
/// casts none, a camera rendered inside another's frame, and sub-meshes drawn by command buffers.
/// </summary>
[Collection("GL")]
public sealed class CameraStepsTests : CameraScene
{
    const int W = 96, H = 64;
    static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1);

    public CameraStepsTests(GlFixture gl) : base(gl, W, H) { }

    static void AssertColour(Color expected, Color actual, string where) =>
        Assert.True(MathF.Abs(expected.R - actual.R) < 0.02f && MathF.Abs(expected.G - actual.G) < 0.02f && MathF.Abs(expected.B - actual.B) < 0.02f,
            $"{where}: expected {expected}, got {actual}");

    public static TheoryData<CameraEvent, string, string> ClearsAtEvents => new()
    {
        // A clear before the sky is painted over by it; one after it stays, and the geometry comes later still.
        { CameraEvent.BeforeSkybox, "sky", "cube" },
        { CameraEvent.AfterSkybox, "green", "cube" },
        { CameraEvent.AfterForwardOpaque, "green", "green" },
    };

    [Theory]
    [MemberData(nameof(ClearsAtEvents))]
    public void The_sky_is_drawn_between_its_two_events_before_any_geometry(CameraEvent evt, string corner, string centre)
    {
        _cam.ClearMode = CameraClearFlags.Skybox;
        _cam.BackgroundColor = Blue;
        _cam.HorizonColor = Blue;
        Cube(Vector3.Zero, Unlit(Red), 2f);
        var buffer = new CommandBuffer();
        buffer.ClearRenderTarget(false, true, Green);
        _cam.AddCommandBuffer(evt, buffer);
        Frame();
        Color Named(string name) => name switch { "sky" => Blue, "cube" => Red, _ => Green };
        AssertColour(Named(corner), _target.GetPixel(2, 2), "corner");
        AssertColour(Named(centre), _target.GetPixel(W / 2, H / 2), "centre");
    }

    // Fills the destination through its material.
    sealed class Probe : Component
    {
        public Material? material;

        protected override void ProcessImage(RenderTexture source, RenderTexture destination) => Scene.Graphics.Blit(source, destination, material);
    }

    [Fact]
    public void A_ground_that_casts_no_shadow_still_receives_one()
    {
        // The shadow mask reads the depth of everything opaque the camera sees, casters or not.
        var (_, ground) = LookDownOnGround(new Vector3(0, -1, 0), LightShadows.Hard);
        ground.GetComponent<MeshRenderer>()!.CastsShadows = false;
        // Its middle nearer the camera than the slab's, so it comes first among the opaque renderers.
        ground.Transform.Position = new Vector3(0, 0, -6);
        ground.Transform.LocalScale = new Vector3(3, 1, 3);
        var slab = Cube(new Vector3(0, 1.5f, 0), new Material(G.FindShader("Standard")));
        slab.Transform.LocalScale = new Vector3(3, 0.2f, 3);
        var under = _cam.WorldToScreenPoint(new Vector3(0, 0, -1.2f));
        var away = _cam.WorldToScreenPoint(new Vector3(3.5f, 0, -1.2f));
        Frame();
        var shadowed = _target.GetPixel((int)under.X, (int)under.Y);
        var lit = _target.GetPixel((int)away.X, (int)away.Y);
        Assert.True(lit.R > shadowed.R + 0.15f, $"lit {lit}, shadowed {shadowed}");
    }

    /// <summary>The ground under a slab lit by a sun straight above, the camera looking down at it from the front.</summary>
    Light ShadowedGround(LightShadows shadows)
    {
        var (sun, _) = LookDownOnGround(new Vector3(0.1f, -1, 0.05f), shadows);
        var slab = Cube(new Vector3(0, 1.5f, 0), new Material(G.FindShader("Standard")));
        slab.Transform.LocalScale = new Vector3(3, 0.2f, 3);
        return sun;
    }

    // The shadow map is sized to the view it serves, and the soft filter reaches as far in the world whatever that
    // size: its step is a texel of the largest map the scene allows, not of the map drawn.
    [Theory]
    [InlineData(96, 64, 2048, 1024)]
    [InlineData(1300, 20, 2048, 2048)]
    [InlineData(96, 64, 512, 512)]
    public void The_shadow_map_follows_the_views_size_and_its_soft_reach_does_not(int width, int height, int resolution, int side)
    {
        ShadowedGround(LightShadows.Soft);
        var target = new RenderTexture(width, height, 24);
        target.Create(G);
        _cam.Target = target;
        _scene.RenderSettings.ShadowResolution = resolution;
        try
        {
            Frame();
            Assert.Equal(side, G.GetGlobalTexture("_ShadowMap")!.Width);
            Assert.Equal(1f / resolution, G.GetGlobalVector("_ShadowParams").W, 6);
        }
        finally
        {
            _cam.Target = _target;
            target.Release();
        }
    }

    // The lit passes work the point lights out only while the scene has one: a point light lights the wall in front
    // of it, and once it is switched off the wall is as it was before, in the same run of frames.
    [Fact]
    public void A_point_light_lights_what_is_near_it_and_its_going_leaves_the_wall_as_before()
    {
        var wall = Cube(new Vector3(0, 0, 2), new Material(G.FindShader("Standard")));
        wall.Transform.LocalScale = new Vector3(8, 8, 0.1f);
        Frame();
        var unlit = _target.GetPixel(W / 2, H / 2);
        var lamp = new SceneObject("Lamp", _scene).AddComponent<Light>();
        lamp.Kind = LightType.Point;
        lamp.Color = Red;
        lamp.Intensity = 2f;
        lamp.Range = 3f;
        lamp.Transform.Position = new Vector3(0, 0, 1);
        Frame();
        var lit = _target.GetPixel(W / 2, H / 2);
        Assert.True(lit.R > unlit.R + 0.2f && MathF.Abs(lit.G - unlit.G) < 0.02f, $"lit {lit}, without the lamp {unlit}");
        lamp.IsEnabled = false;
        Frame();
        AssertColour(unlit, _target.GetPixel(W / 2, H / 2), "the wall once the lamp is off");
    }

    // Without anything working on the screen-space mask the lit pass reads the shadow map itself; with a command
    // buffer at the mask's events the mask is built from a depth pre-pass and read instead. Both give one shadow.
    [Theory]
    [InlineData(LightShadows.Hard)]
    [InlineData(LightShadows.Soft)]
    public void The_shadow_read_from_the_map_is_the_shadow_read_from_the_mask(LightShadows shadows)
    {
        var sun = ShadowedGround(shadows);
        var under = _cam.WorldToScreenPoint(new Vector3(0, 0, -1.2f));
        var away = _cam.WorldToScreenPoint(new Vector3(3.5f, 0, -1.2f));
        Frame();
        var direct = _target.ReadPixels();
        var shadowed = _target.GetPixel((int)under.X, (int)under.Y);
        var lit = _target.GetPixel((int)away.X, (int)away.Y);
        Assert.True(lit.R > shadowed.R + 0.15f, $"no shadow read from the map: lit {lit}, shadowed {shadowed}");

        var onMask = new CommandBuffer { Name = "works on the mask" };
        sun.AddCommandBuffer(LightEvent.AfterScreenspaceMask, onMask);
        Frame();
        var masked = _target.ReadPixels();
        double worst = 0;
        for (int i = 0; i < direct.Length; i++) worst = Math.Max(worst, Math.Abs(direct[i] - masked[i]));
        Assert.True(worst < 3 / 255.0, $"the two shadows differ by up to {worst * 255:0.0} of 255");
    }

    // The render context sends GL only what changes: twelve cubes of one material bind its program and set its
    // textures and state once, not once per cube, and the render statistics say what the frame sent.
    [Fact]
    public void Draws_of_one_material_send_its_program_and_state_once()
    {
        var material = new Material(G.FindShader("Standard"));
        for (int i = 0; i < 12; i++) Cube(new Vector3(i - 6f, 0, 0), material, 0.5f);
        Frame();
        Frame();
        var sent = G.Stats.Frame;
        Assert.True(sent.DrawCalls >= 13, $"{sent}"); // the cubes and the copy to the target at least
        Assert.True(sent.ProgramBinds <= 6, $"{sent}");
        Assert.True(sent.TextureBinds <= 4, $"{sent}");
        Assert.True(sent.StateChanges <= 40, $"{sent}");
        Assert.True(sent.UniformSets <= 3 * 12 + 40, $"{sent}"); // the per-cube matrices, the rest once
    }

    // Renders another camera from inside this camera's image step, then copies its source through.
    sealed class Nester : Component
    {
        public Camera? other;

        protected override void ProcessImage(RenderTexture source, RenderTexture destination)
        {
            other!.Render();
            Scene.Graphics.Copy(source, destination);
        }
    }

    [Fact]
    public void A_camera_rendered_inside_another_cameras_frame_leaves_the_outer_frames_effects_and_events_to_run()
    {
        var innerTarget = new RenderTexture(W, H, 24);
        try
        {
            var inner = new SceneObject("Inner", _scene).AddComponent<Camera>();
            inner.Transform.Position = new Vector3(0, 0, -10);
            inner.BackgroundColor = Blue;
            inner.Target = innerTarget;
            inner.IsEnabled = false;
            _cam.Object.AddComponent<Nester>().other = inner;
            var red = G.ShaderFromSource("Test/Red", (null, "out vec4 finalColor; void main() { finalColor = vec4(1.0, 0.0, 0.0, 1.0); }"));
            _cam.Object.AddComponent<Probe>().material = new Material(red);
            // At the last event the buffer's camera target is still the outer camera's image, already passed on:
            // clearing it must leave what the effects wrote.
            var corner = new CommandBuffer();
            corner.SetRenderTarget(BuiltinRenderTextureType.CameraTarget);
            corner.ClearRenderTarget(false, true, Green);
            _cam.AddCommandBuffer(CameraEvent.AfterEverything, corner);
            Frame();
            AssertColour(Blue, innerTarget.GetPixel(W / 2, H / 2), "the inner camera");
            AssertColour(Red, _target.GetPixel(W / 2, H / 2), "the outer camera's last effect");
            Assert.Equal(0, G.Stats.TemporaryRenderTexturesInUse);
        }
        finally
        {
            innerTarget.Release();
        }
    }

    /// <summary>Two quads in one mesh, the left one sub-mesh 0 and the right one sub-mesh 1.</summary>
    static Mesh TwoQuads()
    {
        var mesh = new Mesh { Name = "Two quads" };
        var n = -Vector3.UnitZ;
        mesh.SetData(
        [
            new MeshVertex(new Vector3(-3, -1, 0), Vector2.Zero, n, Color.White),
            new MeshVertex(new Vector3(-1, -1, 0), Vector2.Zero, n, Color.White),
            new MeshVertex(new Vector3(-1, 1, 0), Vector2.Zero, n, Color.White),
            new MeshVertex(new Vector3(-3, 1, 0), Vector2.Zero, n, Color.White),
            new MeshVertex(new Vector3(1, -1, 0), Vector2.Zero, n, Color.White),
            new MeshVertex(new Vector3(3, -1, 0), Vector2.Zero, n, Color.White),
            new MeshVertex(new Vector3(3, 1, 0), Vector2.Zero, n, Color.White),
            new MeshVertex(new Vector3(1, 1, 0), Vector2.Zero, n, Color.White),
        ], []);
        mesh.SubMeshCount = 2;
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        mesh.SetTriangles([4, 5, 6, 4, 6, 7], 1);
        return mesh;
    }

    [Theory]
    [InlineData(false, 0, true, false)]
    [InlineData(false, 1, false, true)]
    [InlineData(false, 5, false, false)]
    [InlineData(true, 0, true, false)]
    [InlineData(true, 1, false, true)]
    [InlineData(true, 5, false, false)]
    public void Command_buffers_draw_only_the_sub_mesh_they_name(bool throughRenderer, int subMesh, bool left, bool right)
    {
        var mesh = TwoQuads();
        var red = new Material(G.ShaderFromSource("Test/RedBothSides", "pass0.cull = off",
            (null, "out vec4 finalColor; void main() { finalColor = vec4(1.0, 0.0, 0.0, 1.0); }")));
        var buffer = new CommandBuffer();
        if (throughRenderer)
        {
            var obj = new SceneObject("Quads", _scene);
            obj.AddComponent<MeshFilter>().SharedMesh = mesh;
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.Hidden = true; // drawn by the buffer alone
            buffer.DrawRenderer(renderer, red, subMesh);
        }
        else
        {
            buffer.DrawMesh(mesh, Matrix4x4.Identity, red, subMesh);
        }
        _cam.AddCommandBuffer(CameraEvent.AfterForwardOpaque, buffer);
        Frame();
        var l = _cam.WorldToScreenPoint(new Vector3(-2, 0, 0));
        var r = _cam.WorldToScreenPoint(new Vector3(2, 0, 0));
        Assert.Equal(left, _target.GetPixel((int)l.X, (int)l.Y).R > 0.5f);
        Assert.Equal(right, _target.GetPixel((int)r.X, (int)r.Y).R > 0.5f);
        mesh.Dispose();
    }
}
