using Leverage.Engine.Scenes;
using Leverage.Engine.UI;

namespace Leverage.Engine.Tests.UI;

/// <summary>The saved-values overlay as a settings component draws it: four lines of 36 pixels at 32, 32.</summary>
sealed class FourLines : Component
{
    public int Frames;

    protected override void DrawOverlay(OverlayPainter overlay)
    {
        Frames++;
        overlay.FontSize = 32;
        overlay.TextColor = Leverage.Engine.Mathematics.Color.White;
        var area = new OverlayRect(32, 32, Scene.Screen.Width * 0.5f, 36 * 4);
        overlay.Box(area);
        for (int i = 0; i < 4; i++) overlay.Label(new OverlayRect(32, 32 + 36 * i, area.Width, 36), " Level:1");
    }
}

public class OverlayTests
{
    [Fact]
    public void A_component_with_an_overlay_brings_the_overlay_system_and_nothing_draws_without_rendering()
    {
        using var ui = new UiBuilder(320, 240);
        var lines = new SceneObject("GameSetting", ui.Scene).AddComponent<FourLines>();
        Assert.NotNull(ui.Scene.FindSystem<OverlaySystem>());
        ui.Idle(default);
        Assert.Equal(0, lines.Frames); // headless: the overlay moment is a drawing moment
    }

    [Fact]
    public void Components_without_an_overlay_do_not_count()
    {
        Assert.True(OverlaySystem.Overrides(typeof(FourLines)));
        Assert.False(OverlaySystem.Overrides(typeof(Image)));
        Assert.False(OverlaySystem.Overrides(typeof(Canvas)));
    }
}

[Collection("GL")]
public class OverlayRenderTests(GlFixture gl)
{
    readonly GlFixture _gl = gl;

    [Fact]
    public void Box_and_labels_draw_from_the_top_left_over_the_canvases()
    {
        using var ui = new UiBuilder(320, 240, _gl.Graphics);
        var image = ui.Image("Background", new System.Numerics.Vector2(160, 120), new System.Numerics.Vector2(320, 240));
        image.Color = new Leverage.Engine.Mathematics.Color(0, 0, 1);
        var lines = new SceneObject("GameSetting", ui.Scene).AddComponent<FourLines>();
        var px = UiPixels.RenderFrame(ui, "overlay.png");
        Assert.Equal(1, lines.Frames);
        // y counts up from the bottom here: the box spans 32..176 pixels from the top.
        int top = 240 - 32, bottom = 240 - 32 - 144;
        Assert.True(px.At(100, top - 2).B < 120, "the box darkens the canvas below it");
        Assert.True(px.At(100, top + 3).B > 200, "above the box the canvas shows");
        Assert.True(px.At(100, bottom - 3).B > 200, "below the box the canvas shows");
        Assert.True(px.At(200, (top + bottom) / 2).B > 200, "right of half the screen width the canvas shows");
        int white = px.Count(c => c.R > 200 && c.G > 200, 32, bottom, 192, top);
        Assert.True(white > 200, "the labels' white text is inside the box");
        Assert.Equal(0, px.Count(c => c.R > 200 && c.G > 200, 0, 0, 320, bottom));
    }
}
