using Leverage.Engine.Scenes;
using Leverage.Engine.UI;

namespace Leverage.Engine.Tests.UI;

/// <summary>The saved-values overlay as a settings component draws it: four lines of 36 pixels at 32, 32.</summary>
internal sealed class FourLines : Component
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

/// <summary>A line too long for the screen, drawn as the overlay draws its date line.</summary>
sealed class LongLine : Component
{
    protected override void DrawOverlay(OverlayPainter overlay)
    {
        overlay.FontSize = 32;
        overlay.TextColor = Leverage.Engine.Mathematics.Color.White;
        overlay.FittedLabel(new OverlayRect(32, 32, Scene.Screen.Width - 40, 36), " StartDateTime:01/01/2024 00:00:00");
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

    [Fact]
    public void A_fitted_label_too_wide_for_the_screen_stays_on_its_line_and_inside_the_screen()
    {
        using var ui = new UiBuilder(320, 240, _gl.Graphics);
        var image = ui.Image("Background", new System.Numerics.Vector2(160, 120), new System.Numerics.Vector2(320, 240));
        image.Color = new Leverage.Engine.Mathematics.Color(0, 0, 1);
        new SceneObject("GameSetting", ui.Scene).AddComponent<LongLine>();
        var px = UiPixels.RenderFrame(ui, "fitted-label.png");
        // y counts up from the bottom: the line's row is 32..68 pixels from the top.
        int top = 240 - 32, bottom = 240 - 68;
        static bool White(Raylib_cs.Color c) => c.R > 200 && c.G > 200;
        Assert.True(px.Count(White, 32, bottom, 320, top) > 150, "the line is drawn");
        Assert.Equal(0, px.Count(White, 0, 0, 320, bottom - 2));
        // Its end is on screen: nothing runs into the last columns, where a line cut off at the edge would.
        Assert.Equal(0, px.Count(White, 314, 0, 320, 240));
        Assert.True(px.Count(White, 200, bottom, 314, top) > 20, "the line reaches across the screen");
    }
}
