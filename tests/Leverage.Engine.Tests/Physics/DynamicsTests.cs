/*
 * Checks how rigid bodies move: balance, ignored pairs and layers, constraints, parenting,
 * teleports, kinematic motion and drag. Each test sets up its own stage, changes bodies through
 * their components and transforms, runs frames and compares the resulting poses and velocities. A
 * frame is one step of 1/60 s, so expected distances follow from speed divided by 60. Where
 * something is expected not to happen, several tests also keep a counterpart for which it does, so
 * that an idle simulation would not pass.
 */
using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Physics;

namespace Leverage.Engine.Tests.Physics;

public class DynamicsTests
{
    /// <summary>
    /// Euler angles run from 0 to 360, so a lean of -10° reads as 350; wrapping before taking the
    /// absolute value gives 10. Just the turn about z counts, which suits bodies held to the XY
    /// plane.
    /// </summary>
    static float TiltDegrees(RigidBody rb) => MathF.Abs(Rotations.WrapSigned(rb.Transform.EulerAngles.Z));

    // Rocks like a weeble; the angular drag settles it within the test's time.
    static RigidBody Capsule(PhysicsStage stage, Vector3 centerOfMass, float tiltDegrees)
    {
        var obj = stage.Test.Make("Character");
        obj.Transform.Position = new Vector3(0f, 1.05f, 0f);
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tiltDegrees * MathF.PI / 180f);
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 2f;
        var rb = obj.AddComponent<RigidBody>();
        // Leaves the body free to turn about z alone, so its lean is a single angle that
        // TiltDegrees can measure.
        rb.Constraints = RigidbodyConstraints.PlaneXY;
        rb.CenterOfMass = centerOfMass;
        rb.AngularDrag = 3f;
        return rb;
    }

    [Fact]
    public void A_body_with_its_centre_of_mass_below_its_origin_rights_itself()
    {
        using var stage = new PhysicsStage();
        stage.Ground();
        // The lower cap curves around a point 0.6 below the origin. With the mass at 1 below,
        // under that point, leaning lifts the mass and gravity turns the body back upright.
        var weighted = Capsule(stage, new Vector3(0f, -1f, 0f), 30f);
        // The local offset turns with the body: at 30° it becomes about (0.5, -0.87, 0), added to
        // the position.
        Assert.Equal(weighted.Transform.Position + Vector3.Transform(new Vector3(0f, -1f, 0f), weighted.Transform.Rotation), weighted.WorldCenterOfMass);

        stage.Frames(300);

        Assert.InRange(TiltDegrees(weighted), 0f, 3f);
        Assert.InRange(weighted.Transform.Position.Y, 0.9f, 1.1f); // standing on its lower cap
    }

    [Fact]
    public void The_same_body_with_a_centred_mass_falls_over()
    {
        using var stage = new PhysicsStage();
        stage.Ground();
        // Here the mass sits 0.6 above the centre of the lower cap, so leaning lowers it and
        // gravity tips the body further.
        var plain = Capsule(stage, Vector3.Zero, 30f);

        stage.Frames(300);

        Assert.InRange(TiltDegrees(plain), 60f, 120f); // lying down
    }

    [Fact]
    public void Ignored_pairs_pass_through_each_other_and_can_collide_again()
    {
        using var stage = new PhysicsStage();
        var ground = stage.Ground();
        var ghost = stage.Box("Ghost", new Vector3(0f, 0.6f, 0f));
        // The counterpart: same height and same ground, but not ignored, so it has to come to
        // rest.
        var solid = stage.Box("Solid", new Vector3(3f, 0.6f, 0f));
        stage.World.IgnoreCollision(ghost.Object.GetComponent<Collider>()!, ground);
        var recorder = ghost.Object.AddComponent<ContactRecorder>();

        stage.Frames(60);

        Assert.True(ghost.Transform.Position.Y < -2f, $"the ghost fell through to {ghost.Transform.Position.Y}");
        Assert.InRange(solid.Transform.Position.Y, 0.45f, 0.51f);
        Assert.Empty(recorder.Events);
        // The colliders are passed in the opposite order to the call above, as the rule holds for
        // the pair whichever comes first.
        Assert.True(stage.World.GetIgnoreCollision(ground, ghost.Object.GetComponent<Collider>()!));

        // The full name is needed because plain Physics would resolve to this test namespace. The
        // final false lifts the rule again.
        global::Leverage.Engine.Physics.Physics.IgnoreCollision(ghost.Object.GetComponent<Collider>()!, ground, false);
        ghost.Transform.Position = new Vector3(0f, 0.6f, 0f);
        // A teleport keeps the velocity, so the speed gained in the long fall has to be cleared by
        // hand.
        ghost.Velocity = Vector3.Zero;
        stage.Frames(60);
        Assert.InRange(ghost.Transform.Position.Y, 0.45f, 0.51f);
    }

    [Fact]
    public void Ignored_layers_pass_through()
    {
        using var stage = new PhysicsStage();
        var ground = stage.Ground();
        ground.Object.Layer = 8;
        var box = stage.Box("Box", new Vector3(0f, 0.6f, 0f));
        box.Object.Layer = 9;
        stage.World.IgnoreLayerCollision(9, 8);

        stage.Frames(60);

        Assert.True(box.Transform.Position.Y < -2f);
        // Set as 9, 8 and read as 8, 9: the order of the layers does not matter.
        Assert.True(stage.World.GetIgnoreLayerCollision(8, 9));
    }

    /// <summary>Passes every pair on to the world's own filter and keeps the names of the pairs it saw.</summary>
    sealed class NarrowPhaseSpy(Jitter2.Collision.INarrowPhaseFilter inner) : Jitter2.Collision.INarrowPhaseFilter
    {
        /// <summary>
        /// Names are joined in ordinal order, so a pair has one key, such as "Bar+Character",
        /// whichever way round the engine passes it.
        /// </summary>
        public readonly HashSet<string> Seen = new();

        /// <summary>
        /// The inner filter's answer and its changes to the ref arguments go back untouched, so
        /// spying does not alter the simulation. Shapes that are not collider shapes are passed on
        /// without being noted.
        /// </summary>
        public bool Filter(Jitter2.Collision.Shapes.RigidBodyShape a, Jitter2.Collision.Shapes.RigidBodyShape b,
            ref Jitter2.LinearMath.JVector pointA, ref Jitter2.LinearMath.JVector pointB, ref Jitter2.LinearMath.JVector normal, ref float penetration)
        {
            if (a is ColliderShape ca && b is ColliderShape cb)
                Seen.Add(string.CompareOrdinal(ca.Collider.Name, cb.Collider.Name) < 0 ? $"{ca.Collider.Name}+{cb.Collider.Name}" : $"{cb.Collider.Name}+{ca.Collider.Name}");
            return inner.Filter(a, b, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }

    [Theory]
    [InlineData("pair", false)]
    [InlineData("pair", true)]
    [InlineData("layers", false)]
    [InlineData("layers", true)]
    public void Ignored_pairs_never_reach_the_contact_test(string rule, bool trigger)
    {
        // A bar held inside a character's capsule, as the game's is: overlapping for good, told to ignore each other.
        using var stage = new PhysicsStage();
        stage.Ground();
        var character = stage.Test.Make("Character");
        character.Transform.Position = new Vector3(0f, 1.05f, 0f);
        var capsule = character.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 2f;
        character.AddComponent<RigidBody>().Constraints = RigidbodyConstraints.PlaneXY;
        // The bar reaches from x = -0.05 to 0.25, within the capsule's radius of 0.4, so the two
        // overlap from the first step.
        var bar = stage.Box("Bar", new Vector3(0.1f, 1.2f, 0f), size: 0.3f);
        bar.UseGravity = false;
        var barCollider = bar.Object.GetComponent<Collider>()!;
        barCollider.IsTrigger = trigger;
        if (rule == "pair") stage.World.IgnoreCollision(capsule, barCollider);
        else
        {
            character.Layer = 3;
            bar.Object.Layer = 4;
            stage.World.IgnoreLayerCollision(3, 4);
        }
        var recorder = character.AddComponent<ContactRecorder>();
        // The world's own filter has to be fetched before the next line replaces it, since the spy
        // delegates to it.
        var spy = new NarrowPhaseSpy(stage.World.Native.NarrowPhaseFilter!);
        stage.World.Native.NarrowPhaseFilter = spy;

        stage.Frames(30);

        Assert.Contains("Character+Ground", spy.Seen); // the spy sees the pairs that are tested
        Assert.DoesNotContain("Bar+Character", spy.Seen);
        Assert.DoesNotContain(recorder.Events, e => e.Contains("Bar", StringComparison.Ordinal));
        Assert.Empty(recorder.TriggerOthers);
    }

    [Fact]
    public void The_plane_constraint_holds_under_an_off_plane_push()
    {
        using var stage = new PhysicsStage();
        stage.Ground();
        var rb = stage.Box("Flat", new Vector3(0f, 2f, 0.25f));
        rb.Constraints = RigidbodyConstraints.PlaneXY;
        // The z part of 5 has to be cancelled by the constraint, while x and y should take effect.
        // The box starts at z = 0.25 to show that it is held in its own plane rather than at zero.
        rb.AddForce(new Vector3(1f, 2f, 5f), ForceMode.VelocityChange);
        rb.AngularVelocity = new Vector3(3f, 4f, 1f);

        // Starts above the box, turned and slightly off to the side, so that its hit also pushes
        // out of the plane.
        var tumbler = stage.Box("Tumbler", new Vector3(-0.3f, 5f, 0.1f));
        tumbler.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0.2f);

        stage.Frames(180); // falls, lands, is hit by the tumbler

        Assert.Equal(0.25f, rb.Transform.Position.Z);
        Vector3 e = rb.Transform.EulerAngles;
        // Angles lie between 0 and 360, so a tiny negative tilt shows up just under 360 and both
        // ends count as zero.
        Assert.True(e.X < 1e-3f || e.X > 360f - 1e-3f, $"tilted about x: {e}");
        Assert.True(e.Y < 1e-3f || e.Y > 360f - 1e-3f, $"turned about y: {e}");
        Assert.Equal(0f, rb.Velocity.Z);
        Assert.True(rb.Transform.Position.X > 0.5f); // the in-plane part of the push acted
    }

    [Fact]
    public void A_dynamic_body_keeps_its_world_pose_when_its_parent_moves()
    {
        using var stage = new PhysicsStage();
        stage.World.Gravity = Vector3.Zero;
        var character = stage.Test.Make("Character");
        var bar = stage.Box("Bar", new Vector3(1f, 2f, 0f), parent: character);
        Assert.True(bar.Transform.KeepsWorldPose);

        character.Transform.Position = new Vector3(5f, 0f, 0f);
        stage.Frames(2);

        Assert.Equal(new Vector3(1f, 2f, 0f), bar.Transform.Position);
        // The world position stays, so the local one is worked out afresh against the moved
        // parent: 1 - 5 = -4.
        Assert.Equal(new Vector3(-4f, 2f, 0f), bar.Transform.LocalPosition);
    }

    [Fact]
    public void A_teleport_by_game_code_is_picked_up_before_the_next_step()
    {
        using var stage = new PhysicsStage();
        stage.World.Gravity = Vector3.Zero;
        var rb = stage.Sphere("Ball", Vector3.Zero);
        rb.Velocity = new Vector3(6f, 0f, 0f);
        stage.Frames(1);
        Assert.Equal(0.1f, rb.Transform.Position.X, 4);

        rb.Transform.Position = new Vector3(0f, 10f, 0f);
        stage.Frames(1);

        // One step at 6 m/s adds 0.1 to the new x of 0. Had the step started from the old pose, x
        // would be 0.2.
        Assert.Equal(new Vector3(0.1f, 10f, 0f).X, rb.Transform.Position.X, 4);
        Assert.Equal(10f, rb.Transform.Position.Y, 4);
        Assert.Equal(6f, rb.Velocity.X, 4);
    }

    [Fact]
    public void A_kinematic_body_moves_exactly_where_it_is_told_and_pushes_dynamic_bodies()
    {
        using var stage = new PhysicsStage();
        stage.Ground();
        var pusher = stage.Box("Pusher", new Vector3(-2f, 0.5f, 0f));
        pusher.IsKinematic = true;
        var crate = stage.Box("Crate", new Vector3(0f, 0.5f, 0f));
        // Unlike a dynamic body, a kinematic one does not hold its world pose against its parent.
        Assert.False(pusher.Transform.KeepsWorldPose);

        for (int i = 1; i <= 60; i++)
        {
            // Targets are absolute, 0.05 apart, and each has to be reached within the one frame
            // that follows.
            pusher.MovePosition(new Vector3(-2f + i * 0.05f, 0.5f, 0f));
            stage.Frames(1);
            Assert.Equal(-2f + i * 0.05f, pusher.Transform.Position.X, 4);
        }

        Assert.Equal(0.5f, pusher.Transform.Position.Y, 4);
        // The pusher ends at x = 1 with its front face at 1.5, so a crate still near its start
        // would mean the push had no effect.
        Assert.True(crate.Transform.Position.X > 1.4f, $"the crate stayed at {crate.Transform.Position.X}");
        Assert.Equal(Vector3.Zero, pusher.Velocity);
    }

    [Fact]
    public void A_kinematic_body_turns_to_the_rotation_it_is_told()
    {
        using var stage = new PhysicsStage();
        var door = stage.Box("Door", new Vector3(0f, 2f, 0f));
        door.IsKinematic = true;
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);

        door.MoveRotation(target);
        stage.Frames(1);

        // For unit quaternions a dot product close to 1 means nearly the same rotation.
        Assert.True(Quaternion.Dot(target, door.Transform.Rotation) > 0.99999f);
        // Gravity is left on here, so an unchanged position also shows that it does not pull a
        // kinematic body.
        Assert.Equal(new Vector3(0f, 2f, 0f), door.Transform.Position);
        Assert.Equal(Vector3.Zero, door.AngularVelocity);
    }

    [Fact]
    public void Switching_to_kinematic_stops_physics_moving_a_body()
    {
        using var stage = new PhysicsStage();
        var rb = stage.Sphere("Bar", new Vector3(0f, 5f, 0f));
        // Lets the ball pick up falling speed first, so the switch happens in mid-motion.
        stage.Frames(10);
        rb.CollisionDetection = CollisionDetectionMode.Discrete;
        rb.IsKinematic = true;
        rb.Velocity = Vector3.Zero;
        Vector3 at = rb.Transform.Position;

        stage.Frames(30);

        // Compared exactly: 30 frames with gravity on must not shift the body at all.
        Assert.Equal(at, rb.Transform.Position);
    }

    [Fact]
    public void Drag_slows_a_body_by_the_documented_factor()
    {
        using var stage = new PhysicsStage();
        stage.World.Gravity = Vector3.Zero;
        var rb = stage.Sphere("Ball", Vector3.Zero);
        rb.Drag = 2f;
        rb.Velocity = new Vector3(10f, 0f, 0f);

        stage.Frames(60);

        // Each step multiplies the speed by 1 / (1 + drag × step time), here about 0.968. After 60
        // steps 10 m/s is down to about 1.4.
        Assert.Equal(10f * MathF.Pow(1f / (1f + 2f / 60f), 60), rb.Velocity.X, 3);
    }
}
