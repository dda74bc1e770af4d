/*
 * Checks how the physics world follows its scene: which bodies, colliders, ray hits and contact
 * reports remain after objects are destroyed or switched off, or after colliders and rigid bodies
 * are disabled, moved or rescaled. Each test builds its own PhysicsStage, makes one kind of change
 * and runs frames where the effect needs a step to show. DestroyAtFrame is a scene system fetched
 * through GetSystem; setting its Target arms it, and the next frame destroys that object and
 * records the body count seen just after the call.
 */
using System.Numerics;
using Leverage.Engine.Physics;

namespace Leverage.Engine.Tests.Physics;

public class PhysicsLifecycleTests
{
    [Fact]
    public void Destroyed_objects_leave_the_world()
    {
        using var stage = new PhysicsStage();
        stage.Ground();
        var stageRoot = stage.Test.Make("Stage");
        for (int i = 0; i < 5; i++) stage.Box($"Box{i}", new Vector3(i * 1.5f, 0.5f, 0f), parent: stageRoot);
        var wall = stage.Test.Make("Wall", stageRoot);
        wall.AddComponent<BoxCollider>();
        stage.Frames(5);
        // The ground, five boxes and the wall make seven bodies. A collider without a RigidBody
        // still counts as a body, so only the boxes are in the second count.
        Assert.Equal(7, stage.World.BodyCount);
        Assert.Equal(5, stage.World.RigidBodyCount);

        stage.Scene.GetSystem<DestroyAtFrame>().Target = stageRoot; // destroyed from inside a frame, gone at its end
        stage.Frames(1);

        // Still seven straight after Destroy, because the removal waits for the frame's end; the
        // counts below are read after that.
        Assert.Equal(7, stage.Scene.GetSystem<DestroyAtFrame>().BodiesAfterDestroyCall);
        Assert.Equal(1, stage.World.BodyCount);
        Assert.Equal(0, stage.World.RigidBodyCount);
        Assert.Equal(1, stage.World.ColliderCount);
        // Looks down where Box2 stood, at x = 2 × 1.5 = 3. Hitting the ground is allowed, anything
        // else is a leftover.
        Assert.False(stage.World.Raycast(new Vector3(3f, 5f, 0f), -Vector3.UnitY, out var hit) && hit.Collider.Name != "Ground");
    }

    [Fact]
    public void Deactivating_an_object_takes_its_body_out_and_reactivating_brings_it_back_moving()
    {
        using var stage = new PhysicsStage();
        stage.World.Gravity = Vector3.Zero;
        var rb = stage.Sphere("Ball", Vector3.Zero);
        rb.Velocity = new Vector3(6f, 0f, 0f);
        // One step at 6 m/s moves the ball 6 / 60 = 0.1 m.
        stage.Frames(1);
        Assert.Equal(1, stage.World.BodyCount);

        rb.Object.SetActive(false);
        // Read without running a frame: deactivation must take the body out at once.
        Assert.Equal(0, stage.World.BodyCount);
        Assert.False(stage.World.Raycast(new Vector3(0.1f, 0f, -5f), Vector3.UnitZ, out _));
        stage.Frames(5);
        Assert.Equal(0.1f, rb.Transform.Position.X, 4);

        rb.Object.SetActive(true);
        Assert.Equal(1, stage.World.BodyCount);
        stage.Frames(1);
        Assert.Equal(0.2f, rb.Transform.Position.X, 4);
        Assert.True(stage.World.Raycast(new Vector3(0.2f, 0f, -5f), Vector3.UnitZ, out var hit));
        Assert.Same(rb, hit.RigidBody);
    }

    [Fact]
    public void A_disabled_collider_stops_colliding_and_its_partner_hears_the_contact_end()
    {
        using var stage = new PhysicsStage();
        var ground = stage.Ground();
        var box = stage.Box("Box", new Vector3(0f, 0.5f, 0f));
        var recorder = box.Object.AddComponent<ContactRecorder>();
        stage.Frames(10);
        Assert.Contains(recorder.Events, e => e.StartsWith("begin Ground"));

        ground.IsEnabled = false;
        // Half a second of free fall is roughly 1.2 m, enough to carry the box from 0.5 to below
        // -0.5.
        stage.Frames(30);

        Assert.Contains(recorder.Events, e => e.StartsWith("end Ground"));
        Assert.True(box.Transform.Position.Y < -0.5f);
    }

    [Fact]
    public void Colliders_on_children_join_the_parent_body_and_follow_later_changes()
    {
        using var stage = new PhysicsStage();
        stage.World.Gravity = Vector3.Zero;
        var character = stage.Test.Make("Character");
        var rb = character.AddComponent<RigidBody>();
        var body = stage.Test.Make("Body", character);
        body.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var box = body.AddComponent<BoxCollider>();

        Assert.Same(rb, box.AttachedRigidBody);
        Assert.Equal(1, stage.World.BodyCount);
        Assert.True(stage.World.Raycast(new Vector3(0f, 1f, -5f), Vector3.UnitZ, out var hit));
        Assert.Same(box, hit.Collider);
        Assert.Same(rb, hit.RigidBody);

        body.Transform.LocalPosition = new Vector3(3f, 1f, 0f);
        body.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        // The moved and doubled box now spans x 2 to 4, y 0 to 2 and z -1 to 1. The ray at (3.9,
        // 1.9) would miss it at its old size.
        stage.Frames(1);
        Assert.True(stage.World.Raycast(new Vector3(3.9f, 1.9f, -5f), Vector3.UnitZ, out hit));
        Assert.Equal(-1f, hit.Point.Z, 3);

        rb.IsEnabled = false; // the collider stays, now static
        Assert.Null(box.AttachedRigidBody);
        Assert.Equal(1, stage.World.BodyCount);
    }

    /// <summary>Destroys its target from a frame phase, so that the destruction waits for the end of that frame.</summary>
    sealed class DestroyAtFrame : Leverage.Engine.Scenes.SceneSystem
    {
        public Leverage.Engine.Scenes.SceneObject? Target;
        /// <summary>
        /// Starts at -1, which no real count can equal, so a phase that never ran fails the test.
        /// </summary>
        public int BodiesAfterDestroyCall = -1;

        protected override void AfterRoutines()
        {
            if (Target is null) return;
            Target.Destroy();
            BodiesAfterDestroyCall = Scene.GetSystem<PhysicsWorld>().BodyCount;
            Target = null;
        }
    }
}
