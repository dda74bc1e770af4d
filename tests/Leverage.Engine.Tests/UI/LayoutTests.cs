/*
 * Checks where canvas elements land in screen pixels, given their anchors, pivot, size, parent and
 * canvas scale. Tests build a tree with UiBuilder, change a RectTransform, the screen or the
 * scaler, usually run an idle frame so that layout catches up, and compare the transform's
 * position with worked numbers. A transform's Position is its pivot point in pixels, whereas
 * AnchoredPosition is the pivot's offset from the anchor in canvas units. The last test compares
 * an altered tree with a freshly built one instead of fixed numbers.
 */
using System.Numerics;
using Leverage.Engine.UI;

namespace Leverage.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Drops the depth, since layout is compared in the screen plane only.
    /// </summary>
    static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    [Fact]
    public void The_canvas_covers_the_screen_with_its_centre_at_the_screen_centre()
    {
        using var ui = new UiBuilder(540, 960);
        ui.Idle(Vector2.Zero);
        var rect = ui.Canvas.RectTransform;
        Assert.Equal(new Vector2(540, 960), rect.Size);
        // GetWorldCorners fills four entries; index 0 is the lower left corner and index 2 the
        // upper right.
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        Assert.Equal(Vector2.Zero, Xy(corners[0]));
        Assert.Equal(new Vector2(540, 960), Xy(corners[2]));
    }

    // Anchors and pivot decide where an element sits; the same element on two screen sizes.
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 20f, 30f, 540, 960, 20f, 30f)]      // lower-left corner, pivot at its own lower left
    [InlineData(1f, 1f, 1f, 1f, -20f, -30f, 540, 960, 520f, 930f)] // upper-right corner
    [InlineData(1f, 1f, 1f, 1f, -20f, -30f, 1080, 1920, 1060f, 1890f)]
    [InlineData(0.5f, 0f, 0.5f, 0f, 0f, 100f, 540, 960, 270f, 100f)] // bottom centre
    [InlineData(0.5f, 0f, 0.5f, 0f, 0f, 100f, 800, 600, 400f, 100f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 10f, 0f, 800, 600, 410f, 300f)]
    public void An_anchored_element_lands_where_its_anchors_and_pivot_put_it(
        float anchorX, float anchorY, float pivotX, float pivotY, float x, float y, int width, int height, float worldX, float worldY)
    {
        using var ui = new UiBuilder(width, height);
        var obj = ui.Element("E", Vector2.Zero, new Vector2(50, 40));
        var rect = obj.GetComponent<RectTransform>()!;
        rect.Place(new Vector2(anchorX, anchorY), new Vector2(anchorX, anchorY), new Vector2(pivotX, pivotY), new Vector2(x, y), new Vector2(50, 40));
        ui.Idle(Vector2.Zero);
        // The position is screen size times anchor plus offset. For the upper right row on 540 by
        // 960 that is 540 - 20 = 520 and 960 - 30 = 930.
        Assert.Equal(new Vector2(worldX, worldY), Xy(obj.Transform.Position));
        // The centre lies half a size from the pivot, scaled by how far the pivot is from 0.5.
        // With pivot 1 and width 50, a pivot at 520 puts the centre at 520 - 25 = 495.
        Assert.Equal(new Vector2(worldX + (0.5f - pivotX) * 50, worldY + (0.5f - pivotY) * 40), rect.ScreenCentre);
    }

    [Fact]
    public void A_resized_screen_keeps_anchored_positions_and_stretches_stretched_elements()
    {
        using var ui = new UiBuilder(540, 960);
        var corner = ui.Element("Corner", Vector2.Zero, new Vector2(50, 50)).GetComponent<RectTransform>()!;
        corner.Place(Vector2.One, Vector2.One, Vector2.One, new Vector2(-10, -10), new Vector2(50, 50));
        var layer = ui.Element("Play", Vector2.Zero, Vector2.Zero).GetComponent<RectTransform>()!;
        // Stretching ties the layer to all of the canvas, so its child is anchored to what is in
        // effect the screen's lower right corner.
        layer.Stretch();
        var child = ui.Element("Skip", Vector2.Zero, new Vector2(80, 40), layer.Object).GetComponent<RectTransform>()!;
        child.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-20, 20), new Vector2(80, 40));
        ui.Idle(Vector2.Zero);
        Assert.Equal(new Vector2(530, 950), Xy(corner.Transform.Position));
        // The child sits 20 pixels in from the layer's right edge, 540 - 20, and 20 pixels up.
        Assert.Equal(new Vector2(520, 20), Xy(child.Transform.Position));

        ui.Scene.Screen.Resize(1000, 700);
        ui.Idle(Vector2.Zero);
        Assert.Equal(new Vector2(990, 690), Xy(corner.Transform.Position));
        // A resize moves the element in the world, but the stored offset from its anchor must not
        // change.
        Assert.Equal(new Vector2(-10, -10), corner.AnchoredPosition);
        Assert.Equal(new Vector2(1000, 700), layer.Size);
        Assert.Equal(new Vector2(980, 20), Xy(child.Transform.Position));
    }

    [Fact]
    public void Moving_the_transform_in_pixels_moves_the_anchored_position_with_it()
    {
        using var ui = new UiBuilder(540, 960);
        var obj = ui.Element("Message", new Vector2(270, 480), new Vector2(300, 100));
        var rect = obj.GetComponent<RectTransform>()!;
        // The default anchor of a built element is the canvas centre, so one placed at (270, 480)
        // on this screen has no offset.
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        obj.Transform.Position += new Vector3(-540, 0, 0); // one screen width to the left
        // Read without a frame in between: writing the position must update the anchored position
        // at once, and the reverse holds for the assignment below.
        Assert.Equal(new Vector2(-540, 0), rect.AnchoredPosition);
        Assert.Equal(new Vector2(-270, 480), rect.ScreenCentre);
        rect.AnchoredPosition = new Vector2(5, 6);
        Assert.Equal(new Vector2(275, 486), Xy(obj.Transform.Position));
    }

    [Fact]
    public void Changing_anchors_or_pivot_keeps_the_anchored_position()
    {
        using var ui = new UiBuilder(540, 960);
        var rect = ui.Element("E", new Vector2(270, 480), new Vector2(100, 100)).GetComponent<RectTransform>()!;
        rect.AnchoredPosition = new Vector2(10, 20);
        // The anchor point jumps from (270, 480) to the lower left corner. As the offset of (10,
        // 20) is kept, the element itself moves to (10, 20) on the screen.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        Assert.Equal(new Vector2(10, 20), rect.AnchoredPosition);
        Assert.Equal(new Vector2(10, 20), Xy(rect.Transform.Position));
        // The pivot point stays where it is and the box shifts around it: its lower left corner is
        // now at (10, 20), so the centre of the 100 unit square is at (60, 70).
        rect.Pivot = Vector2.Zero;
        Assert.Equal(new Vector2(10, 20), Xy(rect.Transform.Position));
        Assert.Equal(new Vector2(60, 70), rect.ScreenCentre);
    }

    [Fact]
    public void Re_parenting_keeps_the_world_position()
    {
        using var ui = new UiBuilder(540, 960);
        var panel = ui.Element("Panel", new Vector2(100, 100), new Vector2(200, 200));
        var mark = ui.Element("Effect", new Vector2(400, 800), new Vector2(100, 100));
        mark.SetParent(panel, keepWorld: true);
        // The frame matters here, because a layout pass that used an outdated offset would only
        // now pull the element away.
        ui.Idle(Vector2.Zero);
        Assert.Equal(new Vector2(400, 800), Xy(mark.Transform.Position));
    }

    // Reference 1080 × 1920 on a 540 × 1170 screen: width ratio 0.5, height ratio 0.609375.
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 0.609375f)]
    [InlineData(0.5f, 0.551985f)]  // the geometric mean
    [InlineData(-3f, 0.5f)]        // clamped to 0..1
    [InlineData(7f, 0.609375f)]
    public void The_canvas_scaler_blends_width_and_height_ratios(float match, float expected)
    {
        using var ui = new UiBuilder(540, 1170);
        var scaler = ui.Canvas.Object.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = match;
        ui.Idle(Vector2.Zero);
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 5);
        Assert.Equal(expected, ui.Canvas.Transform.LocalScale.X, 5);
        // The scaled canvas must still fill the screen, so its width in units is the pixel width
        // divided by the factor: 540 / 0.5 = 1080 for a match of 0.
        Assert.Equal(540 / expected, ui.Canvas.RectTransform.Size.X, 3);
    }

    [Fact]
    public void Under_a_scaled_canvas_local_units_are_canvas_units_and_world_positions_stay_pixels()
    {
        using var ui = new UiBuilder(540, 960);
        var scaler = ui.Canvas.Object.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        // The scaler has to take effect before the positions below are read. Both ratios are 0.5
        // here, so the factor is 0.5 whatever the match value.
        ui.Idle(Vector2.Zero);
        var obj = ui.Element("Pad", Vector2.Zero, new Vector2(200, 200));
        var rect = obj.GetComponent<RectTransform>()!;
        rect.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200));
        Assert.Equal(new Vector2(50, 50), Xy(obj.Transform.Position));  // 100 canvas units are 50 pixels
        Assert.Equal(new Vector2(100, 100), rect.ScreenCentre);         // the 200-unit box spans 100 pixels
        obj.Transform.Position = new Vector3(270, 480, 0);
        // Pixels are divided by the factor on the way back: 270 / 0.5 = 540 and 480 / 0.5 = 960,
        // measured from the lower left anchor.
        Assert.Equal(new Vector2(540, 960), rect.AnchoredPosition);
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        // The pivot is the lower left corner, so the upper right lies 200 × 0.5 = 100 pixels
        // further along both axes.
        Assert.Equal(new Vector2(370, 580), Xy(corners[2]));
    }

    [Fact]
    public void A_new_image_is_a_100_unit_square_and_its_ray_cast_target_is_on()
    {
        using var ui = new UiBuilder();
        // Built by hand rather than through the builder, so that the size and flags read below are
        // the ones the component itself brings.
        var obj = new Leverage.Engine.Scenes.SceneObject("Effect", ui.Scene);
        obj.SetParent(ui.Canvas.Object, keepWorld: true);
        var image = obj.AddComponent<Image>();
        Assert.Equal(new Vector2(100, 100), image.RectTransform.Size);
        Assert.True(image.RaycastTarget);
        Assert.Equal(1f, image.FillAmount);
    }

    /// <summary>A panel on the canvas with a corner element anchored to its upper right, under a scaler.</summary>
    static (UiBuilder Ui, RectTransform Panel, RectTransform Corner) PanelWithCorner(int width, int height, Vector2 reference, Vector2 panelSize, Vector2 panelPivot, bool panelActive)
    {
        // The caller receives the builder and has to dispose it.
        var ui = new UiBuilder(width, height);
        ui.Canvas.Object.AddComponent<CanvasScaler>().ReferenceResolution = reference;
        var panel = ui.Element("Panel", Vector2.Zero, panelSize).GetComponent<RectTransform>()!;
        // The panel's pivot point is pinned to the canvas centre, so a change of size or pivot
        // shifts its upper right corner, and with it the corner element.
        panel.Place(new Vector2(0.5f), new Vector2(0.5f), panelPivot, Vector2.Zero, panelSize);
        var corner = ui.Element("Corner", Vector2.Zero, new Vector2(20, 20), panel.Object).GetComponent<RectTransform>()!;
        corner.Place(Vector2.One, Vector2.One, Vector2.One, new Vector2(-5, -5), new Vector2(20, 20));
        panel.Object.SetActive(panelActive);
        return (ui, panel, corner);
    }

    // The interface is laid out again only after something changed: every kind of change still reaches an element
    // laid out and left alone for frames, which then sits where a tree built with the new values puts it.
    [Theory]
    [InlineData("panel size")]
    [InlineData("panel pivot")]
    [InlineData("screen size")]
    [InlineData("scaler")]
    [InlineData("size changed while hidden, then shown")]
    [InlineData("moved to another parent")]
    public void Every_change_reaches_an_element_laid_out_frames_before(string change)
    {
        // With a factor of 0.5 the panel is 200 by 150 pixels, its upper right corner is at (370,
        // 555), and the corner element starts 2.5 pixels inside it at (367.5, 552.5).
        var (ui, panel, corner) = PanelWithCorner(540, 960, new Vector2(1080, 1920), new Vector2(400, 300), new Vector2(0.5f), true);
        // A tuple part cannot be declared with using directly, so this second variable takes care
        // of disposal at the end of the test.
        using var _ = ui;
        // Lets the layout settle first, so the change meets elements that have already been laid
        // out and left alone.
        for (int i = 0; i < 3; i++) ui.Idle(Vector2.Zero);
        (int W, int H, Vector2 Reference, Vector2 Size, Vector2 Pivot) expected = (540, 960, new Vector2(1080, 1920), new Vector2(400, 300), new Vector2(0.5f));
        // Each case changes the live tree and records the same change in expected, from which the
        // comparison tree is built. The two must be kept in step, or the final comparison means
        // nothing.
        switch (change)
        {
            case "panel size":
                // The panel becomes 300 by 100 pixels around the same centre, so the corner
                // element should end at (417.5, 527.5).
                panel.SizeDelta = new Vector2(600, 200);
                expected.Size = new Vector2(600, 200);
                break;
            case "panel pivot":
                panel.Pivot = Vector2.Zero;
                expected.Pivot = Vector2.Zero;
                break;
            case "screen size":
                ui.Scene.Screen.Resize(1000, 700);
                (expected.W, expected.H) = (1000, 700);
                break;
            case "scaler":
                ui.Canvas.Object.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(540, 960);
                expected.Reference = new Vector2(540, 960);
                break;
            case "size changed while hidden, then shown":
                panel.Object.SetActive(false);
                // A frame passes before and after the size change while the panel is hidden, so
                // the new size must still be picked up when it is shown again.
                ui.Idle(Vector2.Zero);
                panel.SizeDelta = new Vector2(600, 200);
                ui.Idle(Vector2.Zero);
                panel.Object.SetActive(true);
                expected.Size = new Vector2(600, 200);
                break;
            case "moved to another parent":
                var other = ui.Element("Other", Vector2.Zero, new Vector2(600, 200)).GetComponent<RectTransform>()!;
                // Has the panel's anchors and pivot but another size, which is why the expected
                // tree needs only a new panel size.
                other.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(600, 200));
                ui.Idle(Vector2.Zero);
                var anchored = corner.AnchoredPosition;
                corner.Object.SetParent(other.Object, keepWorld: false);
                // Puts the offset from before the move back, so the element hangs from its new
                // parent exactly as it did from the old one.
                corner.AnchoredPosition = anchored;
                expected.Size = new Vector2(600, 200);
                break;
        }
        ui.Idle(Vector2.Zero);
        ui.Idle(Vector2.Zero);

        var (fresh, _, freshCorner) = PanelWithCorner(expected.W, expected.H, expected.Reference, expected.Size, expected.Pivot, true);
        using var __ = fresh;
        fresh.Idle(Vector2.Zero);
        // The fresh tree never saw a change, so a difference means that some part of the old
        // layout survived in the altered one.
        Assert.Equal(Xy(freshCorner.Transform.Position), Xy(corner.Transform.Position));
    }
}
