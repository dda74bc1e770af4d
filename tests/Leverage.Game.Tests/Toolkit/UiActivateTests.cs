/*
 * Checks the routine that makes a user-interface element appear or leave by sliding, scaling,
 * turning or fading. An appearance switches the element on and moves it from an away state to its
 * designed one; a departure does the reverse and switches it off, then gives the design back so
 * that it can appear again. Run drives a routine to its end, Probe reads the value a type changes,
 * and Designed gives the value it should have at rest. The tests also cover what is left behind
 * when the element is deactivated or destroyed, or the routine stopped, on the way.
 */
using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Scenes;
using Leverage.Engine.UI;
using static Leverage.Game.Toolkit.SystemFunc;

namespace Leverage.Game.Tests.Toolkit;

public sealed class UiActivateTests : IDisposable
{
    readonly RoutineRig _rig = new();
    // The designed state of the panel: placed, sized, turned 15 degrees, its image at alpha 0.5.
    static readonly Vector3 Place = new(10f, 20f, 0f);
    static readonly Vector3 Size = new(1f, 2f, 1f);
    const float Turn = 15f;
    const float Alpha = 0.5f;

    public void Dispose() => _rig.Dispose();

    SceneObject Panel()
    {
        var panel = _rig.UiElement("Panel", new(100, 60));
        panel.Transform.LocalPosition = Place;
        panel.Transform.LocalScale = Size;
        panel.Transform.LocalRotation = Rotations.AboutZ(Turn);
        panel.AddComponent<Image>().Color = new Color(0.3f, 0.6f, 0.9f, Alpha);
        return panel;
    }

    // What each type changes, as two numbers: the position, the scale, the z angle or the image's alpha.
    static Vector2 Probe(SceneObject panel, UiActivateType type) => type switch
    {
        <= UiActivateType.SlideDown => new(panel.Transform.LocalPosition.X, panel.Transform.LocalPosition.Y),
        <= UiActivateType.ScaleHeight => new(panel.Transform.LocalScale.X, panel.Transform.LocalScale.Y),
        <= UiActivateType.RotateBack => new(Rotations.WrapSigned(panel.Transform.LocalEulerAngles.Z), 0f),
        _ => new(panel.GetComponent<Image>()!.Color.A, 0f),
    };

    /// <summary>
    /// Groups the types by their order in the enum, with the same limits as Probe. A member added
    /// or moved across a limit changes what both of them read, so the two must be kept in step.
    /// </summary>
    static Vector2 Designed(UiActivateType type) => type switch
    {
        <= UiActivateType.SlideDown => new(Place.X, Place.Y),
        <= UiActivateType.ScaleHeight => new(Size.X, Size.Y),
        <= UiActivateType.RotateBack => new(Turn, 0f),
        _ => new(Alpha, 0f),
    };

    static void Near(Vector2 expected, Vector2 actual, float tolerance) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Runs the routine to its end; returns the probe of the starting frame and of the last frame before the end.</summary>
    (Vector2 First, Vector2 Last, int Frames) Run(SceneObject panel, bool query, UiActivateType type)
    {
        var routine = _rig.Start(UiActivate(panel, query, type));
        // Read before any frame has run: the routine has already set its starting state inside the
        // start call.
        Vector2 first = Probe(panel, type), last = first;
        int frames = 0;
        while (true)
        {
            // Kept from before each step because the final frame writes the design back and
            // switches a leaving element off, which would hide how far the motion had got.
            var before = Probe(panel, type);
            _rig.Frame();
            frames++;
            if (routine.IsDone)
            {
                last = before;
                break;
            }
            Assert.True(frames < 200, "the routine never ended");
        }
        return (first, last, frames);
    }

    // The screen is 540 × 960: half of it is 270 across and 480 up.
    [Theory]
    [InlineData(UiActivateType.SlideRight, -260f, 20f, 280f, 20f)]
    [InlineData(UiActivateType.SlideLeft, 280f, 20f, -260f, 20f)]
    [InlineData(UiActivateType.SlideUp, 10f, -460f, 10f, 500f)]
    [InlineData(UiActivateType.SlideDown, 10f, 500f, 10f, -460f)]
    [InlineData(UiActivateType.Scale, 0f, 0f, 0f, 0f)]
    [InlineData(UiActivateType.ScaleWidth, 0f, 2f, 0f, 2f)]
    [InlineData(UiActivateType.ScaleHeight, 1f, 0f, 1f, 0f)]
    [InlineData(UiActivateType.Rotate, Turn, 0f, Turn, 0f)] // a full turn from or to the designed angle
    [InlineData(UiActivateType.RotateBack, Turn, 0f, Turn, 0f)]
    [InlineData(UiActivateType.Transparent, 0f, 0f, 0f, 0f)]
    public void Each_type_starts_and_ends_where_it_should_and_leaves_the_designed_state(
        UiActivateType type, float awayX, float awayY, float goneX, float goneY)
    {
        var appearing = Panel();
        appearing.SetActive(false); // the appearance shows it
        var (first, last, frames) = Run(appearing, true, type);
        Assert.Equal($"UiActivate(Panel (SceneObject), True, {type})", _rig.Lines.First(l => l.StartsWith("UiActivate(", StringComparison.Ordinal)));
        // SlideRight comes in from 10 - 270 = -260 and leaves to 10 + 270 = 280; SlideUp comes in
        // from 20 - 480 = -460 and leaves to 500.
        Near(new(awayX, awayY), first, 1e-3f);
        // The last frame of motion is still a step short of the end, so a twentieth of the
        // target's length is allowed, and at least 0.05. For the place (10, 20) that is about 1.1
        // units.
        Near(Designed(type), last, 0.05f * MathF.Max(1f, Designed(type).Length()));
        Assert.True(appearing.ActiveSelf);
        Near(Designed(type), Probe(appearing, type), 1e-4f);
        // At 60 frames a second the fade takes one second and the other types a little under 1.6,
        // each with up to two frames of slack.
        Assert.InRange(frames, type == UiActivateType.Transparent ? 60 : 94, type == UiActivateType.Transparent ? 62 : 96);

        // A second panel under the same canvas, active from the start, so its first probe must be
        // the design itself.
        var leaving = Panel();
        (first, last, _) = Run(leaving, false, type);
        Near(Designed(type), first, 1e-3f);
        Near(new(goneX, goneY), last, 0.05f * MathF.Max(1f, new Vector2(goneX, goneY).Length()));
        Assert.False(leaving.ActiveSelf);
        // The design is back although the panel is now off; otherwise the next appearance would
        // take the away state for the design.
        Near(Designed(type), Probe(leaving, type), 1e-4f);
    }

    [Theory]
    [InlineData(UiActivateType.Rotate, true, -1)]
    [InlineData(UiActivateType.Rotate, false, -1)]
    [InlineData(UiActivateType.RotateBack, true, 1)]
    [InlineData(UiActivateType.RotateBack, false, 1)]
    public void Rotate_turns_towards_smaller_angles_both_ways_and_RotateBack_towards_larger(UiActivateType type, bool query, int sign)
    {
        // A full turn starts and ends at the same angle, so the direction can be seen only from
        // frame to frame.
        var panel = Panel();
        _rig.Start(UiActivate(panel, query, type));
        float previous = Probe(panel, type).X;
        for (int i = 0; i < 10; i++)
        {
            _rig.Frame();
            float angle = Probe(panel, type).X;
            // The difference is wrapped before its sign is taken: going from 179 to -179 degrees
            // gives -358, which wraps to 2, a step towards larger angles.
            Assert.True(MathF.Sign(Rotations.WrapSigned(angle - previous)) == sign, $"frame {i}: {previous} to {angle}");
            previous = angle;
        }
        Assert.Equal(Size, panel.Transform.LocalScale); // rotation alone changes
    }

    [Fact]
    public void A_slide_covers_half_the_screen_under_a_scaled_canvas_too()
    {
        var canvas = _rig.Make("Scaled");
        canvas.AddComponent<Canvas>();
        // The screen is half the reference size each way, so sliding 270 pixels takes 540 canvas
        // units. A slide of 270 units would cover only 135 pixels.
        canvas.AddComponent<CanvasScaler>().ReferenceResolution = new(1080f, 1920f); // half a pixel per canvas unit here
        var panel = _rig.Make("Panel", canvas);
        panel.AddComponent<RectTransform>();
        // Gives the scaler a frame to take effect before the home position is read.
        _rig.Frame();
        float home = panel.Transform.Position.X;
        _rig.Start(UiActivate(panel, true, UiActivateType.SlideLeft));
        // SlideLeft comes in from the right, so the start lies 270 pixels beyond home.
        Assert.Equal(home + _rig.Scene.Screen.Width / 2f, panel.Transform.Position.X, 2);
    }

    [Fact]
    public void An_element_deactivated_half_way_gets_its_design_back_and_a_destroyed_one_is_left_alone()
    {
        var panel = Panel();
        var routine = _rig.Start(UiActivate(panel, true, UiActivateType.Scale));
        _rig.Frames(30);
        panel.SetActive(false);
        _rig.Frame();
        Assert.True(routine.IsDone);
        // The routine gives the scale back but does not switch the element on again, even though
        // it was appearing.
        Assert.False(panel.ActiveSelf);
        Assert.Equal(Size, panel.Transform.LocalScale);

        var doomed = Panel();
        routine = _rig.Start(UiActivate(doomed, false, UiActivateType.Transparent));
        _rig.Frames(10);
        doomed.DestroyImmediate();
        // The routine must notice the destruction and end without touching the element's transform
        // or image.
        _rig.Frame();
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void A_stop_from_outside_leaves_the_last_frame_and_an_unknown_type_does_not_show_the_element()
    {
        var panel = Panel();
        var routine = _rig.Start(UiActivate(panel, false, UiActivateType.SlideUp));
        _rig.Frames(20);
        routine.Stop();
        var where = panel.Transform.LocalPosition;
        _rig.Frames(5);
        Assert.Equal(where, panel.Transform.LocalPosition);
        // Switching the element off belongs to the end of a departure, which a stopped routine
        // never reaches.
        Assert.True(panel.ActiveSelf);

        var hidden = Panel();
        hidden.SetActive(false);
        Assert.True(_rig.Start(UiActivate(hidden, true, (UiActivateType)10)).IsDone);
        // An enum value without a name is printed as its number.
        Assert.Equal("UiActivate(Panel (SceneObject), True, 10)", _rig.Lines[^1]);
        Assert.False(hidden.ActiveSelf);
    }

    [Fact]
    public void The_fade_brings_in_the_widgets_switched_on_under_a_hidden_panel_and_leaves_hidden_ones_alone()
    {
        var panel = Panel();
        var caption = _rig.Make("Caption", panel).AddComponent<Text>();
        caption.Color = caption.Color.WithAlpha(0.9f);
        var hint = _rig.Make("Hint", panel);
        var hintText = hint.AddComponent<Text>();
        // Switched off by its own switch, unlike the caption, which is hidden only because the
        // panel is. The fade has to tell the two apart while the panel is still off.
        hint.SetActive(false);
        panel.SetActive(false);
        _rig.Start(UiActivate(panel, true, UiActivateType.Transparent));
        Assert.Equal(0f, panel.GetComponent<Image>()!.Color.A);
        Assert.Equal(0f, caption.Color.A);
        Assert.Equal(1f, hintText.Color.A); // switched off under the panel: not part of the fade
        _rig.Frames(30);
        // Half way through the 60 frames each widget has half of its own alpha: 0.25 for the image
        // and 0.45 for the caption.
        Assert.Equal(Alpha * 0.5f, panel.GetComponent<Image>()!.Color.A, 2);
        Assert.Equal(0.45f, caption.Color.A, 2);
        _rig.Frames(32);
        // Compared exactly, since at the end the stored colours are put back rather than left at
        // the last computed step.
        Assert.Equal(Alpha, panel.GetComponent<Image>()!.Color.A);
        Assert.Equal(0.9f, caption.Color.A);
    }
}
