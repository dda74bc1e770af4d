using System.Numerics;

namespace Leverage.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void A_contact_begins_once_continues_every_step_and_ends_once_after_parting()
    {
        using var stage = new PhysicsStage();
        stage.Ground();
        var box = stage.Box("Box", new Vector3(0f, 0.55f, 0f));
        var recorder = box.Object.AddComponent<ContactRecorder>();

        stage.Frames(20);
        var begins = recorder.Events.FindAll(e => e.StartsWith("begin"));
        Assert.Single(begins);
        int beginAt = recorder.Events.IndexOf(begins[0]);
        long beginStep = long.Parse(begins[0].Split('@')[1]);
        // After the begin: one continue per step, each in its own step.
        var after = recorder.Events.GetRange(beginAt + 1, recorder.Events.Count - beginAt - 1);
        Assert.Equal(20 - beginStep, after.Count);
        for (int i = 0; i < after.Count; i++) Assert.Equal($"continue Ground @{beginStep + 1 + i}", after[i]);

        long stepBeforeLift = stage.World.StepCount;
        box.Transform.Position = new Vector3(0f, 5f, 0f); // teleport away
        stage.Frames(3);
        var ends = recorder.Events.FindAll(e => e.StartsWith("end"));
        Assert.Equal([$"end Ground @{stepBeforeLift + 1}"], ends);
        Assert.Equal($"end Ground @{stepBeforeLift + 1}", recorder.Events[^1]);
    }

    [Fact]
    public void Both_sides_hear_the_contact_with_normals_pointing_towards_themselves()
    {
        using var stage = new PhysicsStage();
        var ground = stage.Ground();
        var groundRecorder = ground.Object.AddComponent<ContactRecorder>();
        var box = stage.Box("Box", new Vector3(0f, 0.6f, 0f));
        var boxRecorder = box.Object.AddComponent<ContactRecorder>();

        stage.Frames(30);

        Assert.Single(boxRecorder.BeginNormals);
        Assert.Single(groundRecorder.BeginNormals);
        Assert.Equal(1f, boxRecorder.BeginNormals[0].Y, 3);
        Assert.Equal(-1f, groundRecorder.BeginNormals[0].Y, 3);
        Assert.Contains("begin Box @", groundRecorder.Events[0]);
    }
}
