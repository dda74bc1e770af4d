using System.Numerics;
using Leverage.Engine.Hosting;
using Leverage.Engine.Input;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Engine.UI;

namespace Leverage.Engine.Tests.Rendering;

/// <summary>
/// A camera that nothing needs the image of draws straight into the back buffer: the same picture as through its
/// image, one copy fewer, and the image's way back whenever something needs it (an effect, even one switched on
/// between frames, a depth request, a command buffer; a scaled drawing's picture is in DrawingSizeTests).
/// </summary>
[Collection("GL")]
public sealed class ScreenDrawingTests(GlFixture gl)
{
    readonly GlFixture _gl = gl;
    const int W = GlFixture.Width, H = GlFixture.Height;

    /// <summary>Paints the camera's whole image green: an effect whose picture cannot be mistaken.</summary>
    sealed class PaintGreen : Component
    {
        protected override void ProcessImage(RenderTexture source, RenderTexture destination)
        {
            Scene.Graphics.SetRenderTarget(destination);
            Scene.Graphics.Clear(true, true, new Color(0f, 1f, 0f));
        }
    }

    // A sky, a lit cube on a floor with the sun's soft shadows on (its map drawn), and a half-transparent canvas image.
    static (Scene Scene, Camera Camera) Build(GlFixture gl)
    {
        var scene = gl.NewScene();
        scene.Screen.Resize(W, H);
        var camObj = new SceneObject("Main Camera", scene) { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 3, -6);
        camObj.Transform.Rotation = Rotations.LookRotation(new Vector3(0, -0.45f, 1), Vector3.UnitY);
        var cam = camObj.AddComponent<Camera>();
        cam.ClearMode = CameraClearFlags.Skybox;
        cam.BackgroundColor = new Color(0.3f, 0.5f, 0.9f);
        cam.HorizonColor = new Color(0.9f, 0.85f, 0.8f);
        var sun = new SceneObject("Sun", scene).AddComponent<Light>();
        sun.Transform.Rotation = Rotations.LookRotation(new Vector3(0.5f, -1f, 0.7f), Vector3.UnitY);
        sun.Shadows = LightShadows.Soft;
        var red = new Material(scene.Graphics.FindShader("Standard"));
        red.SetColor("_Color", new Color(0.9f, 0.1f, 0.1f));
        var cube = Primitive.Create(PrimitiveType.Cube, scene, "Cube", red);
        cube.Transform.Position = new Vector3(0, 0.75f, 0);
        cube.Transform.LocalScale = new Vector3(1.5f);
        var grey = new Material(scene.Graphics.FindShader("Standard"));
        grey.SetColor("_Color", new Color(0.7f, 0.7f, 0.7f));
        var floor = Primitive.Create(PrimitiveType.Cube, scene, "Floor", grey);
        floor.Transform.Position = new Vector3(0, -0.05f, 0);
        floor.Transform.LocalScale = new Vector3(8f, 0.1f, 8f);
        var canvasObj = new SceneObject("Canvas", scene);
        canvasObj.AddComponent<Canvas>();
        var panel = new SceneObject("Panel", scene);
        panel.SetParent(canvasObj, keepWorld: false);
        panel.AddComponent<RectTransform>().SizeDelta = new Vector2(40, 40);
        panel.Transform.Position = new Vector3(60, 60, 0);
        panel.AddComponent<Image>().Color = new Color(1f, 1f, 0f, 0.5f);
        return (scene, cam);
    }

    // One drawn frame after a few, with the camera drawing on screen or not; the pixels and the GL draws it sent.
    static (FramePixels Pixels, int Draws) Frame(GameHost host, bool onScreen)
    {
        host.Scene.Graphics.CamerasDrawOnScreen = onScreen;
        try
        {
            host.Run(2);
            var px = FramePixels.Capture(host);
            return (px, host.Scene.Graphics.Stats.Frame.DrawCalls);
        }
        finally
        {
            host.Scene.Graphics.CamerasDrawOnScreen = true;
        }
    }

    [Fact]
    public void A_camera_on_screen_draws_the_picture_its_image_would_without_the_copy()
    {
        var (scene, _) = Build(_gl);
        using (scene)
        {
            var host = new GameHost(scene, new HostOptions { Window = _gl.Window, Input = new NoInput(), FixedDelta = 1.0 / 60.0 });
            var (through, drawsThrough) = Frame(host, onScreen: false);
            var (direct, drawsDirect) = Frame(host, onScreen: true);
            Assert.Equal(drawsThrough - 1, drawsDirect);
            // The sky, the lit faces and the half-transparent panel included: at most a stray edge pixel rounds otherwise.
            direct.Check(through.Count(c => c.R > 60 && c.R > 3 * c.G, 0, 0, W, H) > 1000, "the cube is in the picture", "screen-direct.png");
            int differing = through.CountDiffering(direct, 1);
            direct.Check(differing <= 4, $"{differing} pixels differ from the picture drawn through the camera's image", "screen-direct.png");
        }
    }

    public static TheoryData<string> NeedsTheImage => new() { "effect", "depth request", "command buffer", "hdr" };

    [Theory]
    [MemberData(nameof(NeedsTheImage))]
    public void A_camera_whose_image_something_needs_keeps_drawing_through_it(string need)
    {
        var (scene, cam) = Build(_gl);
        using (scene)
        {
            switch (need)
            {
                case "effect": cam.Object.AddComponent<PaintGreen>(); break;
                case "depth request": cam.DepthRequest = DepthTextureMode.Depth; break;
                case "command buffer": cam.AddCommandBuffer(CameraEvent.AfterForwardOpaque, new CommandBuffer()); break;
                case "hdr": cam.Hdr = true; break;
            }
            var host = new GameHost(scene, new HostOptions { Window = _gl.Window, Input = new NoInput(), FixedDelta = 1.0 / 60.0 });
            var (through, drawsThrough) = Frame(host, onScreen: false);
            var (asked, drawsAsked) = Frame(host, onScreen: true);
            Assert.Equal(drawsThrough, drawsAsked);
            int differing = through.CountDiffering(asked, 0);
            asked.Check(differing == 0, $"{differing} pixels differ", $"screen-{need.Replace(' ', '-')}.png");
        }
    }

    [Fact]
    public void An_effect_switched_on_and_off_between_frames_takes_effect_at_once()
    {
        var (scene, cam) = Build(_gl);
        using (scene)
        {
            var host = new GameHost(scene, new HostOptions { Window = _gl.Window, Input = new NoInput(), FixedDelta = 1.0 / 60.0 });
            var (before, drawsBefore) = Frame(host, onScreen: true);
            var effect = cam.Object.AddComponent<PaintGreen>();
            var (on, _) = Frame(host, onScreen: true);
            var green = new Raylib_cs.Color(0, 255, 0, 255);
            // Everything but the half-transparent panel over it is the effect's green.
            on.Check(on.CountNear(green, 2, 0, 0, W, H) >= W * H - 40 * 40, "the effect paints the frame it was switched on for", "screen-effect-on.png");
            effect.IsEnabled = false;
            var (off, drawsOff) = Frame(host, onScreen: true);
            Assert.Equal(drawsBefore, drawsOff);
            int differing = before.CountDiffering(off, 0);
            off.Check(differing == 0, $"{differing} pixels differ from the frame before the effect", "screen-effect-off.png");
        }
    }

    // The window's clear waits for the first draw into the window and is left out when a camera clears all of it
    // first. What a camera does not cover must still be black, every frame: a frame drawn all red is followed by
    // one whose camera covers only the left half, then by one with no camera at all.
    [Fact]
    public void What_no_camera_clears_is_black_even_after_a_frame_that_drew_there()
    {
        var (scene, cam) = Build(_gl);
        using (scene)
        {
            cam.ClearMode = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(1f, 0f, 0f);
            var host = new GameHost(scene, new HostOptions { Window = _gl.Window, Input = new NoInput(), FixedDelta = 1.0 / 60.0 });
            var red = new Raylib_cs.Color(255, 0, 0, 255);
            var black = new Raylib_cs.Color(0, 0, 0, 255);
            var whole = FramePixels.Capture(host);
            whole.Check(whole.CountNear(red, 2, 0, H - 20, W, H) == W * 20, "a whole-window camera's colour reaches every pixel", "clear-whole.png");

            cam.ViewportRect = new Rect(0f, 0f, 0.5f, 1f);
            var half = FramePixels.Capture(host);
            half.Check(half.CountNear(red, 2, 0, H - 20, W / 2, H) == W / 2 * 20, "the camera's half is its colour", "clear-half.png");
            half.Check(half.CountNear(black, 0, W / 2, H - 20, W, H) == W / 2 * 20, "the other half is cleared black", "clear-half.png");

            cam.IsEnabled = false;
            var none = FramePixels.Capture(host);
            none.Check(none.CountNear(black, 0, 0, H - 20, W, H) == W * 20, "without a camera the window is black", "clear-none.png");
        }
    }
}
