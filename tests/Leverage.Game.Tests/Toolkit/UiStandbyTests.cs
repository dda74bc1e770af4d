/*
 * Checks the idle motions of a user-interface element: typing its text out, spreading an outline,
 * tilting, swelling and blinking. They repeat until the element is deactivated, at which point the
 * routine gives back what it changed and ends on the next frame. The tests step the rig by
 * hundredths of a second, so a frame number divided by 100 is the time in seconds, and compare
 * chosen frames with values worked out from the motion. A routine stopped from outside gives
 * nothing back.
 */
using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Scenes;
using Leverage.Engine.UI;
using static Leverage.Game.Toolkit.SystemFunc;

namespace Leverage.Game.Tests.Toolkit;

public sealed class UiStandbyTests : IDisposable
{
    // Frames of 0.01 s sample each stage of the motions finely.
    readonly RoutineRig _rig = new(0.01);

    public void Dispose() => _rig.Dispose();

    SceneObject Label(string text, int fontSize = 20)
    {
        var element = _rig.UiElement("Label", new(200, 40));
        var widget = element.AddComponent<Text>();
        widget.Value = text;
        widget.FontSize = fontSize;
        // Off at first, so the tests can see Scroll switch it on for its markup and restore it
        // afterwards.
        widget.SupportRichText = false;
        return element;
    }

    [Fact]
    public void Scroll_types_the_text_out_in_exact_markup_and_gives_it_back_on_deactivation()
    {
        var label = Label("Hi");
        var text = label.GetComponent<Text>()!;
        var routine = _rig.Start(UiStandby(label, UiStandbyType.Scroll));
        Assert.Equal("UiStandby(Label (SceneObject), Scroll)", _rig.Lines[^1]);
        Assert.True(text.SupportRichText);
        var slots = new List<string>();
        // The middle of each 0.05-second slot: nothing, H, Hi, then nothing again.
        foreach (int frames in new[] { 2, 5, 5, 5 })
        {
            _rig.Frames(frames);
            slots.Add(text.Value);
        }
        Assert.Equal(
            new[]
            {
                "<color=#323232></color><color=#00000000>Hi</color>",
                "<color=#323232>H</color><color=#00000000>i</color>",
                "<color=#323232>Hi</color><color=#00000000></color>",
                "<color=#323232></color><color=#00000000>Hi</color>",
            },
            slots);
        // The letters still to come are written in a transparent colour instead of being left out,
        // so the whole text is there at each stage.
        Assert.Equal("Hi", text.VisibleText);
        label.SetActive(false);
        _rig.Frame();
        Assert.True(routine.IsDone);
        Assert.Equal("Hi", text.Value);
        Assert.False(text.SupportRichText);
    }

    [Fact]
    public void Spectrum_spreads_a_fading_outline_to_a_fifth_of_the_font_size_then_starts_again_and_is_removed_at_the_end()
    {
        var label = Label("Glow", fontSize: 40);
        label.GetComponent<Text>()!.Color = new Color(0.1f, 0.6f, 0.9f);
        _rig.Start(UiStandby(label, UiStandbyType.Spectrum));
        // The label had no outline; the routine adds one within the start call, at zero distance.
        var outline = label.GetComponent<Outline>()!;
        Assert.Equal(0.2f, outline.EffectColor.A, 5);
        Assert.Equal(Vector2.Zero, outline.EffectDistance);
        var distances = new List<float>();
        // Long enough for one full spread and the frame after it, which the check at peak + 1
        // needs.
        for (int i = 0; i < 170; i++)
        {
            _rig.Frame();
            distances.Add(outline.EffectDistance.X);
            Assert.Equal(outline.EffectDistance.X, outline.EffectDistance.Y);
            Assert.Equal(0.6f, outline.EffectColor.G, 5); // the text's colour, fading by alpha alone
        }
        int peak = distances.IndexOf(distances.Max());
        // A fifth of the font size of 40.
        Assert.Equal(8f, distances[peak], 2);
        Assert.InRange(outline.EffectColor.A, 0f, 0.2f);
        Assert.True(distances[peak + 1] < 0.02f, "the ring starts again from the edge");
        label.SetActive(false);
        _rig.Frame();
        // The component itself is removed, since the routine had added it, and not merely set to
        // zero distance.
        Assert.Null(label.GetComponent<Outline>());
    }

    [Fact]
    public void Seesaw_reaches_plus_twenty_degrees_at_a_quarter_of_its_wave_and_rests_in_its_second_half()
    {
        var label = Label("Tilt");
        label.Transform.LocalRotation = Rotations.AboutZ(5f);
        _rig.Start(UiStandby(label, UiStandbyType.Seesaw));
        // Wrapped so that a tilt below zero reads as -15 and not as 345.
        float Angle() => Rotations.WrapSigned(label.Transform.LocalEulerAngles.Z);
        _rig.Frames(50); // φ = π/2
        // The swing of 20 degrees is added to the label's own 5, giving 25 here and -15 at the
        // other end.
        Assert.Equal(25f, Angle(), 2);
        _rig.Frames(100); // φ = 3π/2
        Assert.Equal(-15f, Angle(), 2);
        for (int i = 0; i < 190; i++)
        {
            _rig.Frame();
            // The loop begins after frame 150, so the first checked frame is 212, a little after
            // the wave has ended at two seconds, and the last is 340, still inside the rest.
            if (i > 60) Assert.Equal(5f, Angle(), 3); // from two seconds on: at rest until four
        }
    }

    [Fact]
    public void Expand_swells_to_a_fifth_more_and_rests_at_its_size_every_second_half()
    {
        var label = Label("Pulse");
        label.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        _rig.Start(UiStandby(label, UiStandbyType.Expand));
        float largest = 0f;
        for (int i = 0; i < 400; i++)
        {
            _rig.Frame();
            float s = label.Transform.LocalScale.X;
            largest = MathF.Max(largest, s);
            int k = i + 1; // frames into the cycle of 200
            // The swell fills the first 100 frames of each cycle. Two frames at either edge of the
            // rest are left out, because summed frame times may put them on the other side.
            if (k % 200 > 102 && k % 200 < 198) Assert.Equal(2f, s);
        }
        // The label's own scale of 2 is multiplied by 1.2 at the peak, so the swelling is relative
        // and not a fixed amount.
        Assert.Equal(2.4f, largest, 3);
    }

    [Fact]
    public void Blink_fades_each_widget_between_nothing_and_its_own_alpha_and_gives_it_back()
    {
        var element = _rig.UiElement("Badge", new(60, 60));
        var image = element.AddComponent<Image>();
        image.Color = new Color(1f, 0.5f, 0.25f, 0.8f);
        var caption = _rig.Make("Caption", element).AddComponent<Text>();
        caption.Color = caption.Color.WithAlpha(1f);
        _rig.Start(UiStandby(element, UiStandbyType.Blink));
        var alphas = new List<float>();
        for (int i = 0; i < 200; i++)
        {
            _rig.Frame();
            alphas.Add(image.Color.A);
            // Both widgets are at the same share of their own alpha: when the image is at 0.4, the
            // caption is at 0.5.
            Assert.Equal(image.Color.A / 0.8f, caption.Color.A, 4);
            Assert.Equal((1f, 0.5f, 0.25f), (image.Color.R, image.Color.G, image.Color.B));
        }
        // Index 99 is the state after 100 frames, which is one second.
        Assert.Equal(0f, alphas[99], 3); // invisible after one second
        Assert.Equal(0.8f, alphas[^1], 3); // fully back after two
        element.SetActive(false);
        _rig.Frame();
        // Compared exactly, unlike the alpha after two seconds, because the stored colour is put
        // back.
        Assert.Equal(0.8f, image.Color.A);
        Assert.Equal(1f, caption.Color.A);
    }

    [Fact]
    public void A_stop_from_outside_leaves_the_outline_and_an_unknown_type_changes_nothing()
    {
        var label = Label("Stay");
        var routine = _rig.Start(UiStandby(label, UiStandbyType.Spectrum));
        _rig.Frames(10);
        routine.Stop();
        // With the routine stopped nothing watches the element any more, so the deactivation no
        // longer removes the outline.
        label.SetActive(false);
        _rig.Frame();
        Assert.NotNull(label.GetComponent<Outline>());

        var other = Label("Other");
        Assert.True(_rig.Start(UiStandby(other, (UiStandbyType)5)).IsDone);
        // The name is Label because the helper gives it to each element, and the undefined type is
        // printed as its number.
        Assert.Equal("UiStandby(Label (SceneObject), 5)", _rig.Lines[^1]);
    }

    [Theory]
    [InlineData(UiStandbyType.Expand)]
    [InlineData(UiStandbyType.Seesaw)]
    [InlineData(UiStandbyType.Blink)]
    [InlineData(UiStandbyType.Spectrum)]
    [InlineData(UiStandbyType.Scroll)]
    public void Deactivation_gives_back_what_each_type_changed(UiStandbyType type)
    {
        var element = _rig.UiElement("Button", new(120, 40));
        // An image, a caption with text, and a scale and angle other than the defaults give each
        // type something to change and something particular to restore.
        var image = element.AddComponent<Image>();
        image.Color = new Color(0.9f, 0.5f, 0.2f, 0.7f);
        var caption = _rig.Make("Caption", element).AddComponent<Text>();
        caption.Value = "Start";
        caption.SupportRichText = false;
        element.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        element.Transform.LocalRotation = Rotations.AboutZ(10f);
        var before = State();
        var routine = _rig.Start(UiStandby(element, type));
        // For Scroll this is 0.37 seconds: five letters make six slots of 0.05, so the typing has
        // wrapped at 0.3 and stands at its first letter.
        _rig.Frames(37); // mid-way into every type's motion
        // Shows that the type had really changed something; otherwise the comparison at the end
        // would prove nothing.
        Assert.NotEqual(before, State());
        element.SetActive(false);
        _rig.Frame();
        Assert.True(routine.IsDone);
        Assert.Equal(before, State());

        // Gathers everything the types may change into one string, so a single comparison covers
        // them all. The angle is rounded to three decimals, as it comes back through a rotation,
        // and outlines are counted so that a leftover one shows.
        string State() => string.Join(" | ",
            element.Transform.LocalScale, Rotations.WrapSigned(element.Transform.LocalEulerAngles.Z).ToString("F3"), image.Color, caption.Color,
            caption.Value, caption.SupportRichText, element.Components.OfType<Outline>().Count());
    }
}
