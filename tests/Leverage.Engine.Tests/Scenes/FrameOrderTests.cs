/*
 * Pins the order in which one scene frame calls the moments of systems and components. A system
 * and a component write to the same event list of the test scene, so their entries interleave in
 * call order. The sequence is compared for a component's first frame and for a later one in which
 * its object is destroyed midway.
 */
using System.Collections;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Tests.Scenes;

public class FrameOrderTests
{
    sealed class PhaseSystem : SceneSystem
    {
        public List<string> Events = null!;
        protected override void AfterInput() => Events.Add("input");
        protected override void Simulate() => Events.Add("physics");
        protected override void AfterRoutines() => Events.Add("tweens");
        protected override void Render() => Events.Add("render");
        protected override void FrameEnded() => Events.Add("ended");
    }

    sealed class PhaseComponent : Component
    {
        public List<string> Events = null!;
        protected override void BeforeFirstFrame()
        {
            Events.Add("start");
            StartRoutine(Routine());
        }
        protected override void Frame() => Events.Add("frame");
        protected override void LateFrame() => Events.Add("late");
        protected override void Destroyed() => Events.Add("destroyed");

        IEnumerator Routine()
        {
            while (true)
            {
                // The first step stops here without logging, so "routine" is missing from the
                // first frame and appears in the second, between "frame" and "tweens".
                yield return null;
                Events.Add("routine");
            }
        }
    }

    [Fact]
    public void A_frame_runs_its_phases_in_the_documented_order_and_destruction_comes_last()
    {
        using var t = new TestScene();
        var system = new PhaseSystem { Events = t.Events };
        t.Scene.AddSystem(system);
        var obj = t.Make("a");
        obj.AddComponent(new PhaseComponent { Events = t.Events });
        t.Frames(1);
        Assert.Equal(new[] { "input", "physics", "start", "frame", "tweens", "late", "render", "ended" }, t.Events);
        t.Events.Clear();
        // The destroy is requested among the per-frame calls, yet "late" and "render" still follow
        // and "destroyed" comes just before "ended".
        obj.AddComponent(new ActionComponent(() => obj.Destroy()));
        t.Frames(1);
        Assert.Equal(new[] { "input", "physics", "frame", "routine", "tweens", "late", "render", "destroyed", "ended" }, t.Events);
    }
}
