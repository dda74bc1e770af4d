/*
 * Checks the SystemFunc routines that change a slider, fill amount, light intensity or colour
 * gradually over a given time. Each test builds its widget through the shared RoutineRig, starts a
 * routine on it, then advances frames by hand and reads the value back. Starting a routine already
 * runs its first step, so a start followed by n frames gives n + 1 steps while time remains.
 * Completion is seen one frame after the last step.
 */
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.UI;
using Leverage.Game.Toolkit;

namespace Leverage.Game.Tests.Toolkit;

public sealed class ValueChangeTests : IDisposable
{
    // Frames of 0.1 s make one second ten even steps.
    readonly RoutineRig _rig = new(0.1);

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The object name given here shows up in the logged line, so the text expected by the
    /// GageChange test depends on "Gage".
    /// </summary>
    Slider NewSlider(float value)
    {
        var slider = _rig.UiElement("Gage", new(200, 20)).AddComponent<Slider>();
        slider.Value = value;
        return slider;
    }

    [Fact]
    public void GageChange_adds_its_amount_in_steps_of_frame_time_and_ends_one_frame_after_the_last()
    {
        var slider = NewSlider(0.2f);
        var routine = _rig.Start(SystemFunc.GageChange(slider, 0.5f, 1f));
        Assert.Equal("GageChange(Gage (Slider), 0.5, 1)", _rig.Lines[^1]);
        Assert.Equal(0.25f, slider.Value, 5); // the first step lands in the starting call
        var values = new List<float>();
        // The cap of ten frames makes a routine that doesn't end fail the IsDone check below
        // instead of looping forever.
        for (int i = 0; i < 10 && !routine.IsDone; i++)
        {
            _rig.Frame();
            values.Add(slider.Value);
        }
        Assert.Equal(0.7f, slider.Value, 4);
        // Nine more steps of 0.05 each, then the resume that ends it without a change.
        for (int i = 1; i < 9; i++) Assert.Equal(0.05f, values[i] - values[i - 1], 4);
        Assert.True(routine.IsDone);
        // The last two samples match because the tenth frame only ends the routine: values[8]
        // already holds 0.7.
        Assert.Equal(values[^2], values[^1], 6);
    }

    [Fact]
    public void GageChange_adds_on_top_of_changes_made_meanwhile_within_the_sliders_range()
    {
        var slider = NewSlider(0.2f);
        _rig.Start(SystemFunc.GageChange(slider, 0.5f, 1f));
        // Five steps have run by now, so the slider is at 0.45. Taking 0.1 away leaves 0.35, and
        // the five remaining steps bring it to 0.6.
        _rig.Frames(4);
        slider.Value -= 0.1f; // someone else's change stays
        _rig.Frames(10);
        Assert.Equal(0.6f, slider.Value, 4);

        var full = NewSlider(0.9f);
        _rig.Start(SystemFunc.GageChange(full, 0.5f, 1f));
        // Unclamped, 0.9 + 0.5 would give 1.4; the slider stops at exactly 1, hence the comparison
        // without a tolerance.
        _rig.Frames(12);
        Assert.Equal(1f, full.Value);
    }

    [Fact]
    public void BarChange_and_LightVariation_add_to_the_fill_amount_and_the_intensity()
    {
        var image = _rig.UiElement("Bar", new(100, 10)).AddComponent<Image>();
        image.FillAmount = 0.1f;
        var light = _rig.Make("Lamp").AddComponent<Light>();
        light.Intensity = 1f;
        _rig.Start(SystemFunc.BarChange(image, 0.6f, 0.5f));
        _rig.Start(SystemFunc.LightVariation(light, -0.75f, 2f));
        Assert.Equal(new[] { "BarChange(Bar (Image), 0.6, 0.5)", "LightVariation(Lamp (Light), -0.75, 2)" }, _rig.Lines.TakeLast(2));
        // Enough for both routines: the bar needs 5 steps of 0.12 and the lamp 20 steps of
        // -0.0375.
        _rig.Frames(25);
        Assert.Equal(0.7f, image.FillAmount, 4);
        Assert.Equal(0.25f, light.Intensity, 4);
    }

    [Fact]
    public void TextColoring_towards_the_current_colour_changes_nothing_and_still_runs_its_time()
    {
        var text = _rig.UiElement("Label", new(100, 30)).AddComponent<Text>();
        var start = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        text.Color = start;
        var routine = _rig.Start(SystemFunc.TextColoring(text, start, 1f));
        // With the starting call this makes ten steps, the full second, yet the routine still
        // waits for the resume that ends it.
        _rig.Frames(9);
        Assert.False(routine.IsDone);
        Assert.Equal(start, text.Color);
        _rig.Frames(2);
        Assert.True(routine.IsDone);
        Assert.Equal(start, text.Color);
    }

    [Fact]
    public void ImageColoring_reaches_the_target_with_alpha_and_keeps_others_changes()
    {
        var image = _rig.UiElement("Panel", new(50, 50)).AddComponent<Image>();
        image.Color = new Color(1f, 0f, 0f, 1f);
        _rig.Start(SystemFunc.ImageColoring(image, new Color(0f, 0f, 1f, 0f), 1f));
        Assert.Equal("ImageColoring(Panel (Image), RGBA(0.000, 0.000, 1.000, 0.000), 1)", _rig.Lines[^1]);
        // Five of ten steps are done, so red and alpha have both fallen halfway from 1.
        _rig.Frames(4);
        Assert.Equal(0.5f, image.Color.R, 4);
        Assert.Equal(0.5f, image.Color.A, 4);
        _rig.Frames(8);
        Assert.Equal(new Color(0f, 0f, 1f, 0f), Round(image.Color));
    }

    /// <summary>
    /// Repeated float additions leave tiny errors, and the whole-colour comparison takes no
    /// tolerance, so channels are rounded to four places first.
    /// </summary>
    static Color Round(Color c) => new(MathF.Round(c.R, 4), MathF.Round(c.G, 4), MathF.Round(c.B, 4), MathF.Round(c.A, 4));

    [Theory]
    [InlineData(-1f, 0.2f)] // a negative time ends after the log with no change
    [InlineData(0f, 0.7f)] // a zero time adds the whole amount at once
    [InlineData(float.NaN, 0.2f)]
    public void A_time_that_is_not_positive_ends_on_the_first_resume(float time, float expected)
    {
        var slider = NewSlider(0.2f);
        var routine = _rig.Start(SystemFunc.GageChange(slider, 0.5f, time));
        // No frame is advanced before this check, so the routine must finish within the starting
        // call.
        Assert.True(routine.IsDone);
        Assert.Equal(expected, slider.Value, 5);
        Assert.StartsWith("GageChange(", _rig.Lines[^1]);
    }

    [Fact]
    public void A_widget_destroyed_meanwhile_ends_the_routine_without_error()
    {
        var text = _rig.UiElement("Label", new(100, 30)).AddComponent<Text>();
        var routine = _rig.Start(SystemFunc.TextColoring(text, Color.White, 2f));
        _rig.Frames(3);
        // Four of the twenty steps have run, so the routine is still active when its text goes
        // away, and the next resume has to notice.
        text.Object.DestroyImmediate();
        _rig.Frame();
        Assert.True(routine.IsDone);
    }
}
