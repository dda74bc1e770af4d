/*
 * Renders a single motionless particle into a real window and reads pixels back to check where a
 * canvas particle lands. The test builds a scene on the shared graphics device, emits the particle
 * with one burst, and has DrawFrame step and capture one frame. It then samples that image and
 * finally disposes the scene to see that its textures are released. The image and the scene are
 * both released by the test itself.
 */
using System.Numerics;
using Leverage.Engine.Particles;
using Raylib_cs;

namespace Leverage.Engine.Tests.Particles;

[Collection("GL")]
public class ScreenParticleDrawingTests(GlFixture gl)
{
    readonly GlFixture _gl = gl;

    /// <summary>Runs one rendered frame on the shared window and keeps the screen as an image.</summary>
    static Image DrawFrame(TestScene t)
    {
        // The screen is read before EndDrawing, which swaps the buffers, so the capture holds this
        // frame. The caller owns the returned image and must unload it.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        t.Frames(1);
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        return image;
    }

    [Fact]
    public void Particles_on_a_canvas_are_drawn_at_their_pixel_position_with_y_up()
    {
        Assert.NotNull(_gl);
        var t = new TestScene(graphics: _gl.Graphics);
        t.Scene.RenderingEnabled = true;
        t.Scene.Screen.Resize(GlFixture.Width, GlFixture.Height);
        var obj = t.Make("Confetti");
        obj.Transform.Position = new Vector3(80, 60, 0); // 80 px from the left, 60 px from the bottom
        var ps = new ParticleSystem();
        ps.Main.PlayOnStart = false;
        ps.Main.Loop = false;
        // With no start speed and the shape off, the particle stays at the emitter's own position.
        ps.Main.StartSpeed = 0f;
        ps.Main.StartSize = 20f;
        ps.Main.StartLifetime = 5f;
        ps.Main.StartColor = new Leverage.Engine.Mathematics.Color(1f, 0f, 0f);
        ps.Shape.Enabled = false;
        ps.Emission.SetBursts(new ParticleBurst(0f, 1));
        obj.AddComponent(ps);
        var renderer = obj.AddComponent<ScreenParticleRenderer>();
        renderer.Sprite = ParticleSprite.Square;
        ps.Play();
        var image = DrawFrame(t);
        try
        {
            // Image rows count from the top, so yUp = 0 maps to the last row, Height - 1.
            Raylib_cs.Color At(int x, int yUp) => Raylib.GetImageColor(image, x, GlFixture.Height - 1 - yUp);
            Assert.True(At(80, 60).R > 200 && At(80, 60).G < 50, $"centre is {At(80, 60).R},{At(80, 60).G}");
            Assert.True(At(80, 68).R > 200);
            Assert.True(At(80, 75).R < 20); // outside the 20-pixel square
            Assert.True(At(80, GlFixture.Height - 60).R < 20); // not mirrored to the top
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        // The scene's two sprite textures go with it.
        int before = _gl.Graphics.Stats.LiveTextures;
        Assert.True(before >= 2);
        t.Dispose();
        // Compared as a difference because the graphics device is shared and may hold textures
        // from elsewhere.
        Assert.Equal(before - 2, _gl.Graphics.Stats.LiveTextures);
    }
}
