/*
 * Checks how a Slider keeps its value inside its range, reports a change and follows the pointer.
 * The sliders are built with UiBuilder, and the drag test feeds them one frame of pointer input at
 * a time, so each assertion sees the state after that frame.
 */
using System.Numerics;
using Leverage.Engine.UI;

namespace Leverage.Engine.Tests.UI;

public class SliderTests
{
    /// <summary>
    /// Whole numbers are rounded first and clamped after: 12.6 becomes 13, then 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0.5f, 0.5f)]
    [InlineData(0f, 1f, false, 1.7f, 1f)]
    [InlineData(0f, 1f, false, -0.2f, 0f)]
    [InlineData(-5f, 5f, false, -7f, -5f)]
    [InlineData(0f, 10f, true, 3.4f, 3f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(0f, 10f, true, 12.6f, 10f)]
    [InlineData(0.2f, 0.8f, true, 0.7f, 0.8f)] // rounding to 1 would leave the range
    [InlineData(0f, 1f, false, float.PositiveInfinity, 1f)]
    [InlineData(0f, 1f, false, float.NaN, 0f)]  // NaN leaves the value as it was
    public void The_value_is_clamped_to_the_range(float min, float max, bool whole, float write, float expected)
    {
        using var ui = new UiBuilder();
        var slider = ui.Element("Gage", new Vector2(270, 480), new Vector2(200, 20)).AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        // A known start inside the range; the NaN row expects exactly this value back.
        slider.Value = min;
        slider.Value = write;
        Assert.Equal(expected, slider.Value, 5);
    }

    [Fact]
    public void Narrowing_the_range_pulls_the_value_in_and_reports_it()
    {
        using var ui = new UiBuilder();
        var slider = ui.Element("Gage", new Vector2(270, 480), new Vector2(200, 20)).AddComponent<Slider>();
        slider.Value = 0.9f;
        var seen = new List<float>();
        // Subscribed after 0.9 is written, so the list holds just the change that the new maximum
        // causes.
        slider.ValueChanged += seen.Add;
        slider.MaxValue = 0.5f;
        Assert.Equal(0.5f, slider.Value);
        Assert.Equal(new[] { 0.5f }, seen);
    }

    [Fact]
    public void Dragging_sets_the_value_from_the_pointer_and_moves_fill_and_handle()
    {
        using var ui = new UiBuilder();
        // The bar is 200 wide around x 270, so it spans 170 to 370: x 220 is (220 - 170) / 200 =
        // 0.25, and x 320 is 0.75. Fill and handle are children placed by their anchors, so 0.75
        // gives the fill a width of 150.
        var obj = ui.Element("Gage", new Vector2(270, 480), new Vector2(200, 20));
        var slider = obj.AddComponent<Slider>();
        obj.AddComponent<Image>();
        var fill = ui.Element("Fill", new Vector2(270, 480), Vector2.Zero, obj).GetComponent<RectTransform>()!;
        var handle = ui.Element("Handle", new Vector2(270, 480), new Vector2(20, 0), obj).GetComponent<RectTransform>()!;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.MinValue = 0;
        slider.MaxValue = 100;

        ui.Press(new Vector2(220, 480)); // a quarter along
        Assert.Equal(25f, slider.Value, 3);
        ui.Hold(new Vector2(400, 480));  // beyond the end
        Assert.Equal(100f, slider.Value, 3);
        ui.Hold(new Vector2(320, 480));
        Assert.Equal(75f, slider.Value, 3);
        Assert.Equal(new Vector2(0.75f, 1f), fill.AnchorMax);
        Assert.Equal(150f, fill.Size.X, 3);
        Assert.Equal(new Vector2(0.75f, 0f), handle.AnchorMin);
        ui.Release(new Vector2(320, 480));
        // After the release the pointer rests on the bar's left end, which would read 0 if the
        // drag were still going on.
        ui.Idle(new Vector2(170, 480));
        Assert.Equal(75f, slider.Value, 3);
    }
}
