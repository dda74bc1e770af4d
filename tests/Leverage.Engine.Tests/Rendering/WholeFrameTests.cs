using System.Numerics;
using Leverage.Engine.Hosting;
using Leverage.Engine.Input;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Particles;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Engine.UI;

namespace Leverage.Engine.Tests.Rendering;

/// <summary>The overlay's one label, at the top left.</summary>
sealed class CornerLabel : Component
{
    protected override void DrawOverlay(OverlayPainter overlay)
    {
        overlay.FontSize = 28;
        overlay.TextColor = new Color(1f, 1f, 0f);
        overlay.Label(new OverlayRect(4, 4, 200, 36), "FPS 60");
    }
}

/// <summary>Whole frames of a small scene drawn the way the window draws them, read back from the back buffer.</summary>
[Collection("GL")]
public sealed class WholeFrameTests(GlFixture gl)
{
    readonly GlFixture _gl = gl;
    const int W = GlFixture.Width, H = GlFixture.Height;

    [Fact]
    public void Camera_canvas_particles_and_overlay_all_reach_the_back_buffer()
    {
        Assert.NotNull(_gl);
        using var scene = _gl.NewScene();
        // Built at the window's size, as a game is once its window is open (canvas children keep their anchors).
        scene.Screen.Resize(W, H);
        var camObj = new SceneObject("Main Camera", scene) { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0f, 0f, 0.5f);
        var sun = new SceneObject("Sun", scene).AddComponent<Light>();
        sun.Transform.Rotation = Rotations.LookRotation(new Vector3(0, 0, 1), Vector3.UnitY);
        var cubeMat = new Material(scene.Graphics.FindShader("Standard"));
        cubeMat.SetColor("_Color", new Color(1f, 0f, 0f));
        var cube = Primitive.Create(PrimitiveType.Cube, scene, "Cube", cubeMat);
        cube.Transform.LocalScale = new Vector3(3f);

        var canvasObj = new SceneObject("Canvas", scene);
        canvasObj.AddComponent<Canvas>();
        var imgObj = new SceneObject("Panel", scene);
        imgObj.SetParent(canvasObj, keepWorld: false);
        imgObj.AddComponent<RectTransform>().SizeDelta = new Vector2(40, 40);
        imgObj.Transform.Position = new Vector3(270, 40, 0);
        imgObj.AddComponent<Image>().Color = new Color(0f, 1f, 0f);
        var textObj = new SceneObject("Title", scene);
        textObj.SetParent(canvasObj, keepWorld: false);
        textObj.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 40);
        textObj.Transform.Position = new Vector3(110, 40, 0);
        var text = textObj.AddComponent<Text>();
        text.Value = "HELLO";
        text.FontSize = 32;
        text.Color = Color.White;

        var burst = new SceneObject("Burst", scene);
        burst.Transform.Position = new Vector3(40, 200, 0);
        var ps = new ParticleSystem();
        ps.Main.PlayOnStart = false;
        ps.Main.Loop = false;
        ps.Main.StartSpeed = 0f;
        ps.Main.StartSize = 24f;
        ps.Main.StartLifetime = 5f;
        ps.Main.StartColor = new Color(1f, 0f, 1f);
        ps.Shape.Enabled = false;
        ps.Emission.SetBursts(new ParticleBurst(0f, 1));
        burst.AddComponent(ps);
        burst.AddComponent<ScreenParticleRenderer>().Sprite = ParticleSprite.Square;
        ps.Play();
        new SceneObject("Stats", scene).AddComponent<CornerLabel>();

        var host = new GameHost(scene, new HostOptions { Window = _gl.Window, Input = new NoInput(), FixedDelta = 1.0 / 60.0 });
        host.Run(3);
        var px = FramePixels.Capture(host);
        Assert.Equal((W, H), (scene.Screen.Width, scene.Screen.Height));
        Assert.Equal((W, H), (px.Width, px.Height));
        const string png = "whole-frame.png";
        var red = new Raylib_cs.Color(230, 20, 20, 255);
        var navy = new Raylib_cs.Color(0, 0, 128, 255);
        var green = new Raylib_cs.Color(0, 255, 0, 255);
        var magenta = new Raylib_cs.Color(255, 0, 255, 255);
        var yellow = new Raylib_cs.Color(255, 255, 0, 255);
        px.Check(px.CountNear(navy, 12, 0, 60, 60, 160) > 5500, "the camera's background fills the screen", png);
        // The cube, three units wide at ten units, lit from the camera's side, in the middle of the picture.
        px.Check(px.Count(c => c.R > 140 && c.G < 60 && c.B < 60, W / 2 - 20, H / 2 - 20, W / 2 + 20, H / 2 + 20) > 1500, "the lit cube is red in the middle", png);
        px.Check(px.Count(c => c.R > 140 && c.G < 60 && c.B < 60, 0, 0, W / 2 - 60, H) == 0, "the cube stays in the middle", png);
        // The 40-pixel image centred 270 px from the left and 40 px from the bottom.
        px.Check(px.CountNear(green, 30, 255, 25, 285, 55) > 850, "the canvas image sits where placed, from the lower left", png);
        px.Check(px.CountNear(green, 30, 0, H / 2, W, H) == 0, "the canvas image is not mirrored to the top", png);
        px.Check(px.Count(c => c.R > 200 && c.G > 200 && c.B > 200, 10, 20, 210, 60) > 150, "the canvas text is drawn in white", png);
        // The 24-pixel square particle at (40, 200), drawn over the camera's image.
        px.Check(px.CountNear(magenta, 30, 32, 192, 48, 208) > 230, "the screen particle is drawn at its pixel position", png);
        px.Check(px.CountNear(magenta, 30, 0, 0, W, H / 2) == 0, "the screen particle is not mirrored", png);
        // The overlay's label, counted from the top left.
        px.Check(px.CountNear(yellow, 60, 0, H - 40, 120, H) > 150, "the overlay label is at the top left", png);
        px.Check(px.CountNear(yellow, 60, 0, 0, W, H - 50) == 0, "the overlay draws nothing below its label", png);
    }

    [Fact]
    public void A_frame_gives_the_screen_the_back_buffers_size_so_the_interface_lands_on_it()
    {
        Assert.NotNull(_gl);
        using var scene = _gl.NewScene();
        Assert.NotEqual((W, H), (scene.Screen.Width, scene.Screen.Height)); // the 540×960 default
        var canvasObj = new SceneObject("Canvas", scene);
        canvasObj.AddComponent<Canvas>();
        var corner = new SceneObject("Corner", scene);
        corner.SetParent(canvasObj, keepWorld: false);
        var rect = corner.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(30, 30);
        rect.SizeDelta = new Vector2(20, 20);
        corner.AddComponent<Image>().Color = new Color(0f, 1f, 0f);
        var px = FramePixels.Capture(new GameHost(scene, new HostOptions { Window = _gl.Window, Input = new NoInput() }));
        Assert.Equal((W, H), (scene.Screen.Width, scene.Screen.Height));
        var green = new Raylib_cs.Color(0, 255, 0, 255);
        px.Check(px.CountNear(green, 30, 22, 22, 38, 38) == 16 * 16, "the image anchored to the lower left is 30 pixels in from the corner", "lower-left.png");
        px.Check(px.CountNear(green, 30, 0, 0, W, H) < 20 * 20 + 100, "the image is drawn once", "lower-left.png");
    }
}

public class RenderingWithoutGlTests
{
    // The power of two at or above the view's longer side, never under 1024 (unless the scene allows less) nor over
    // the scene's resolution, whatever that is.
    [Theory]
    [InlineData(1, 1, 2048, 1024)]
    [InlineData(540, 960, 2048, 1024)]
    [InlineData(1024, 1024, 2048, 1024)]
    [InlineData(1025, 10, 2048, 2048)]
    [InlineData(1080, 1920, 2048, 2048)]
    [InlineData(8192, 8192, 2048, 2048)]
    [InlineData(3000, 100, 4096, 4096)]
    [InlineData(1080, 1920, 1500, 1500)]
    [InlineData(500, 500, 300, 300)]
    public void A_shadow_map_is_sized_to_its_view(int width, int height, int largest, int side) =>
        Assert.Equal(side, RenderSystem.ShadowMapSize(width, height, largest));

    [Fact]
    public void Rendering_cannot_be_turned_on_without_a_GL_context()
    {
        // A scene made without the window's render context has no GL, whether a window is open or not (this test
        // runs beside the GL collection); drawing calls would crash the process.
        using var scene = new Scene();
        var error = Assert.Throws<InvalidOperationException>(() => scene.RenderingEnabled = true);
        Assert.Contains("GL context", error.Message);
        Assert.False(scene.RenderingEnabled);
        scene.RenderingEnabled = false;
        Assert.False(scene.RenderingEnabled);
    }
}
