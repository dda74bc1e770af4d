/*
 * Checks that a NaN reaching a rigid body, through its public velocities or through the Jitter2
 * body beneath, is contained: the ball stays finite and near its place, and the world keeps
 * stepping. Both tests first let a ball run for 30 frames above a static slab, then inject the NaN
 * and run a few frames in which the engine must recover.
 */
using System.Numerics;
using Leverage.Engine.Physics;

namespace Leverage.Engine.Tests.Physics;

public class NonFiniteTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_given_a_velocity_that_is_not_a_number_is_put_back_at_rest_and_the_world_goes_on(bool angular)
    {
        using var t = new TestScene();
        var ground = t.Make("Ground");
        ground.Transform.Position = new Vector3(0, -1, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        var ball = t.Make("Ball");
        ball.AddComponent<SphereCollider>();
        var body = ball.AddComponent<RigidBody>();
        t.Frames(30);
        // Kept as the reference: recovery must leave the ball within half a metre of here, not
        // merely at some finite place.
        Vector3 before = ball.Transform.Position;
        if (angular) body.AngularVelocity = new Vector3(0, 0, float.NaN);
        else body.Velocity = new Vector3(float.NaN, 0, 0);
        t.Frames(2);
        Assert.True(float.IsFinite(ball.Transform.Position.X) && float.IsFinite(ball.Transform.Rotation.W), $"{ball.Transform.Position} {ball.Transform.Rotation}");
        Assert.True(Vector3.Distance(before, ball.Transform.Position) < 0.5f, $"{before} -> {ball.Transform.Position}");
        t.Frames(30);
        Assert.True(float.IsFinite(body.Velocity.X));
        // Taking it out of the world afterwards is safe.
        ball.DestroyImmediate();
        t.Frames(1);
    }

    [Fact]
    public void A_body_whose_solver_increments_turned_to_nan_moves_again_after_it_is_put_back()
    {
        using var t = new TestScene();
        var log = t.Scene.Log.Capture();
        t.Scene.Log.Forced = true;
        var ground = t.Make("Ground");
        ground.Transform.Position = new Vector3(0, -1, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        var ball = t.Make("Ball");
        ball.AddComponent<SphereCollider>();
        var body = ball.AddComponent<RigidBody>();
        body.Constraints = RigidbodyConstraints.PlaneXY;
        t.Frames(30);

        // The solver's own per-step increment went bad once (a degenerate step): it must not stay bad.
        body.Body!.Data.DeltaAngularVelocity = new Jitter2.LinearMath.JVector(0, 0, float.NaN);
        // Recovery happens in these frames, so the velocity set next acts on a restored body.
        t.Frames(3);
        body.Velocity = new Vector3(2, 0, 0);
        t.Frames(10);

        // Ten frames at 2 m/s cover about 0.33 m; 0.2 leaves room for losses such as friction.
        Assert.True(ball.Transform.Position.X > 0.2f, $"the ball stayed at {ball.Transform.Position}");
        // Exactly one message over all the frames: a NaN that survived the reset would be reported
        // again.
        Assert.Single(log, l => l.Contains("left the real numbers", StringComparison.Ordinal));
    }
}
