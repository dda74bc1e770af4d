/*
 * Checks how forces, set velocities, gravity and sleep act on a RigidBody. AddForce only collects
 * a change, which the next step applies once on top of the current velocity, so the tests read
 * Velocity both before and after running frames. Expected numbers follow from steps of 1/60 s.
 */
using System.Numerics;
using Leverage.Engine.Physics;

namespace Leverage.Engine.Tests.Physics;

public class RigidBodyTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// VelocityChange and Acceleration ignore mass, Impulse and Force divide by it, and
    /// Acceleration and Force also act over the step's time. For example, an impulse of 3 on 10 kg
    /// gives 0.3, and a force of 120 on 2 kg gives 120 / 2 / 60 = 1.
    /// </summary>
    [Theory]
    [InlineData(1f, ForceMode.VelocityChange, 2f, 2f)]
    [InlineData(10f, ForceMode.VelocityChange, 2f, 2f)]
    [InlineData(1f, ForceMode.Acceleration, 60f, 1f)]
    [InlineData(10f, ForceMode.Acceleration, 60f, 1f)]
    [InlineData(1f, ForceMode.Impulse, 3f, 3f)]
    [InlineData(10f, ForceMode.Impulse, 3f, 0.3f)]
    [InlineData(2f, ForceMode.Force, 120f, 1f)]
    public void An_added_vector_changes_the_velocity_in_the_next_step_only(float mass, ForceMode mode, float added, float expectedChange)
    {
        using var stage = new PhysicsStage();
        stage.World.Gravity = Vector3.Zero;
        var rb = stage.Sphere("Ball", new Vector3(0f, 5f, 0f), mass: mass);
        rb.AddForce(new Vector3(added, 0f, 0f), mode);

        Assert.Equal(0f, rb.Velocity.X); // nothing happens before the step
        stage.Frames(1);
        Assert.Equal(expectedChange, rb.Velocity.X, 4);
        stage.Frames(1);
        Assert.Equal(expectedChange, rb.Velocity.X, 4); // applied once, not again
    }

    [Fact]
    public void Velocity_changes_of_one_frame_add_up_on_top_of_a_velocity_set_in_that_frame()
    {
        using var stage = new PhysicsStage();
        stage.World.Gravity = Vector3.Zero;
        var rb = stage.Sphere("Ball", new Vector3(0f, 5f, 0f));
        stage.Frames(1);

        rb.AddForce(new Vector3(2f, 0f, 0f), ForceMode.VelocityChange);
        rb.Velocity = new Vector3(1f, 0f, 0f); // set directly after the first addition: still the base
        rb.AddForce(new Vector3(0.5f, 1f, 0f), ForceMode.VelocityChange);
        rb.AddForce(new Vector3(0f, 60f, 0f), ForceMode.Acceleration);
        // Reading Velocity shows only the base that was set; the collected additions are still
        // waiting.
        Assert.Equal(new Vector3(1f, 0f, 0f), rb.Velocity);

        stage.Frames(1);
        // x is 1 + 2 + 0.5, so setting the velocity did not drop the earlier addition; y is 1 + 60
        // / 60.
        Assert.Equal(3.5f, rb.Velocity.X, 4);
        Assert.Equal(2f, rb.Velocity.Y, 4);
    }

    [Fact]
    public void Gravity_accelerates_a_free_body_by_g_per_second()
    {
        using var stage = new PhysicsStage();
        var rb = stage.Sphere("Ball", new Vector3(0f, 50f, 0f));
        stage.Frames(60);
        Assert.Equal(60, stage.World.StepCount);
        // Jitter2 turns gravity into velocity one step late: 59 steps' worth after 60.
        Assert.InRange(rb.Velocity.Y, -9.82f, -9.6f);
        // One second of fall is about 4.9 m; 4.5 allows for the late first step.
        Assert.True(rb.Transform.Position.Y < 50f - 4.5f);
    }

    [Fact]
    public void A_velocity_change_wakes_a_sleeping_body()
    {
        using var stage = new PhysicsStage();
        stage.Ground();
        var rb = stage.Box("Box", new Vector3(0f, 0.5f, 0f));
        // Three seconds at rest, long enough for the box to fall asleep.
        stage.Frames(180);
        Assert.True(rb.IsSleeping);

        rb.AddForce(new Vector3(0f, 3f, 0f), ForceMode.VelocityChange);
        stage.Frames(1);

        Assert.False(rb.IsSleeping);
        // One step of gravity takes at most about 0.16 from the 3 m/s.
        Assert.InRange(rb.Velocity.Y, 2.7f, 3f);
        // The step itself must move the box: 3 / 60 lifts it by about 0.05 m.
        Assert.True(rb.Transform.Position.Y > 0.53f);
    }
}
