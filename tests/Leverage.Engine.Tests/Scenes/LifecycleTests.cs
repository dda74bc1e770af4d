/*
 * Checks when components are told they were created, enabled, run, disabled and destroyed, and
 * what their objects allow afterwards. A recording component appends labelled entries to the test
 * scene's event list, and the tests compare that list with an exact sequence, so a missing,
 * doubled or misplaced call fails. Objects are taken through activation, holds, templates and
 * destruction, both between frames and from inside one, where a small component runs a given
 * action in its per-frame call.
 */
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Tests.Scenes;

public class LifecycleTests
{
    /// <summary>Writes every moment it sees to the scene's event list.</summary>
    sealed class Recorder : Component
    {
        public List<string> Events = null!;
        public string Label = "";

        protected override void Created() => Events.Add($"{Label}.created");
        protected override void Enabled() => Events.Add($"{Label}.enabled");
        protected override void BeforeFirstFrame() => Events.Add($"{Label}.start");
        protected override void Frame() => Events.Add($"{Label}.frame");
        protected override void LateFrame() => Events.Add($"{Label}.late");
        protected override void Disabled() => Events.Add($"{Label}.disabled");
        protected override void Destroyed() => Events.Add($"{Label}.destroyed");
    }

    static Recorder Add(TestScene t, SceneObject obj, string label)
    {
        // The list and label are set before the component is added, because adding it to an active
        // object raises "created" and "enabled" at once, and both use them.
        var r = new Recorder { Events = t.Events, Label = label };
        obj.AddComponent(r);
        return r;
    }

    [Fact]
    public void Moments_come_in_the_documented_order_through_a_whole_life()
    {
        using var t = new TestScene();
        var obj = t.Make("a");
        Add(t, obj, "a");
        // Two frames give one "start" but two pairs of "frame" and "late".
        t.Frames(2);
        // Switching off and on again raises only "disabled" and "enabled"; "created" and "start"
        // are not repeated, as the next frame shows.
        obj.SetActive(false);
        obj.SetActive(true);
        t.Frames(1);
        obj.Destroy();
        Assert.False(obj.IsAlive); // outside a frame there is no end of frame to wait for
        Assert.Equal(
            new[]
            {
                "a.created", "a.enabled", "a.start", "a.frame", "a.late", "a.frame", "a.late",
                "a.disabled", "a.enabled", "a.frame", "a.late", "a.disabled", "a.destroyed",
            },
            t.Events);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destroying_an_object_ends_every_one_of_its_components(bool insideFrame)
    {
        using var t = new TestScene();
        var obj = t.Make("a");
        var child = t.Make("b", obj);
        foreach (var label in new[] { "a1", "a2", "a3" }) Add(t, obj, label);
        foreach (var label in new[] { "b1", "b2" }) Add(t, child, label);
        t.Frames(1);
        // Drops the entries from creation and the first frame. The frame run below adds "frame"
        // and "late" entries again, so the asserts filter by ending.
        t.Events.Clear();
        if (insideFrame)
        {
            // The killer is a separate object, so it outlives the frame and its own component
            // stays in the scene.
            t.Make("killer").AddComponent(new ActionComponent(() => obj.Destroy()));
            t.Frames(1);
        }
        else
        {
            obj.Destroy();
        }
        // Every component is torn down once, in order, and none is left counted.
        Assert.Equal(new[] { "b1.destroyed", "b2.destroyed", "a1.destroyed", "a2.destroyed", "a3.destroyed" }, t.Events.Where(e => e.EndsWith(".destroyed")).ToArray());
        // The five recorders no longer count; inside a frame the killer's component is the one
        // left.
        Assert.Equal(insideFrame ? 1 : 0, t.Scene.ComponentCount);
        // Each object is first deactivated as a whole, as SetActive(false) would: no component is destroyed while
        // another of its object's components still runs.
        Assert.Equal(
            new[]
            {
                "b1.disabled", "b2.disabled", "b1.destroyed", "b2.destroyed",
                "a1.disabled", "a2.disabled", "a3.disabled", "a1.destroyed", "a2.destroyed", "a3.destroyed",
            },
            t.Events.Where(e => e.EndsWith(".disabled") || e.EndsWith(".destroyed")).ToArray());
    }

    [Fact]
    public void Destroy_inside_a_frame_waits_for_its_end_and_then_the_object_is_gone()
    {
        using var t = new TestScene();
        var victim = t.Make("victim");
        Add(t, victim, "v");
        var killer = t.Make("killer");
        killer.AddComponent(new ActionComponent(() => victim.Destroy()));
        t.Frames(1);
        Assert.False(victim.IsAlive);
        Assert.False(SceneObject.Alive(victim));
        Assert.DoesNotContain(victim, t.Scene.AllObjects);
        // It still ran its frame and late calls in the frame it was destroyed in.
        Assert.Equal(new[] { "v.created", "v.enabled", "v.start", "v.frame", "v.late", "v.disabled", "v.destroyed" }, t.Events);
        // A destroyed object cannot be brought back: activating it throws instead of doing
        // nothing.
        Assert.Throws<InvalidOperationException>(() => victim.SetActive(true));
    }

    [Fact]
    public void Inactive_parent_holds_back_creation_of_children_until_it_is_activated()
    {
        using var t = new TestScene();
        var parent = t.Make("p");
        // The parent is switched off before the child exists, so the child is never active in the
        // hierarchy until the parent is switched on.
        parent.SetActive(false);
        var child = t.Make("c", parent);
        Add(t, child, "c");
        Assert.Empty(t.Events);
        Assert.False(child.ActiveInHierarchy);
        // Activation reaches down to the child and raises both moments right away, without a frame
        // being run.
        parent.SetActive(true);
        Assert.Equal(new[] { "c.created", "c.enabled" }, t.Events);
    }

    [Fact]
    public void Held_object_comes_alive_only_when_released()
    {
        using var t = new TestScene();
        // A hold delays creation just as an inactive parent does, which lets components be added
        // and set up before their first moment.
        var obj = new SceneObject("held", t.Scene, held: true);
        Add(t, obj, "h");
        Assert.Empty(t.Events);
        obj.ReleaseHold();
        Assert.Equal(new[] { "h.created", "h.enabled" }, t.Events);
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_first_and_skips_never_created_components()
    {
        using var t = new TestScene();
        var parent = t.Make("p");
        Add(t, parent, "p");
        var child = t.Make("c", parent);
        Add(t, child, "c");
        var sleeping = t.Make("s", parent);
        // Switched off before its component is added, so "s" is never created. Its object dies
        // with the parent, but the component gets neither "disabled" nor "destroyed".
        sleeping.SetActive(false);
        Add(t, sleeping, "s");
        t.Events.Clear();
        // No frame runs in this test; the whole tree is torn down before the call returns.
        parent.DestroyImmediate();
        Assert.Equal(new[] { "c.disabled", "c.destroyed", "p.disabled", "p.destroyed" }, t.Events);
        Assert.False(child.IsAlive);
        Assert.False(sleeping.IsAlive);
    }

    [Fact]
    public void Templates_are_listed_but_never_come_alive()
    {
        using var t = new TestScene();
        var template = new SceneObject("tmpl", t.Scene, template: true);
        Add(t, template, "t");
        // A frame is run to show that even this does not wake the template's component.
        t.Frames(1);
        Assert.Empty(t.Events);
        Assert.Contains(template, t.Scene.AllObjects);
        Assert.False(template.ActiveInHierarchy);
    }

    [Fact]
    public void Text_form_names_object_and_type()
    {
        using var t = new TestScene();
        var goal = t.Make("Goal");
        var r = Add(t, goal, "g");
        Assert.Equal("Goal (SceneObject)", goal.ToString());
        // A component's text form takes the name from its object and the type from itself.
        Assert.Equal("Goal (Recorder)", r.ToString());
    }
}

/// <summary>Runs an action in its per-frame call.</summary>
public sealed class ActionComponent(Action act) : Component
{
    protected override void Frame() => act();
}
