/*
 * Checks the scene queries of the toolkit: listing the objects of the current scene, listing the
 * active descendants of a target, and telling whether an object is alive and active. The tests
 * build small hierarchies by name and compare the returned names in order, so both the selection
 * and the order of the walk are pinned. Objects are switched off or destroyed between queries on
 * the same hierarchy, which makes the order of the steps within a test matter.
 */
using Leverage.Engine.Input;
using Leverage.Engine.Scenes;
using Leverage.Game.Toolkit;

namespace Leverage.Game.Tests.Toolkit;

public sealed class QueryTests : IDisposable
{
    readonly Scene _scene = new();

    public void Dispose() => _scene.Dispose();

    SceneObject Make(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, _scene);
        if (parent is not null) obj.SetParent(parent, keepWorld: false);
        return obj;
    }

    static string[] Names(SceneObject[] objects) => objects.Select(o => o.Name).ToArray();

    [Fact]
    public void GetAllObjects_lists_inactive_held_and_template_objects_and_drops_only_the_two_exact_hide_flags()
    {
        // GetAllObjects takes no scene argument, so the scene under test has to be made the
        // current one before the call.
        Scene.Current = _scene;
        var root = Make("root");
        var off = Make("off", root);
        off.SetActive(false);
        Make("under-off", off);
        new SceneObject("template", _scene, template: true);
        new SceneObject("held", _scene, held: true);
        Make("not-editable").HideFlags = HideFlags.NotEditable;
        Make("hidden-unsaved").HideFlags = HideFlags.HideAndDontSave;
        // Holds the NotEditable bit but is not equal to that flag, so it stays in the list. A bit
        // test in place of the comparison would drop it.
        Make("not-editable-and-hidden").HideFlags = HideFlags.NotEditable | HideFlags.HideInHierarchy;
        Make("dont-save").HideFlags = HideFlags.DontSave;
        Make("gone").DestroyImmediate();

        var all = SystemFunc.GetAllObjects();
        Assert.Equal(new[] { "root", "off", "under-off", "template", "held", "not-editable-and-hidden", "dont-save" }, Names(all));
        // A new array for each call, so a caller may change its copy without affecting the next
        // query.
        Assert.NotSame(all, SystemFunc.GetAllObjects());
    }

    [Fact]
    public void GetAllChildren_walks_depth_first_leaves_out_the_target_and_every_inactive_subtree()
    {
        var target = Make("target");
        var a = Make("a", target);
        Make("a1", a);
        var a2 = Make("a2", a);
        Make("a2x", a2);
        var b = Make("b", target);
        Make("b1", b);
        var c = Make("c", target);
        Make("c1", c);
        // A parent comes before its children, and siblings come in the order they were attached.
        Assert.Equal(new[] { "a", "a1", "a2", "a2x", "b", "b1", "c", "c1" }, Names(SystemFunc.GetAllChildren(target)));

        b.SetActive(false);
        // Destroying a2 takes a2x with it, while a and a1 stay; switching b off hides b1, whose
        // own switch is still on.
        a2.DestroyImmediate();
        Assert.Equal(new[] { "a", "a1", "c", "c1" }, Names(SystemFunc.GetAllChildren(target)));
        Assert.Empty(SystemFunc.GetAllChildren(b)); // under an inactive object nothing is active

        target.SetActive(false);
        Assert.Empty(SystemFunc.GetAllChildren(target));
        Assert.Empty(SystemFunc.GetAllChildren(Make("leaf")));
    }

    [Fact]
    public void GetAllChildren_leaves_out_an_object_destroyed_at_the_end_of_the_frame_once_the_frame_is_over()
    {
        var target = Make("target");
        var doomed = Make("doomed", target);
        Make("kept", target);
        // Outside the target's hierarchy, so the killer itself never shows up in the result.
        var killer = Make("killer");
        killer.AddComponent(new DestroyOnce(doomed));
        // The object is destroyed during this frame and removed at its end, so the query has to
        // come after the frame has returned.
        _scene.RunFrame(1.0 / 60.0, default(InputSample));
        Assert.Equal(new[] { "kept" }, Names(SystemFunc.GetAllChildren(target)));
        Assert.False(SystemFunc.ActiveCheck(doomed));
    }

    sealed class DestroyOnce(SceneObject victim) : Component
    {
        protected override void Frame()
        {
            // Makes the component do nothing in any frame after the one in which the victim was
            // removed.
            if (!victim.IsAlive) return;
            victim.Destroy();
            // Still there until the end of the frame.
            Assert.True(SystemFunc.ActiveCheck(victim));
        }
    }

    [Fact]
    public void ActiveCheck_is_true_only_for_a_live_object_active_with_all_its_ancestors()
    {
        var parent = Make("parent");
        var child = Make("child", parent);
        var destroyed = Make("destroyed");
        destroyed.DestroyImmediate();
        var template = new SceneObject("template", _scene, template: true);

        Assert.True(SystemFunc.ActiveCheck(child));
        Assert.False(SystemFunc.ActiveCheck(null));
        Assert.False(SystemFunc.ActiveCheck(destroyed));
        // The template was never switched off or destroyed; being a template is enough to fail the
        // check.
        Assert.False(SystemFunc.ActiveCheck(template));
        parent.SetActive(false);
        Assert.False(SystemFunc.ActiveCheck(child));
        // The child's own switch is untouched by its parent, so ActiveSelf alone would give the
        // wrong answer here.
        Assert.True(child.ActiveSelf);
        // The parent is switched on again first, so that the next check fails through the child's
        // own switch alone.
        parent.SetActive(true);
        child.SetActive(false);
        Assert.False(SystemFunc.ActiveCheck(child));
    }
}
