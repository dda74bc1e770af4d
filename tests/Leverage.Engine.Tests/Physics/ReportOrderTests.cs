using System.Numerics;
using Leverage.Engine.Physics;

namespace Leverage.Engine.Tests.Physics;

/// <summary>
/// Reports go out in an order of the scene's own making, never in the solver's: game code that reacts to several
/// contacts in one step (a flag set by one and cleared by another) must play the same in every process.
/// </summary>
public class ReportOrderTests
{
    const int Steps = 6;

    [Fact]
    public void Contacts_and_triggers_of_one_step_come_in_the_order_their_colliders_were_made()
    {
        using var stage = new PhysicsStage();
        // Made in a shuffled order of place, so that the order of making is not also the order along x.
        int[] places = [3, 0, 5, 1, 4, 2];
        for (int i = 0; i < Steps; i++)
        {
            var step = stage.Test.Make($"Step{i}");
            step.Transform.Position = new Vector3(places[i] * 1.2f - 3f, -0.5f, 0f);
            step.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 2f);
        }
        for (int i = 0; i < Steps; i++)
        {
            var zone = stage.Test.Make($"Zone{i}");
            zone.Transform.Position = new Vector3(places[i] * 1.2f - 3f, 0.3f, 0f);
            var trigger = zone.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(0.5f, 0.5f, 0.5f);
            trigger.IsTrigger = true;
        }
        var bar = stage.Test.Make("Bar");
        bar.Transform.Position = new Vector3(0f, 0.4f, 0f);
        bar.AddComponent<BoxCollider>().Size = new Vector3(7.5f, 0.2f, 0.5f);
        bar.AddComponent<RigidBody>();
        var recorder = bar.AddComponent<ContactRecorder>();

        stage.Frames(40);

        var begins = recorder.Events.FindAll(e => e.StartsWith("begin", StringComparison.Ordinal));
        Assert.Equal(Steps, begins.Count);
        string at = begins[0][begins[0].IndexOf('@')..];
        Assert.All(begins, b => Assert.EndsWith(at, b)); // flat on all of them in one step
        Assert.Equal(Enumerable.Range(0, Steps).Select(i => $"begin Step{i} {at}"), begins);
        // Every later step repeats the same order.
        var last = recorder.Events.GetRange(recorder.Events.Count - Steps, Steps);
        string lastAt = last[0][last[0].IndexOf('@')..];
        Assert.Equal(Enumerable.Range(0, Steps).Select(i => $"continue Step{i} {lastAt}"), last);

        long lastStep = recorder.TriggerSteps[^1];
        var inside = recorder.TriggerOthers.Where((_, i) => recorder.TriggerSteps[i] == lastStep).Select(c => c.Name);
        Assert.Equal(Enumerable.Range(0, Steps).Select(i => $"Zone{i}"), inside);
    }
}
