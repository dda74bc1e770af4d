using System.Numerics;
using Leverage.Engine.Scenes;
using Leverage.Game.Input;

namespace Leverage.Game.Tests.Input;

public sealed class GestureTests
{
    /// <summary>The selection queries of one frame, for <paramref name="target"/>.</summary>
    static (bool Tap, bool Drug, bool Release, bool LongTap) Selection(InputSetting input, SceneObject? target) =>
        (input.TapInput(target), input.DrugInput(target), input.ReleaseInput(target), input.LongTapInput(target));

    [Fact]
    public void A_press_on_empty_space_is_a_tap_with_no_target_and_selects_no_button()
    {
        using var s = new InputScene();
        s.Question = i => (Selection(i, null), Selection(i, s.Button));
        s.Pointer.Press(InputScene.Empty);
        Assert.Equal(((true, true, false, false), (false, false, false, false)), s.Frame());
        Assert.Equal(((false, true, false, false), (false, false, false, false)), s.Frame());
        s.Pointer.Release();
        // Released with nothing selected: a release query with no target is still false.
        Assert.Equal(((false, false, false, false), (false, false, false, false)), s.Frame());
        Assert.Equal(((false, false, false, false), (false, false, false, false)), s.Frame());
    }

    [Fact]
    public void A_press_on_a_button_taps_and_drags_it_and_a_release_over_it_counts()
    {
        using var s = new InputScene();
        s.Question = i => (Selection(i, s.Button), Selection(i, null));
        s.Pointer.Press(InputScene.OnButton);
        Assert.Equal(((true, true, false, false), (false, false, false, false)), s.Frame());
        s.Pointer.MoveTo(InputScene.OnButton + new Vector2(20, 0));
        Assert.Equal(((false, true, false, false), (false, false, false, false)), s.Frame());
        s.Pointer.Release();
        Assert.Equal(((false, false, true, false), (false, false, false, false)), s.Frame());
    }

    [Theory]
    [InlineData(12, false)] // 12 × 0.125 s = exactly 1.5 s: not a long tap
    [InlineData(13, true)] // one frame more
    public void A_long_tap_needs_strictly_more_than_one_and_a_half_seconds_and_survives_leaving_the_button(int frames, bool longTap)
    {
        using var s = new InputScene(frameSeconds: 0.125);
        s.Question = i => (i.ReleaseInput(s.Button), i.LongTapInput(s.Button), i.waitTime);
        s.Pointer.Press(InputScene.OnButton);
        for (int f = 1; f < frames - 1; f++) s.Frame();
        s.Pointer.MoveTo(InputScene.Empty); // the pointer leaves the button before the release
        s.Frame();
        s.Pointer.Release();
        // The press frame, every held frame and the release frame all count.
        Assert.Equal((false, longTap, frames * 0.125f), s.Frame());
    }

    [Fact]
    public void waitTime_counts_from_the_press_frame_through_the_release_frame_and_is_zero_otherwise()
    {
        using var s = new InputScene(frameSeconds: 0.25);
        s.Question = i => i.waitTime;
        Assert.Equal(0f, s.Frame());
        s.Pointer.Press(InputScene.Empty);
        Assert.Equal(0.25f, s.Frame());
        Assert.Equal(0.5f, s.Frame());
        s.Pointer.Release();
        Assert.Equal(0.75f, s.Frame());
        Assert.Equal(0f, s.Frame());
    }

    [Fact]
    public void Ray_queries_match_only_the_nearest_physics_object_under_the_pointer_and_never_no_target()
    {
        using var s = new InputScene();
        s.Question = i => (i.TouchInput(s.Front), i.TouchInput(s.Behind), i.TouchInput(null), i.TouchInput(s.Button));
        var front = s.ScreenOf(s.Front.Transform.Position);
        s.Pointer.Press(front);
        Assert.Equal((true, false, false, false), s.Frame());
        Assert.Equal((false, false, false, false), s.Frame()); // only in the press frame
        s.Pointer.Release();
        s.Frame();
        s.Pointer.Press(InputScene.Empty); // nothing there
        Assert.Equal((false, false, false, false), s.Frame());
        s.Pointer.Release();
        s.Frame();

        // With the front box gone the one behind is the nearest hit.
        s.Front.DestroyImmediate();
        s.Question = i => i.TouchInput(s.Behind);
        s.Pointer.Press(front);
        Assert.Equal(true, s.Frame());
    }

    [Theory]
    [InlineData(30f, false)] // exactly 30 pixels in a frame: not a glide
    [InlineData(30.5f, true)]
    public void A_glide_is_a_held_pointer_over_the_target_moving_more_than_30_pixels_in_a_frame(float step, bool glides)
    {
        using var s = new InputScene();
        s.Question = i => (i.GlideInput(s.Front), i.GlideInput(null), i.SwipeInput());
        var centre = s.ScreenOf(s.Front.Transform.Position);
        s.Pointer.MoveTo(centre - new Vector2(200, 0));
        s.Frame();
        // The press frame neither glides nor swipes, whatever the jump from the previous position.
        s.Pointer.Press(centre - new Vector2(step, 0));
        Assert.Equal((false, false, Vector3.Zero), s.Frame());
        s.Pointer.MoveTo(centre);
        var (glide, glideNone, swipe) = ((bool, bool, Vector3))s.Frame();
        Assert.Equal(glides, glide);
        Assert.False(glideNone);
        Assert.Equal(new Vector3(step, 0, 0), swipe);
        s.Pointer.Release();
        Assert.Equal((false, false, Vector3.Zero), s.Frame()); // released: no longer held
    }

    [Fact]
    public void A_flick_is_reported_only_in_the_release_frame_as_the_average_velocity_of_the_press()
    {
        using var s = new InputScene(frameSeconds: 0.125);
        s.Question = i => (i.FlickInput(), i.pushPosition, i.releasePosition, i.prePosition);
        s.Pointer.Press(new Vector2(100, 100));
        // Before any frame has ended there is no previous position: prePosition starts at zero.
        Assert.Equal((Vector3.Zero, new Vector3(100, 100, 0), Vector3.Zero, Vector3.Zero), s.Frame());
        s.Pointer.MoveTo(new Vector2(130, 110));
        // prePosition is where the pointer stood at the end of the previous frame.
        Assert.Equal((Vector3.Zero, new Vector3(100, 100, 0), Vector3.Zero, new Vector3(100, 100, 0)), s.Frame());
        s.Pointer.MoveTo(new Vector2(160, 120));
        s.Pointer.Release();
        // Three frames of 0.125 s, the release frame included: 60 and 20 pixels in 0.375 s.
        var (flick, _, release, _) = ((Vector3, Vector3, Vector3, Vector3))s.Frame();
        Assert.Equal(new Vector3(160, 120, 0), release);
        Assert.True(Vector3.Distance(new Vector3(160, 53.3333f, 0), flick) < 1e-3f, $"flick {flick}");
        Assert.Equal(Vector3.Zero, ((ValueTuple<Vector3, Vector3, Vector3, Vector3>)s.Frame()).Item1);
    }

    [Fact]
    public void Instance_is_the_first_input_component_and_a_duplicate_removes_its_own_object()
    {
        using var s = new InputScene();
        Assert.Same(s.Input, InputSetting.Instance);
        Assert.True(s.Input.Object.SurvivesSceneChange);
        var duplicate = new SceneObject("Second", s.Scene).AddComponent<InputSetting>();
        s.Question = i => i.waitTime;
        s.Frame();
        Assert.False(duplicate.Object.IsAlive);
        Assert.Same(s.Input, InputSetting.Instance);
    }
}
