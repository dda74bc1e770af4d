/*
 * Checks in drawn pixels that particle billboards face the camera and land at their world
 * position. Still builds a system with one motionless square particle. The first test draws two of
 * them by hand through DrawAsCameraPass, while the second leaves the drawing to the scene's own
 * frame. Both project the particle's position with WorldToScreenPoint and read the colour found
 * there. The window is shared with the other GL tests, so drawing by hand has to put its matrices
 * back.
 */
using System.Numerics;
using Leverage.Engine.Particles;
using Leverage.Engine.Rendering;
using Raylib_cs;

namespace Leverage.Engine.Tests.Particles;

[Collection("GL")]
public class BillboardDrawingTests(GlFixture gl)
{
    readonly GlFixture _gl = gl;

    /// <summary>
    /// Makes a system with one particle that stays at the object's position: a burst of one, no
    /// speed, and no shape to offset it. The particle is born in the first frame after Play, so a
    /// frame must be stepped before it can be drawn; its five seconds of life outlast the tests.
    /// </summary>
    static ParticleSystemRenderer Still(TestScene t, string name, Vector3 at, Leverage.Engine.Mathematics.Color color, float size)
    {
        var obj = t.Make(name);
        obj.Transform.Position = at;
        var ps = new ParticleSystem();
        // Must be off before AddComponent, which would otherwise start the system at once on an
        // active object.
        ps.Main.PlayOnStart = false;
        ps.Main.Loop = false;
        ps.Main.StartSpeed = 0f;
        ps.Main.StartSize = size;
        ps.Main.StartLifetime = 5f;
        ps.Main.StartColor = color;
        ps.Shape.Enabled = false;
        ps.Emission.SetBursts(new ParticleBurst(0f, 1));
        obj.AddComponent(ps);
        var renderer = obj.AddComponent<ParticleSystemRenderer>();
        renderer.Sprite = ParticleSprite.Square;
        ps.Play();
        return renderer;
    }

    /// <summary>Draws the renderers as the camera pass would (its matrices on rlgl, alpha blending) and keeps the screen.</summary>
    static Image DrawAsCameraPass(Camera cam, params ParticleSystemRenderer[] renderers)
    {
        var ctx = new CameraPass(cam.Scene.Graphics)
        {
            Camera = cam,
            Pass = RenderPassKind.Forward,
            View = cam.WorldToView,
            Projection = cam.Projection,
            CameraPosition = cam.Transform.Position,
            CameraRight = cam.Transform.Right,
            CameraUp = cam.Transform.Up,
            CameraForward = cam.Transform.Forward,
        };
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        // Rlgl draws a batch with the matrices in force when it is flushed, so whatever is waiting
        // has to go out before they change.
        Rlgl.DrawRenderBatchActive();
        // System.Numerics keeps a matrix's translation in the last row and raylib in the last
        // column, so both matrices are transposed on the way over.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(ctx.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(ctx.View));
        // With culling off the winding of the quads does not matter; it is switched on again
        // before the image is read.
        Rlgl.DisableBackfaceCulling();
        foreach (var r in renderers) r.Draw(ctx);
        // Anything still batched must be drawn now, while the camera's matrices are set, or it
        // would be missing from the image.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        // Read before EndDrawing swaps the buffers. The image is in unmanaged memory, and the
        // caller has to unload it.
        var image = Raylib.LoadImageFromScreen();
        // Give the shared window its 2D matrices back, as the camera pass does when it ends.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // Bottom is the height and top is 0, which gives raylib's 2D space: origin at the top
        // left, y growing downwards.
        Rlgl.Ortho(0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Raylib.EndDrawing();
        return image;
    }

    [Fact]
    public void Billboards_face_the_camera_at_their_world_position()
    {
        Assert.NotNull(_gl);
        using var t = new TestScene(graphics: _gl.Graphics);
        // WorldToScreenPoint projects into the scene's screen size, so it must equal the window's
        // for the projected points to hit the right pixels.
        t.Scene.Screen.Resize(GlFixture.Width, GlFixture.Height);
        var eye = t.Make("Main Camera");
        var cam = eye.AddComponent<Camera>();
        var red = Still(t, "red", Vector3.Zero, new Leverage.Engine.Mathematics.Color(1, 0, 0), 1f);
        var green = Still(t, "green", new Vector3(3, 0, 0), new Leverage.Engine.Mathematics.Color(0, 1, 0), 1f);
        // The particles are born here, while the camera is still at its first place. It moves
        // afterwards, so the quads have to be turned when drawn, not at birth.
        t.Frames(1);
        // The camera looks from the side and from above: a flat quad would be foreshortened, a billboard is not.
        eye.Transform.Position = new Vector3(-8, 5, -8);
        eye.Transform.LookAt(new Vector3(1.5f, 0, 0));
        var image = DrawAsCameraPass(cam, red, green);
        try
        {
            // Screen points count y from the bottom and image rows from the top, hence the flip:
            // screen y 0 is row 239 of 240.
            Raylib_cs.Color At(Vector3 screen) => Raylib.GetImageColor(image, (int)screen.X, GlFixture.Height - 1 - (int)screen.Y);
            var r = cam.WorldToScreenPoint(Vector3.Zero);
            var g = cam.WorldToScreenPoint(new Vector3(3, 0, 0));
            Assert.True(g.X > r.X); // world +x to the right on screen
            Assert.True(At(r).R > 200 && At(r).G < 50, $"red spot is {At(r).R},{At(r).G},{At(r).B}");
            Assert.True(At(g).G > 200 && At(g).R < 50, $"green spot is {At(g).R},{At(g).G},{At(g).B}");
            // Square on screen: as wide as tall around the red centre.
            var edgeUp = cam.WorldToScreenPoint(Vector3.Zero + cam.Transform.Up * 0.45f);
            // The quad has a side of 1 and so reaches 0.5 from its centre along the camera's axes:
            // 0.45 must still be red, and 0.7 further down must be background.
            var edgeRight = cam.WorldToScreenPoint(Vector3.Zero + cam.Transform.Right * 0.45f);
            Assert.True(At(edgeUp).R > 200);
            Assert.True(At(edgeRight).R > 200);
            var outside = cam.WorldToScreenPoint(Vector3.Zero + cam.Transform.Right * 0.7f);
            Assert.True(At(outside).R < 20);
            Assert.True(red.Bounds.Contains(Vector3.Zero));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void The_camera_pass_draws_particle_systems_among_its_transparent_renderers()
    {
        Assert.NotNull(_gl);
        using var t = new TestScene(graphics: _gl.Graphics);
        t.Scene.RenderingEnabled = true;
        t.Scene.Screen.Resize(GlFixture.Width, GlFixture.Height);
        t.Scene.GetSystem<RenderSystem>();
        var eye = t.Make("Main Camera");
        eye.Transform.Position = new Vector3(0, 0, -10);
        var cam = eye.AddComponent<Camera>();
        cam.IsMain = true;
        cam.ClearMode = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Leverage.Engine.Mathematics.Color.Black;
        var red = Still(t, "red", new Vector3(-2, 1, 0), new Leverage.Engine.Mathematics.Color(1, 0, 0), 1f);
        Assert.True(red.RenderQueue >= Leverage.Engine.Rendering.Material.TransparentQueue);
        var px = t.DrawnFrame(_gl.Window);
        var at = cam.WorldToScreenPoint(new Vector3(-2, 1, 0));
        // ScreenPixels counts rows from the bottom as WorldToScreenPoint does, so no flip is
        // needed here, unlike with the raylib image above.
        var c = px.At((int)at.X, (int)at.Y);
        Assert.True(c[0] > 200 && c[1] < 50, $"particle spot is {c[0]},{c[1]},{c[2]}");
        Assert.True(red.IsVisible);
    }
}
