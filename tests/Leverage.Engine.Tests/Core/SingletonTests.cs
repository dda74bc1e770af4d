/*
 * Checks Singleton through two components: Manager registers itself in Created and unregisters in
 * Destroyed, while Passive is reached just by the search in Get. A registered object is carried
 * over a scene change, and a second Manager in the same scene loses its object; an instance merely
 * found by Get is not marked to survive. Registration is kept per scene, and Get answers for the
 * current one.
 */
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Tests.Core;

public class SingletonTests
{
    sealed class Manager : Component
    {
        /// <summary>
        /// Holds what Register returned: true for the first Manager of a scene, false for a
        /// duplicate.
        /// </summary>
        public bool Registered;

        protected override void Created() => Registered = Singleton<Manager>.Register(this);

        protected override void Destroyed() => Singleton<Manager>.Unregister(this);
    }

    // Not registering itself: only the lookup of Get can find it.
    sealed class Passive : Component;

    [Fact]
    public void The_first_manager_registers_and_survives_scene_changes_and_a_duplicate_destroys_its_own_object()
    {
        using var t = new TestScene();
        var first = t.Make("first").AddComponent<Manager>();
        var parent = t.Make("parent");
        // AddComponent still hands back the duplicate although its object is destroyed by then, so
        // Registered and Object can be read from it below.
        var second = t.Make("second", parent).AddComponent<Manager>();
        Assert.True(first.Registered);
        Assert.False(second.Registered);
        Assert.Same(first, Singleton<Manager>.Get());
        Assert.True(first.Object.SurvivesSceneChange);
        Assert.False(second.Object.IsAlive);
        Assert.True(parent.IsAlive); // only the duplicate's own object goes
        t.Scene.ClearForNewScene();
        Assert.True(first.IsAlive);
        Assert.Same(first, Singleton<Manager>.Get());
    }

    [Fact]
    public void Get_with_none_registered_finds_the_first_active_one_without_marking_it()
    {
        using var t = new TestScene();
        Assert.Null(Singleton<Passive>.Get());
        var hidden = t.Make("hidden");
        hidden.SetActive(false);
        // The object is inactive before Passive is added, so the search has one candidate, an
        // inactive one, and Get gives null.
        hidden.AddComponent<Passive>();
        Assert.Null(Singleton<Passive>.Get());
        var shown = t.Make("shown").AddComponent<Passive>();
        Assert.Same(shown, Singleton<Passive>.Get());
        Assert.False(shown.Object.SurvivesSceneChange);
    }

    [Fact]
    public void A_destroyed_instance_is_replaced_by_the_next_one_found()
    {
        using var t = new TestScene();
        var first = t.Make("first").AddComponent<Manager>();
        // No frame passes before the next lookup, so the registration must be free at once for
        // next to take it.
        first.Object.DestroyImmediate();
        Assert.Null(Singleton<Manager>.Get());
        var next = t.Make("next").AddComponent<Manager>();
        Assert.True(next.Registered);
        Assert.Same(next, Singleton<Manager>.Get());
    }

    [Fact]
    public void Each_scene_keeps_its_own_registration()
    {
        using var a = new TestScene();
        var first = a.Make("first").AddComponent<Manager>();
        // Creating b also makes its scene the current one, so Get below answers with other while
        // first lives on in a.
        using var b = new TestScene();
        var other = b.Make("other").AddComponent<Manager>();
        Assert.True(other.Registered);
        Assert.Same(other, Singleton<Manager>.Get());

        // Back in the first game, its manager is still the one, and a newcomer there is a duplicate.
        Scene.Current = a.Scene;
        Assert.Same(first, Singleton<Manager>.Get());
        var late = a.Make("late").AddComponent<Manager>();
        Assert.False(late.Registered);
        Assert.True(other.IsAlive);
    }
}
