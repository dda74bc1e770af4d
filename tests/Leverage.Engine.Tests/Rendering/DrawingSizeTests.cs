using Leverage.Engine.Hosting;
using Leverage.Engine.Input;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Engine.UI;

namespace Leverage.Engine.Tests.Rendering;

public sealed class DrawingFitTests
{
    // The drawing keeps the window's shape and fits the limit on its longer side; a window that fits is drawn as it is.
    [Theory]
    [InlineData(540, 960, 8192, 540, 960)]
    [InlineData(8192, 8192, 8192, 8192, 8192)]
    [InlineData(10000, 10000, 8192, 8192, 8192)]
    [InlineData(10000, 5000, 8192, 8192, 4096)]
    [InlineData(5000, 10000, 4096, 2048, 4096)]
    [InlineData(30000, 10, 8192, 8192, 3)]
    [InlineData(30000, 1, 8192, 8192, 1)]
    [InlineData(0, 0, 8192, 1, 1)]
    public void A_window_larger_than_the_limit_is_drawn_scaled_down_evenly(int w, int h, int max, int dw, int dh) =>
        Assert.Equal((dw, dh), RenderContext.FitDrawing(w, h, max));
}

/// <summary>The window's drawing size, its cap, and what a change of size frees.</summary>
[Collection("GL")]
public sealed class DrawingSizeTests(GlFixture gl)
{
    readonly GlFixture _gl = gl;

    RenderContext G => _gl.Graphics;

    [Fact]
    public void The_limit_is_what_the_gpu_reports_and_never_above_8192()
    {
        Assert.InRange(G.MaxDrawingSide, 1024, RenderContext.DrawingSideLimit);
        Assert.Equal(RenderContext.DrawingSideLimit, RenderContext.Headless().MaxDrawingSide);
    }

    // A window larger than the GPU draws into (here a limit lowered for the test) draws at the limit, scaled to the
    // whole window, says so once, and allocates nothing frame after frame; back within the limit, it draws 1:1.
    [Fact]
    public void A_window_over_the_limit_draws_at_the_limit_scaled_to_the_window_and_warns_once()
    {
        using var ui = new UI.UiBuilder(GlFixture.Width, GlFixture.Height, G);
        var scene = ui.Scene;
        var cam = new SceneObject("Main Camera", scene) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.BackgroundColor = new Color(1f, 0f, 0f);
        cam.ViewportRect = new Rect(0f, 0f, 0.5f, 1f);
        // The interface draws after the cameras, into the same drawing: a green right half.
        var panel = ui.Image("Panel", System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
        panel.Color = new Color(0f, 1f, 0f);
        var rect = panel.Object.GetComponent<RectTransform>()!;
        rect.AnchorMin = new System.Numerics.Vector2(0.5f, 0f);
        rect.AnchorMax = System.Numerics.Vector2.One;
        rect.SizeDelta = System.Numerics.Vector2.Zero;
        rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        var host = new GameHost(scene, new HostOptions { Window = _gl.Window, Input = new NoInput() });
        int Warnings() => G.Diagnostics.Warnings.Count(w => w.Contains("larger than the GPU draws into", StringComparison.Ordinal));
        int before = Warnings(), ownBefore = G.Stats.LiveRenderTextures - G.Stats.PooledRenderTextures;
        G.TestDrawingSide = 100;
        try
        {
            var px = FramePixels.Capture(host);
            Assert.True(G.DrawingScaled);
            Assert.Equal((100, 75), (scene.Screen.Width, scene.Screen.Height));
            Assert.Equal((GlFixture.Width, GlFixture.Height), (px.Width, px.Height));
            // The camera's left half of the drawing is the window's left half: red up to the middle, black after.
            var red = new Raylib_cs.Color(255, 0, 0, 255);
            int half = GlFixture.Width / 2;
            Assert.Equal((half - 4) * GlFixture.Height, px.CountNear(red, 8, 0, 0, half - 4, GlFixture.Height));
            Assert.Equal((half - 4) * GlFixture.Height, px.CountNear(new Raylib_cs.Color(0, 255, 0, 255), 8, half + 4, 0, GlFixture.Width, GlFixture.Height));

            long least = long.MaxValue;
            for (int i = 0; i < 8; i++)
            {
                long start = GC.GetAllocatedBytesForCurrentThread();
                host.RunFrame();
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - start);
            }
            Assert.Equal(0, least);
            Assert.Equal(1, Warnings() - before);
            Assert.Contains(G.Diagnostics.Warnings, w => w.Contains("320×240", StringComparison.Ordinal) && w.Contains("100×75", StringComparison.Ordinal));

            // Another size over the limit: a drawing of its own, no second warning.
            G.TestDrawingSide = 160;
            host.RunFrame();
            Assert.Equal((160, 120), (scene.Screen.Width, scene.Screen.Height));
            Assert.Equal(1, Warnings() - before);
        }
        finally
        {
            G.TestDrawingSide = null;
        }
        var whole = FramePixels.Capture(host);
        Assert.False(G.DrawingScaled);
        Assert.Equal((GlFixture.Width, GlFixture.Height), (scene.Screen.Width, scene.Screen.Height));
        Assert.Equal(0, whole.CountNear(new Raylib_cs.Color(255, 0, 0, 255), 100, GlFixture.Width / 2 + 1, 0, GlFixture.Width, GlFixture.Height));
        // The scaled drawing's image went with the scaling.
        Assert.Equal(ownBefore, G.Stats.LiveRenderTextures - G.Stats.PooledRenderTextures);
    }

    [Fact]
    public void The_pool_frees_idle_sizes_and_keeps_what_is_lent_or_reused_every_frame()
    {
        G.ReleaseIdleTemporaries();
        var lent = G.GetTemporary(64, 48);
        var idle = G.GetTemporary(96, 72);
        G.ReleaseTemporary(idle);
        RenderTexture? reused = null;
        for (int frame = 0; frame <= RenderContext.PoolKeepFrames + 2; frame++)
        {
            // Lent and given back twice in a frame: one texture serves both and every frame after.
            var a = G.GetTemporary(32, 24);
            G.ReleaseTemporary(a);
            var b = G.GetTemporary(32, 24);
            Assert.Same(a, b);
            if (reused is not null) Assert.Same(reused, b);
            reused = b;
            G.ReleaseTemporary(b);
            G.AdvancePoolFrame();
        }
        Assert.False(idle.IsCreated);
        Assert.True(lent.IsCreated);
        Assert.True(reused!.IsCreated);
        G.ReleaseTemporary(lent);
        G.ReleaseIdleTemporaries();
    }

    // Texts ask for a glyph atlas per pixel size, so every size a resize storm passes through made one. Once the
    // size has changed, the atlases not used since are freed; without a change, an unused one stays (a hidden
    // text keeps its atlas).
    [Fact]
    public void After_a_resize_the_glyph_atlases_of_sizes_no_longer_used_are_freed()
    {
        using var face = Font.Load(Path.Combine(FontLibrary.Folder, FontLibrary.JapaneseFile));
        G.BeginWindowFrame(GlFixture.Width, GlFixture.Height);
        var old = face.RunAtlas(G, 12f, "Tap to start");
        var hidden = face.RunAtlas(G, 40f, "Skip");
        for (int i = 0; i <= RenderContext.PoolKeepFrames + 2; i++)
        {
            face.RunAtlas(G, 12f, "Tap to start");
            G.AdvancePoolFrame();
        }
        Assert.Equal(2, face.AtlasCount);
        Assert.NotEqual(0u, hidden.Texture.GlId);

        G.BeginWindowFrame(GlFixture.Width - 20, GlFixture.Height - 20);
        try
        {
            GlyphAtlas? current = null;
            for (int i = 0; i <= RenderContext.PoolKeepFrames + 2; i++)
            {
                current = face.RunAtlas(G, 20f, "Tap to start");
                G.AdvancePoolFrame();
            }
            Assert.Equal(1, face.AtlasCount);
            Assert.Equal(0u, old.Texture.GlId);
            Assert.Equal(0u, hidden.Texture.GlId);
            Assert.NotEqual(0u, current!.Texture.GlId);
            // A size asked for again is made anew.
            Assert.NotEqual(0u, face.RunAtlas(G, 12f, "Tap").Texture.GlId);
        }
        finally
        {
            G.BeginWindowFrame(GlFixture.Width, GlFixture.Height);
        }
    }
}
