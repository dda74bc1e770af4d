/*
 * Draws a TextMesh through a camera into an off-screen texture and judges it by its red pixels, or
 * reads its bounds and queue directly. MakeCamera and MakeMesh fill the shared scene, Draw sets up
 * the GL state and calls the mesh, and Red reduces the picture to a count and a mean column. The
 * scene is 200 by 100, the same size Draw captures, so the camera's projection fits the picture.
 */
using System.Numerics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Engine.UI;
using Raylib_cs;

namespace Leverage.Engine.Tests.UI;

[Collection("GL")]
public sealed class TextMeshTests(GlFixture gl) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one has its own scene, and
    /// Dispose ends it.
    /// </summary>
    readonly Scene _scene = NewScene(gl);

    static Scene NewScene(GlFixture gl)
    {
        var scene = gl.NewScene();
        scene.Screen.Resize(200, 100);
        return scene;
    }

    public void Dispose() => _scene.Dispose();

    Camera MakeCamera()
    {
        var camObj = new SceneObject("Main Camera", _scene) { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 0, -10);
        return camObj.AddComponent<Camera>();
    }

    TextMesh MakeMesh(string text, Vector3 position)
    {
        var obj = new SceneObject("Label", _scene);
        obj.Transform.Position = position;
        var mesh = obj.AddComponent<TextMesh>();
        mesh.Value = text;
        mesh.CharacterSize = 2f;
        mesh.Anchor = TextAnchor.MiddleCenter;
        return mesh;
    }

    /// <summary>Draws the mesh the way a camera's forward pass does: the camera's matrices on raylib's state, no culling.</summary>
    static UiPixels Draw(Camera cam, TextMesh mesh, string? png = null, RenderPassKind pass = RenderPassKind.Forward) =>
        UiPixels.Capture(200, 100, png, new Raylib_cs.Color(0, 0, 0, 255), () =>
        {
            // Flushes what is already batched, so that it is drawn with the matrices it was queued
            // under and not with the camera's.
            Rlgl.DrawRenderBatchActive();
            // System.Numerics matrices are laid out for row vectors and raylib's for column
            // vectors, hence the transposing.
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.Projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.WorldToView));
            Rlgl.DisableBackfaceCulling();
            var ctx = new CameraPass(cam.Scene.Graphics) { Camera = cam, Pass = pass, View = cam.WorldToView, Projection = cam.Projection };
            mesh.Draw(ctx);
            // Draws whatever the mesh left in the batch while the camera's matrices and the
            // disabled culling still hold; culling is global state, so it is switched on again
            // afterwards.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        });

    /// <summary>
    /// The limits are loose enough to take in softened glyph edges. With no red pixel the mean is
    /// -1, which lies left of any real column.
    /// </summary>
    static (int Count, float MeanX) Red(UiPixels px)
    {
        int n = 0;
        float sum = 0;
        for (int y = 0; y < px.Height; y++)
            for (int x = 0; x < px.Width; x++)
            {
                var c = px.At(x, y);
                if (c.R > 150 && c.G < 80 && c.B < 80)
                {
                    n++;
                    sum += x;
                }
            }
        return (n, n == 0 ? -1 : sum / n);
    }

    [Fact]
    public void A_text_mesh_draws_its_text_in_the_world_and_follows_its_object()
    {
        var cam = MakeCamera();
        var mesh = MakeMesh("<color=#FF0000>HELLO</color>", Vector3.Zero);
        var centred = Red(Draw(cam, mesh, "text-mesh.png"));
        Assert.True(centred.Count > 100, "the red text shows");
        // Centred on the world origin, the text should average near column 100 of 200.
        Assert.InRange(centred.MeanX, 85, 115);

        mesh.Transform.Position = new Vector3(4, 0, 0); // world +x is to the right on screen
        Assert.True(Red(Draw(cam, mesh)).MeanX > centred.MeanX + 20);

        mesh.Value = "<color=#00000000>HELLO</color>";
        Assert.Equal(0, Red(Draw(cam, mesh)).Count);
    }

    [Fact]
    public void It_draws_only_in_the_colour_pass()
    {
        var cam = MakeCamera();
        var mesh = MakeMesh("<color=#FF0000>HELLO</color>", Vector3.Zero);
        Assert.Equal(0, Red(Draw(cam, mesh, pass: RenderPassKind.ShadowCaster)).Count);
        Assert.Equal(Leverage.Engine.Rendering.Material.TransparentQueue, mesh.RenderQueue);
    }

    [Fact]
    public void Its_bounds_follow_the_laid_out_text()
    {
        var cam = MakeCamera();
        var mesh = MakeMesh("WIDE TEXT", new Vector3(1, 2, 3));
        // Drawn once before the bounds are read, so that the text has been laid out.
        Draw(cam, mesh);
        var b = mesh.Bounds;
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), b.Center) < 1e-3f, $"centre {b.Center}");
        Assert.InRange(b.Size.X, 2f * 4, 2f * 9); // nine characters of half an em to an em each
        Assert.Equal(2f, b.Size.Y, 3);            // one line is one em
    }
}
