/*
 * Draws simple shapes, meshes and text with the sprite batch and checks the pixels that come back.
 * The Draw helper opens a 64 by 48 screen pass inside UiPixels.Capture, runs the test's drawing
 * and ends the pass; the captured rows are counted from the bottom, whichever origin the pass
 * used. Batch settings such as Material and Blend are made between BeginScreen and End and affect
 * the shapes drawn after them. Two tests also draw with raylib directly, to check the state a pass
 * leaves behind and to compare text pixel by pixel.
 */
using System.Numerics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Engine.Tests.UI;
using EColor = Leverage.Engine.Mathematics.Color;
using Rect = Leverage.Engine.Mathematics.Rect;

namespace Leverage.Engine.Tests.Rendering;

/// <summary>The one drawing path: where the batch puts things, what its materials and blending change, and what it leaves behind.</summary>
[Collection("GL")]
public sealed class SpriteBatchTests : IDisposable
{
    const int W = 64, H = 48;
    static readonly Raylib_cs.Color Black = new(0, 0, 0, 255);
    readonly GlFixture _gl;
    readonly Scene _scene;

    public SpriteBatchTests(GlFixture gl)
    {
        _gl = gl;
        // xUnit makes a new instance per test, so each test gets its own scene, and Dispose ends
        // it.
        _scene = gl.NewScene();
    }

    public void Dispose() => _scene.Dispose();

    RenderContext G => _scene.Graphics;

    SpriteBatch Batch => G.Sprites;

    /// <summary>
    /// The action already runs inside a pass, so it must not call BeginScreen itself: a nested one
    /// throws. A null background means black.
    /// </summary>
    UiPixels Draw(Action<SpriteBatch> draw, ScreenOrigin origin = ScreenOrigin.BottomLeft, Raylib_cs.Color? background = null) =>
        UiPixels.Capture(W, H, null, background ?? Black, () =>
        {
            Batch.BeginScreen(W, H, origin);
            draw(Batch);
            Batch.End();
        });

    /// <summary>Colour from the material's _Tint, coverage from the texture's alpha times the vertex alpha.</summary>
    Material Tinted(EColor tint) => TintedMaterial.Make(G, "Test/Tinted", "pass0.blend = alpha\npass0.cull = off\npass0.zwrite = off", tint);

    [Theory]
    [InlineData(ScreenOrigin.BottomLeft, 15, 10)]
    [InlineData(ScreenOrigin.TopLeft, 15, H - 1 - 10)]
    public void Screen_passes_count_pixels_from_the_corner_they_name(ScreenOrigin origin, int x, int yUp)
    {
        // Covers columns 10 to 19 and rows 5 to 14 from the named corner, 100 pixels in all. Row
        // 10 from the top is row 48 - 1 - 10 = 37 from the bottom, which is why the second case
        // gives its y that way.
        var px = Draw(b => b.FillRectangle(new Rect(10, 5, 10, 10), EColor.White), origin);
        Assert.Equal(255, px.At(x, yUp).R);
        Assert.Equal(100, px.Count(c => c.R == 255));
        // The far corner of the rectangle is still inside, one pixel past it is not.
        int edge = origin == ScreenOrigin.BottomLeft ? yUp + 4 : yUp - 4;
        // Rows run the other way for the top-left origin. From the bottom, the last row inside is
        // 14 and the first outside 15; from the top, these are captured rows 33 and 32.
        int past = origin == ScreenOrigin.BottomLeft ? yUp + 5 : yUp - 5;
        Assert.Equal(255, px.At(x, edge).R);
        Assert.Equal(0, px.At(x, past).R);
    }

    [Fact]
    public void A_material_decides_how_shapes_draw_and_the_batch_texture_is_its_main_texture()
    {
        // Left texel opaque, right texel clear: the shape shows only where the texture the batch was given is opaque.
        using var texture = Texture2D.FromPixels(G, 2, 1, [EColor.White, EColor.Clear]);
        // Point sampling keeps a hard edge between the two texels; filtering would blend their
        // alphas across the middle.
        texture.FilterMode = FilterMode.Point;
        var material = Tinted(new EColor(0, 1, 0));
        material.MainTexture = G.BlackTexture; // the batch's texture wins over the material's own
        var px = Draw(b =>
        {
            // The vertex colour below is red and the tint green, so a pixel's colour tells which
            // of the two was used.
            b.Material = material;
            b.Quad(texture,
                new Vector3(0, 0, 0), new Vector2(0, 0),
                new Vector3(W, 0, 0), new Vector2(1, 0),
                new Vector3(W, H, 0), new Vector2(1, 1),
                new Vector3(0, H, 0), new Vector2(0, 1),
                new EColor(1, 0, 0));
            // Changes only what follows: the quad already given keeps the material, and the small
            // rectangle is drawn over its lower left corner in plain vertex colour.
            b.Material = null;
            b.FillRectangle(new Rect(0, 0, 4, 4), new EColor(1, 0, 0));
        });
        var left = px.At(W / 4, H / 2);
        Assert.Equal((0, 255, 0), (left.R, left.G, left.B)); // the material's colour, not the vertex colour
        // The right texel's alpha is 0, so the material's coverage is 0 there and the black
        // background stays.
        Assert.Equal(0, px.At(3 * W / 4, H / 2).G);
        Assert.Equal((255, 0, 0), (px.At(1, 1).R, px.At(1, 1).G, px.At(1, 1).B)); // without a material: vertex colour
        material.Destroy();
    }

    [Fact]
    public void A_blend_override_lasts_until_the_pass_ends()
    {
        var grey = new Raylib_cs.Color(100, 100, 100, 255);
        var half = new EColor(1, 0, 0, 0.5f);
        var px = Draw(b =>
        {
            b.Blend = PassBlend.Additive;
            b.FillRectangle(new Rect(0, 0, 10, 10), half);
        }, background: grey);
        Assert.InRange((int)px.At(5, 5).R, 227, 229); // 100 + 255 × 0.5
        // A new pass starts with the material's own blending again: straight alpha over the grey.
        px = Draw(b => b.FillRectangle(new Rect(0, 0, 10, 10), half), background: grey);
        // Half red over grey: 255 × 0.5 + 100 × 0.5 = 177.5 for red and 100 × 0.5 = 50 for green.
        // Had the additive blend stayed on, red would be near 228 and green still 100.
        Assert.InRange((int)px.At(5, 5).R, 176, 179);
        Assert.InRange((int)px.At(5, 5).G, 49, 51);
    }

    [Fact]
    public void Ending_a_pass_puts_back_the_default_state_for_the_next_drawing()
    {
        var material = Tinted(EColor.White);
        // The pixels are ignored; this pass runs only to leave with blending off and a material
        // set.
        Draw(b =>
        {
            b.Blend = PassBlend.Off;
            b.Material = material;
            b.FillRectangle(new Rect(0, 0, 4, 4), EColor.White);
        });
        material.Destroy();
        // raylib's own drawing after the pass blends as usual: half red over black is dark red, not full red.
        var px = UiPixels.Capture(W, H, null, Black, () =>
        {
            Raylib_cs.Raylib.DrawRectangle(0, 0, 10, 10, new Raylib_cs.Color(255, 0, 0, 128));
            // raylib queues its shapes, so this sends the rectangle to GL while the capture's
            // action is still running.
            Raylib_cs.Rlgl.DrawRenderBatchActive();
        });
        // raylib counts rows from the top, so captured row 43 is row 4 of the rectangle. Alpha 128
        // of 255 gives a red of about 128; with blending still off it would be 255.
        Assert.InRange((int)px.At(5, H - 5).R, 126, 130);
    }

    [Fact]
    public void Meshes_draw_in_the_pass_space_with_their_material()
    {
        var quad = new Mesh();
        var n = -Vector3.UnitZ;
        quad.SetData(
        [
            new MeshVertex(new Vector3(0, 0, 0), Vector2.Zero, n, EColor.White),
            new MeshVertex(new Vector3(1, 0, 0), Vector2.Zero, n, EColor.White),
            new MeshVertex(new Vector3(1, 1, 0), Vector2.Zero, n, EColor.White),
            new MeshVertex(new Vector3(0, 1, 0), Vector2.Zero, n, EColor.White),
        ], [0, 1, 2, 0, 2, 3]);
        var material = new Material(G.FindShader("Unlit/Color")) { Color = new EColor(0, 0, 1) };
        // System.Numerics applies the left matrix first, so the unit square is scaled to 8 by 6
        // and then moved to (20, 10), covering columns 20 to 27 and rows 10 to 15, 48 pixels. In
        // the other order the offset would be scaled too, to (160, 60), outside the image.
        var px = Draw(b => b.DrawMesh(quad, Matrix4x4.CreateScale(8, 6, 1) * Matrix4x4.CreateTranslation(20, 10, 0), material));
        Assert.Equal(48, px.Count(c => c.B > 200));
        Assert.True(px.At(23, 13).B > 200);
        Assert.Equal(0, px.At(29, 13).B);
        material.Destroy();
        quad.Dispose();
    }

    [Theory]
    [InlineData("PLAY FREE", 20)]
    [InlineData("Reward in 12", 10)]
    [InlineData("Motif Stripes: A tagline!", 30)]
    [InlineData("Ad", 10)]
    public void The_built_in_font_lays_text_out_as_the_window_library_does(string text, int size)
    {
        var font = G.BuiltInFont;
        // The spacing is an integer division, as in raylib's own text calls: size 20 gives 2 and
        // size 10 gives 1.
        Assert.Equal(Raylib_cs.Raylib.MeasureText(text, size), (int)font.Measure(text, size, size / 10));
        var theirs = UiPixels.Capture(320, 60, null, Black, () =>
        {
            Raylib_cs.Raylib.DrawText(text, 3, 7, size, new Raylib_cs.Color(255, 255, 255, 255));
            Raylib_cs.Rlgl.DrawRenderBatchActive();
        });
        var ours = UiPixels.Capture(320, 60, null, Black, () =>
        {
            // Opens its own pass because the image is 320 by 60, not the size Draw uses, and
            // counts from the top left because raylib's DrawText does.
            Batch.BeginScreen(320, 60, ScreenOrigin.TopLeft);
            Batch.Text(font, text, new Vector2(3, 7), size, size / 10, EColor.White);
            Batch.End();
        });
        int lit = 0;
        for (int y = 0; y < 60; y++)
            for (int x = 0; x < 320; x++)
            {
                // White text on black has equal channels, so comparing red is enough.
                Assert.Equal(theirs.At(x, y).R, ours.At(x, y).R);
                if (ours.At(x, y).R > 0) lit++;
            }
        // Two blank images would also match, so some pixels must be lit.
        Assert.True(lit > 20, "the text leaves pixels");
    }

    [Fact]
    public void Drawing_outside_a_pass_is_refused()
    {
        var e = Assert.Throws<InvalidOperationException>(() => Batch.FillRectangle(new Rect(0, 0, 1, 1), EColor.White));
        Assert.Contains("BeginScreen", e.Message);
        Batch.BeginScreen(W, H);
        // The refused call leaves the first pass open, so End still has a pass to close. Without
        // that End, the next BeginScreen on this batch would be refused as well.
        Assert.Throws<InvalidOperationException>(() => Batch.BeginScreen(W, H));
        Batch.End();
    }
}
