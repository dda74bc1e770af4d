/*
 * Checks how a scene and an object look up components by type: which objects are passed over, in
 * what order matches come, and how soon a destroyed component drops out. Each test builds a small
 * hierarchy in its own TestScene and tags Marker components through Mark, so that whole results
 * can be compared as lists of labels. The expected order is part of the check, for the first match
 * as well as for the full list.
 */
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Tests.Core;

public class QueryTests
{
    sealed class Marker : Component
    {
        public string Label = "";
    }

    sealed class Other : Component;

    static Marker Mark(SceneObject obj, string label)
    {
        var m = obj.AddComponent<Marker>();
        m.Label = label;
        return m;
    }

    [Fact]
    public void FindFirst_and_FindAll_skip_inactive_objects_templates_and_the_destroyed()
    {
        using var t = new TestScene();
        // Both off and template are created before a, so getting a from FindFirst shows that they
        // were passed over and not just reached later.
        var off = t.Make("off");
        Mark(off, "off");
        off.SetActive(false);
        var template = new SceneObject("template", t.Scene, template: true);
        Mark(template, "template");
        var a = t.Make("a");
        Mark(a, "a");
        var b = t.Make("b", a);
        Mark(b, "b1");
        Mark(b, "b2");
        var gone = t.Make("gone");
        Mark(gone, "gone");
        gone.DestroyImmediate();

        Assert.Equal("a", t.Scene.FindFirst<Marker>()!.Label);
        Assert.Null(t.Scene.FindFirst<Other>());
        var found = new List<Marker>();
        t.Scene.FindAll(found);
        Assert.Equal(new[] { "a", "b1", "b2" }, found.Select(m => m.Label));
        found.Clear();
        t.Scene.FindAll(found, includeInactive: true);
        // includeInactive brings back off, at its place of creation in front, but neither the
        // template nor the destroyed object.
        Assert.Equal(new[] { "off", "a", "b1", "b2" }, found.Select(m => m.Label));
    }

    [Fact]
    public void GetComponentInChildren_looks_at_the_object_first_then_depth_first_and_skips_inactive_unless_asked()
    {
        using var t = new TestScene();
        var root = t.Make("root");
        var first = t.Make("first", root);
        var deep = t.Make("deep", first);
        var second = t.Make("second", root);
        // second is marked before deep, so the order in which components were added cannot explain
        // why deep is found first.
        Mark(second, "second");
        Mark(deep, "deep");
        Assert.Equal("deep", root.GetComponentInChildren<Marker>()!.Label); // first's subtree comes before second
        first.SetActive(false);
        Assert.Equal("second", root.GetComponentInChildren<Marker>()!.Label);
        Assert.Equal("deep", root.GetComponentInChildren<Marker>(includeInactive: true)!.Label);
        Mark(root, "root");
        Assert.Equal("root", root.GetComponentInChildren<Marker>()!.Label);
        root.SetActive(false);
        // An inactive root hides the whole subtree, though second is still active in itself.
        Assert.Null(root.GetComponentInChildren<Marker>());

        var list = new List<Marker>();
        root.GetComponentsInChildren(list, includeInactive: true);
        Assert.Equal(new[] { "root", "deep", "second" }, list.Select(m => m.Label));
    }

    [Fact]
    public void A_destroyed_component_is_no_longer_found()
    {
        using var t = new TestScene();
        var obj = t.Make("obj");
        var m = Mark(obj, "m");
        Assert.Same(m, obj.GetComponentInChildren<Marker>());
        // No frame is stepped after Destroy, so both lookups must miss the component at once.
        m.Destroy();
        Assert.Null(obj.GetComponentInChildren<Marker>());
        Assert.Null(t.Scene.FindFirst<Marker>());
    }
}
