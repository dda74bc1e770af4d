/*
 * Checks what game objects are told when colliders touch, overlap or part, and that fast bodies
 * can be stopped at thin walls. Each test builds a fresh stage, attaches recorders or a probe to
 * the objects of interest, runs a number of frames and then inspects the log. One frame advances
 * the world by one step of 1/60 s, which lets the tests predict step numbers and distances
 * exactly. Recorded events read as kind, name of the other object, and step after an '@', and
 * several assertions parse or match that text.
 */
using System.Numerics;
using Leverage.Engine.Physics;

namespace Leverage.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void A_contact_begins_once_continues_every_step_and_ends_once_after_parting()
    {
        using var stage = new PhysicsStage();
        stage.Ground();
        // The unit box rests with its centre at 0.5, so it starts with a gap of 0.05 and the first
        // contact falls well inside the 20 frames.
        var box = stage.Box("Box", new Vector3(0f, 0.55f, 0f));
        var recorder = box.Object.AddComponent<ContactRecorder>();

        stage.Frames(20);
        var begins = recorder.Events.FindAll(e => e.StartsWith("begin"));
        Assert.Single(begins);
        int beginAt = recorder.Events.IndexOf(begins[0]);
        long beginStep = long.Parse(begins[0].Split('@')[1]);
        // After the begin: one continue per step, each in its own step.
        var after = recorder.Events.GetRange(beginAt + 1, recorder.Events.Count - beginAt - 1);
        // If the begin came at step 6, for instance, 14 continues must follow, numbered 7 to 20.
        Assert.Equal(20 - beginStep, after.Count);
        for (int i = 0; i < after.Count; i++) Assert.Equal($"continue Ground @{beginStep + 1 + i}", after[i]);

        // Read before the teleport, because the end is expected in the very next step: 20 steps
        // run so far means an end at 21.
        long stepBeforeLift = stage.World.StepCount;
        box.Transform.Position = new Vector3(0f, 5f, 0f); // teleport away
        stage.Frames(3);
        var ends = recorder.Events.FindAll(e => e.StartsWith("end"));
        Assert.Equal([$"end Ground @{stepBeforeLift + 1}"], ends);
        // Being last in the log shows that no continue followed the end during the remaining two
        // frames.
        Assert.Equal($"end Ground @{stepBeforeLift + 1}", recorder.Events[^1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the solver then takes the pair the other way round
    public void Both_sides_hear_the_contact_with_normals_pointing_towards_themselves(bool groundMadeFirst)
    {
        using var stage = new PhysicsStage();
        BoxCollider ground = null!;
        if (groundMadeFirst) ground = stage.Ground();
        var box = stage.Box("Box", new Vector3(0f, 0.6f, 0f));
        if (!groundMadeFirst) ground = stage.Ground();
        var groundRecorder = ground.Object.AddComponent<ContactRecorder>();
        var boxRecorder = box.Object.AddComponent<ContactRecorder>();

        stage.Frames(30);

        Assert.Single(boxRecorder.BeginNormals);
        Assert.Single(groundRecorder.BeginNormals);
        // Each side gets the normal from its own point of view: up for the box on top, down for
        // the ground beneath it, whichever was created first.
        Assert.Equal(1f, boxRecorder.BeginNormals[0].Y, 3);
        Assert.Equal(-1f, groundRecorder.BeginNormals[0].Y, 3);
        Assert.Contains("begin Box @", groundRecorder.Events[0]);
    }
}

/// <summary>
/// Checks the data carried by a contact report: the impulse, the contact points and which colliders
/// and bodies took part.
/// </summary>
public class ImpactTests
{
    [Fact]
    public void The_impulse_of_a_landing_box_grows_with_its_speed()
    {
        float previous = 0f;
        foreach (float speed in new[] { 1f, 3f, 6f, 10f })
        {
            using var stage = new PhysicsStage();
            stage.Ground();
            // The gap is 0.02 and the slowest box covers about 0.0167 per step, so even that one
            // lands within the 5 frames.
            var box = stage.Box("Box", new Vector3(0f, 0.52f, 0f));
            box.UseGravity = false; // the impact speed is exactly the set speed
            box.Velocity = new Vector3(0f, -speed, 0f);
            var recorder = box.Object.AddComponent<ContactRecorder>();

            stage.Frames(5);

            float impulse = Assert.Single(recorder.BeginImpulses);
            // A 1 kg box stopped from v takes about v N·s (no bounce).
            Assert.InRange(impulse, 0.8f * speed, 1.3f * speed);
            Assert.True(impulse > previous, $"{impulse} N·s at {speed} m/s is not more than {previous}");
            previous = impulse;
        }
    }

    [Fact]
    public void A_contact_report_carries_points_on_the_surface_and_the_other_body()
    {
        using var stage = new PhysicsStage();
        var ground = stage.Ground();
        var box = stage.Box("Box", new Vector3(2f, 0.6f, 1f));
        ContactReport? seen = null;
        var points = new List<ContactPoint>();
        var probe = box.Object.AddComponent<ReportProbe>();
        // These assertions run while the world is reporting the contact, inside Frames. They prove
        // nothing if the callback is not reached, which is why seen is checked for null
        // afterwards.
        probe.OnBegin = r =>
        {
            seen = r;
            points.AddRange(r.Contacts);
            Assert.Same(box, r.RigidBody);
            // The ground is a collider without a rigid body, so there is no other body to report.
            Assert.Null(r.OtherRigidBody);
            Assert.Same(ground, r.Other);
            Assert.Same(box.Object.GetComponent<BoxCollider>(), r.Self);
        };

        stage.Frames(30);

        Assert.NotNull(seen);
        Assert.InRange(points.Count, 1, 4);
        foreach (var p in points)
        {
            Assert.InRange(p.Point.Y, -0.1f, 0.1f);
            // The box is centred on x = 2 and z = 1 with a half size of 0.5, so its footprint runs
            // from 1.5 to 2.5 and from 0.5 to 1.5. The limits add 0.05 for drift.
            Assert.InRange(p.Point.X, 1.45f, 2.55f);
            Assert.InRange(p.Point.Z, 0.45f, 1.55f);
            Assert.True(p.Separation <= 0.01f);
        }
    }

    /// <summary>
    /// Hands the report itself to a delegate, where the recorder's log would keep text and a few
    /// values. With no delegate set, a contact is ignored.
    /// </summary>
    public sealed class ReportProbe : Leverage.Engine.Scenes.Component
    {
        public Action<ContactReport>? OnBegin;

        protected override void ContactBegin(ContactReport contact) => OnBegin?.Invoke(contact);
    }
}

/// <summary>
/// Checks that trigger overlaps are reported step by step, to both objects, without any push on the
/// bodies inside.
/// </summary>
public class TriggerTests
{
    [Fact]
    public void A_body_resting_inside_a_trigger_is_reported_every_step_on_both_objects()
    {
        using var stage = new PhysicsStage();
        stage.Ground();
        var goal = stage.Test.Make("Goal");
        goal.Transform.Position = new Vector3(0f, 1f, 0f);
        var trigger = goal.AddComponent<BoxCollider>();
        // The zone spans heights 0 to 2 and 2 to each side, so the box is inside it from the first
        // step.
        trigger.Size = new Vector3(4f, 2f, 4f);
        trigger.IsTrigger = true;
        var goalRecorder = goal.AddComponent<ContactRecorder>();
        var box = stage.Box("Box", new Vector3(0f, 0.5f, 0f));
        var boxRecorder = box.Object.AddComponent<ContactRecorder>();

        // Long enough for a resting body to fall asleep.
        stage.Frames(240);

        Assert.Equal(240, goalRecorder.TriggerSteps.Count);
        // Comparing with the whole sequence 1 to 240 rules out gaps and repeats, which a count
        // alone would miss.
        Assert.Equal(Enumerable.Range(1, 240).Select(i => (long)i), goalRecorder.TriggerSteps);
        Assert.All(goalRecorder.TriggerOthers, o => Assert.Same(box.Object.GetComponent<BoxCollider>(), o));
        Assert.Equal(240, boxRecorder.TriggerSteps.Count);
        Assert.All(boxRecorder.TriggerOthers, o => Assert.Same(trigger, o));
        // The trigger never pushed: the box rests on the ground, and touches only the ground.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.51f);
        Assert.DoesNotContain(boxRecorder.Events, e => e.Contains("Goal"));
        // Confirms that the body really did fall asleep; without this, the step counts above would
        // say nothing about sleeping bodies.
        Assert.True(box.IsSleeping);
        // Asleep, it still touches the ground: the contact goes on to the last step.
        Assert.Equal("continue Ground @240", boxRecorder.Events[^1]);
        Assert.DoesNotContain(boxRecorder.Events, e => e.StartsWith("end"));
    }

    [Fact]
    public void Trigger_reports_stop_when_the_body_leaves_and_static_scenery_reports_nothing()
    {
        using var stage = new PhysicsStage();
        // Without gravity the ball keeps its height of 0.5 and crosses the zone in a straight
        // line.
        stage.World.Gravity = Vector3.Zero;
        stage.Ground(); // overlaps the trigger, but neither has a body
        var zone = stage.Test.Make("Zone");
        var trigger = zone.AddComponent<SphereCollider>();
        trigger.Radius = 1f;
        trigger.IsTrigger = true;
        var zoneRecorder = zone.AddComponent<ContactRecorder>();
        var ball = stage.Sphere("Ball", new Vector3(-3f, 0.5f, 0f), radius: 0.25f);
        ball.Velocity = new Vector3(6f, 0f, 0f); // crosses the zone in about 20 steps

        stage.Frames(60);

        Assert.NotEmpty(zoneRecorder.TriggerOthers);
        Assert.All(zoneRecorder.TriggerOthers, o => Assert.Equal("Ball", o.Name));
        // Inside for one unbroken run of steps, then nothing.
        var steps = zoneRecorder.TriggerSteps;
        for (int i = 1; i < steps.Count; i++) Assert.Equal(steps[i - 1] + 1, steps[i]);
        // The ball overlaps while its centre is within 1 + 0.25 of the zone's centre. At height
        // 0.5 that is a path of about 2.29, or some 23 steps of 0.1.
        Assert.InRange(steps.Count, 12, 24);
        Assert.Equal(6f, ball.Velocity.X, 3); // passed through without being slowed
    }
}

/// <summary>
/// Checks who hears a contact when the collider sits on a child of the object that holds the rigid
/// body.
/// </summary>
public class CompoundContactTests
{
    [Fact]
    public void A_child_collider_reports_to_its_own_object_and_to_the_object_of_its_body()
    {
        using var stage = new PhysicsStage();
        stage.Ground();
        var character = stage.Test.Make("Character");
        character.Transform.Position = new Vector3(0f, 1.02f, 0f);
        var rootRecorder = character.AddComponent<ContactRecorder>();
        var body = stage.Test.Make("Body", character);
        // Puts the child's centre at 1.02 - 0.5 = 0.52, so its unit box starts 0.02 above the
        // ground.
        body.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        body.AddComponent<BoxCollider>();
        var childRecorder = body.AddComponent<ContactRecorder>();
        character.AddComponent<RigidBody>();
        var bystander = stage.Test.Make("Bystander", character); // no collider: hears nothing
        var bystanderRecorder = bystander.AddComponent<ContactRecorder>();

        stage.Frames(20);

        Assert.Single(childRecorder.Events, e => e.StartsWith("begin Ground"));
        // Equal logs mean that each event reached both objects, in the same order.
        Assert.Equal(childRecorder.Events, rootRecorder.Events);
        Assert.Empty(bystanderRecorder.Events);
    }
}

/// <summary>
/// Checks that the detection mode decides whether a body can skip past a wall between two steps.
/// </summary>
public class ContinuousDetectionTests
{
    [Theory]
    [InlineData(CollisionDetectionMode.Discrete, false)]
    [InlineData(CollisionDetectionMode.Continuous, true)]
    public void Only_continuous_detection_stops_a_fast_small_body_at_a_thin_wall(CollisionDetectionMode mode, bool stopped)
    {
        using var stage = new PhysicsStage();
        stage.World.Gravity = Vector3.Zero;
        var wall = stage.Test.Make("Wall");
        wall.Transform.Position = new Vector3(5f, 0f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.05f, 4f, 4f);
        // The sphere would stand at x = 0, 2, 4, 6 and so on, while the wall fills 4.975 to 5.025.
        // No step ends with the two overlapping, so testing end positions alone misses the wall.
        var bullet = stage.Sphere("Bullet", Vector3.Zero, radius: 0.05f);
        bullet.CollisionDetection = mode;
        bullet.Velocity = new Vector3(120f, 0f, 0f); // 2 m per step

        stage.Frames(10);

        // Unhindered, the bullet would be at x = 20 after 10 steps, so any position short of 5
        // means it was stopped.
        Assert.Equal(stopped, bullet.Transform.Position.X < 5f);
    }
}
