/*
 * Drives the engine's event system through simulated pointer frames and checks what ends up
 * selected, hit, clicked or hovered. Each test makes its own UiBuilder, places elements by their
 * centre in screen pixels, then plays presses, holds, releases or idle frames and reads the result
 * from ui.Events or from the button. Ordering cases put several elements under one point, so only
 * sibling order, canvas sort order or the ray cast flag can decide the winner. The hover cases
 * keep the pointer still and change the interface instead.
 */
using System.Numerics;
using Leverage.Engine.Scenes;
using Leverage.Engine.UI;

namespace Leverage.Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// Elements are placed by their centre, so a button of this size at (270, 480) covers x 220 to
    /// 320 and y 450 to 510; the press points in the tests are picked against those edges.
    /// </summary>
    static readonly Vector2 Size = new(100, 60);

    [Fact]
    public void A_press_on_a_button_selects_it_and_a_press_on_empty_space_selects_none()
    {
        using var ui = new UiBuilder();
        var start = ui.Button("Start", new Vector2(270, 480), Size);

        ui.Press(new Vector2(290, 470));
        Assert.Same(start.Object, ui.Events.CurrentSelectedGameObject);

        // The pointer has to come up first, otherwise the next call would continue the same press
        // instead of starting a new one.
        ui.Release(new Vector2(290, 470));
        ui.Press(new Vector2(20, 20));
        Assert.Null(ui.Events.CurrentSelectedGameObject);
    }

    [Fact]
    public void The_selection_stays_until_the_next_press()
    {
        using var ui = new UiBuilder();
        var start = ui.Button("Start", new Vector2(270, 480), Size);
        ui.Tap(new Vector2(270, 480));
        // The pointer wanders from x 10 to 410 at y 900, far above the button's upper edge at 510,
        // so hovering over empty space must not clear the selection.
        for (int i = 0; i < 5; i++) ui.Idle(new Vector2(10 + i * 100, 900));
        Assert.Same(start.Object, ui.Events.CurrentSelectedGameObject);
        ui.Hold(new Vector2(10, 10)); // held without a new press: still no change
        Assert.Same(start.Object, ui.Events.CurrentSelectedGameObject);
    }

    [Fact]
    public void The_selection_of_a_press_is_seen_by_components_in_the_same_frame()
    {
        using var ui = new UiBuilder();
        var start = ui.Button("Start", new Vector2(270, 480), Size);
        var probe = new SceneObject("Probe", ui.Scene).AddComponent<SelectionProbe>();
        ui.Press(new Vector2(270, 480));
        Assert.Same(start.Object, probe.Seen);
    }

    /// <summary>
    /// Records the selection only in a frame where the pointer goes down. Nothing is selected
    /// before that press, so Seen can hold the button only if the event system has handled the
    /// press before components get their Frame call.
    /// </summary>
    sealed class SelectionProbe : Component
    {
        public SceneObject? Seen;

        protected override void Frame()
        {
            if (Scene.Input.PointerPressed) Seen = EventSystem.Current?.CurrentSelectedGameObject;
        }
    }

    [Fact]
    public void The_later_sibling_is_on_top_and_wins_the_press()
    {
        using var ui = new UiBuilder();
        // The two boxes span x 220 to 320 and 250 to 350, so they overlap between 250 and 320.
        var below = ui.Button("Below", new Vector2(270, 480), Size);
        var above = ui.Button("Above", new Vector2(300, 480), Size);
        ui.Press(new Vector2(290, 480)); // inside both
        Assert.Same(above.Object, ui.Events.CurrentSelectedGameObject);

        // First among its siblings means underneath, so the same press point must now reach the
        // other button.
        above.Object.SetAsFirstSibling();
        ui.Release(new Vector2(290, 480));
        ui.Press(new Vector2(290, 480));
        Assert.Same(below.Object, ui.Events.CurrentSelectedGameObject);
    }

    [Fact]
    public void A_canvas_with_a_higher_sort_order_is_on_top_whatever_the_root_order()
    {
        using var ui = new UiBuilder();
        var top = ui.MakeCanvas("Top", sortOrder: 5);
        // Placing the canvas first among the roots would put it at the bottom if root order
        // counted, which leaves the sort order of 5 as the only reason for it to win.
        top.Object.SetAsFirstSibling();
        ui.Button("Low", new Vector2(270, 480), Size);
        var high = ui.Button("High", new Vector2(270, 480), Size, top.Object);
        ui.Press(new Vector2(270, 480));
        Assert.Same(high.Object, ui.Events.CurrentSelectedGameObject);
    }

    [Fact]
    public void A_blocking_image_on_top_selects_none_but_one_that_is_no_ray_cast_target_lets_the_press_through()
    {
        using var ui = new UiBuilder();
        var button = ui.Button("Button", new Vector2(270, 480), Size);
        // Made after the button and therefore above it, this covers x 70 to 470 and y 280 to 680.
        // It has no button of its own, so it swallows the press and nothing is selected.
        var cover = ui.Image("Cover", new Vector2(270, 480), new Vector2(400, 400));

        ui.Press(new Vector2(270, 480));
        Assert.Null(ui.Events.CurrentSelectedGameObject);

        cover.RaycastTarget = false;
        ui.Release(new Vector2(270, 480));
        ui.Press(new Vector2(270, 480));
        Assert.Same(button.Object, ui.Events.CurrentSelectedGameObject);
    }

    [Fact]
    public void A_press_on_a_label_inside_a_button_selects_the_button()
    {
        using var ui = new UiBuilder();
        var button = ui.Button("Vibration", new Vector2(270, 480), Size);
        var label = ui.Element("On", new Vector2(270, 480), new Vector2(40, 40), button.Object);
        // The image makes the label a ray cast target of its own, on top of its parent. The hit
        // therefore lands on the label, and the selection has to be found by going up to the
        // button.
        label.AddComponent<Image>();
        ui.Press(new Vector2(270, 480));
        Assert.Same(button.Object, ui.Events.CurrentSelectedGameObject);
    }

    [Theory]
    [InlineData("not interactable")]
    [InlineData("disabled")]
    [InlineData("inactive")]
    public void A_button_that_cannot_take_presses_is_not_selected(string why)
    {
        using var ui = new UiBuilder();
        var button = ui.Button("Skip", new Vector2(270, 480), Size);
        switch (why)
        {
            case "not interactable": button.Interactable = false; break;
            case "disabled": button.IsEnabled = false; break;
            // Takes the "inactive" row. Nothing else lies under the press point, so in each row an
            // ignored button leaves the selection empty.
            default: button.Object.SetActive(false); break;
        }
        ui.Press(new Vector2(270, 480));
        Assert.Null(ui.Events.CurrentSelectedGameObject);
    }

    [Fact]
    public void Ray_cast_all_lists_every_target_under_the_point_topmost_first()
    {
        using var ui = new UiBuilder();
        var panel = ui.Image("Panel", new Vector2(270, 480), new Vector2(500, 500));
        var button = ui.Button("Button", new Vector2(270, 480), Size, panel.Object);
        var icon = ui.Image("Icon", new Vector2(270, 480), new Vector2(20, 20), button.Object);
        ui.Image("Elsewhere", new Vector2(50, 50), new Vector2(20, 20));
        var mark = ui.Image("Mark", new Vector2(270, 480), new Vector2(20, 20));
        // Lies under the tested point as the last sibling, so it would come before the icon in the
        // list if its flag were not respected.
        mark.RaycastTarget = false;
        var overlay = ui.MakeCanvas("Overlay", sortOrder: 1);
        var banner = ui.Image("Banner", new Vector2(270, 480), new Vector2(540, 100), overlay.Object);

        var hits = new List<UiHit>();
        // The point is 2 pixels off the shared centre, inside the icon's 260 to 280 by 470 to 490.
        // The higher canvas comes first, then children before their parents.
        ui.Events.RaycastAll(new Vector2(272, 482), hits);
        Assert.Equal(new[] { "Banner", "Icon", "Button", "Panel" }, hits.Select(h => h.Object.Name));
        Assert.Same(overlay, hits[0].Canvas);

        // The same list is passed again and must hold just the new hits, so the call has to
        // replace the old content rather than append to it.
        ui.Events.RaycastAll(new Vector2(300, 482), hits); // outside the icon, inside the button
        Assert.Equal(new[] { "Banner", "Button", "Panel" }, hits.Select(h => h.Object.Name));
        _ = icon;
        _ = banner;
    }

    [Fact]
    public void Ray_casts_respect_rotation_and_scale_of_elements()
    {
        using var ui = new UiBuilder();
        var bar = ui.Image("Bar", new Vector2(270, 480), new Vector2(200, 20));
        var hits = new List<UiHit>();
        // The bar reaches only from y 470 to 490, so a point 80 pixels above its centre misses.
        ui.Events.RaycastAll(new Vector2(270, 560), hits);
        Assert.Empty(hits);
        // A quarter turn stands the 200 unit length upright, from y 380 to 580, which takes in
        // 560.
        bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        ui.Events.RaycastAll(new Vector2(270, 560), hits);
        Assert.Single(hits);
        // Scale applies along the bar's own x axis, now vertical. The length halves to 100, the
        // bar ends at y 530 and the point misses again.
        bar.Transform.LocalScale = new Vector3(0.5f, 1, 1);
        ui.Events.RaycastAll(new Vector2(270, 560), hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void A_click_is_a_release_over_the_pressed_button()
    {
        using var ui = new UiBuilder();
        var button = ui.Button("AnotherGame", new Vector2(270, 480), Size);
        int clicks = 0;
        button.Clicked += () => clicks++;
        ui.Tap(new Vector2(270, 480));
        Assert.Equal(1, clicks);
        ui.Press(new Vector2(270, 480));
        // Dragging off before letting go must cancel the click, so the count stays at 1, and the
        // button must not remain pressed.
        ui.Hold(new Vector2(10, 10));
        ui.Release(new Vector2(10, 10));
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_destroyed_selection_reads_as_none()
    {
        using var ui = new UiBuilder();
        var button = ui.Button("Skip", new Vector2(270, 480), Size);
        ui.Tap(new Vector2(270, 480));
        button.Object.Destroy();
        ui.Idle(new Vector2(0, 0));
        Assert.Null(ui.Events.CurrentSelectedGameObject);
    }

    [Fact]
    public void Selection_changes_are_announced_once_per_change()
    {
        using var ui = new UiBuilder();
        var a = ui.Button("A", new Vector2(100, 100), Size);
        var b = ui.Button("B", new Vector2(300, 300), Size);
        var seen = new List<string>();
        // The handler receives null when the selection is cleared, which is written down as
        // "none".
        ui.Events.SelectionChanged += o => seen.Add(o?.Name ?? "none");
        ui.Tap(new Vector2(100, 100));
        // A second tap on the button already selected is no change and must add no entry.
        ui.Tap(new Vector2(100, 100));
        ui.Tap(new Vector2(300, 300));
        ui.Tap(new Vector2(500, 900));
        Assert.Equal(new[] { "A", "B", "none" }, seen);
        _ = a;
        _ = b;
    }

    // A still pointer is hit-tested again only when the interface changed: whatever changes what lies under it
    // changes what it hovers, frames after the last move.
    [Theory]
    [InlineData("moved away")]
    [InlineData("moved under")]
    [InlineData("hidden")]
    [InlineData("covered")]
    [InlineData("stops taking ray casts")]
    [InlineData("screen resized")]
    public void A_still_pointer_hovers_what_changes_put_under_it(string change)
    {
        using var ui = new UiBuilder();
        var at = new Vector2(270, 480);
        var start = ui.Button("Start", change == "moved under" ? new Vector2(100, 100) : at, Size);
        // Only "moved under" begins with the button elsewhere. Every case must flip the hover
        // state, so the last assertion can expect the opposite of this value.
        bool hoveredBefore = change != "moved under";
        // Several idle frames let the hover state settle, so a later flip can only come from the
        // change and not from the pointer's arrival.
        for (int i = 0; i < 3; i++) ui.Idle(at);
        Assert.Equal(hoveredBefore, start.IsPointerInside);

        switch (change)
        {
            case "moved away":
                start.Transform.Position = new Vector3(100, 100, 0);
                break;
            case "moved under":
                start.Transform.Position = new Vector3(at, 0);
                break;
            case "hidden":
                start.Object.SetActive(false);
                break;
            case "covered":
                ui.Image("Cover", at, new Vector2(300, 300));
                break;
            case "stops taking ray casts":
                start.GetComponent<Image>()!.RaycastTarget = false;
                break;
            case "screen resized":
                // The button keeps its anchored place at the centre, which moves away from the pointer.
                ui.Scene.Screen.Resize(1000, 1400);
                break;
        }
        for (int i = 0; i < 2; i++) ui.Idle(at);

        Assert.Equal(!hoveredBefore, start.IsPointerInside);
    }
}
