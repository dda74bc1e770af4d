/*
 * Checks that contact events and resting height stay right for a body whose velocity and rotation
 * are overwritten every frame, or whose position is set from outside. A helper lays a capsule just
 * above the ground with a recorder and a driver component on it. The driver pulls the bar towards
 * a target each frame, and the tests place that target below the ground or lift it clear, then
 * read the recorder's step-stamped events and the bar's height.
 */
using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Physics;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Tests.Physics;

public class TeleportContactTests
{
    /// <summary>Drives a bar the way the swing control does: velocities zeroed, a velocity change towards a target, a new rotation every frame.</summary>
    sealed class BarDriver : Component
    {
        public RigidBody Body = null!;
        public Vector3 Target;
        public bool Turning = true;
        int _frame;

        protected override void Frame()
        {
            Body.Velocity = Vector3.Zero;
            Body.AngularVelocity = Vector3.Zero;
            // The pull is proportional to the distance left. From Y 0.3 to a target at -0.3 it
            // asks for -0.6 * 15 = -9 units per second, which is 0.15 in a step of 1/60 s.
            Body.AddForce((Target - Body.Position) * 15f, ForceMode.VelocityChange);
            if (Turning)
            {
                _frame++;
                // A sway of at most 0.01 radians either way: enough to write a new rotation every
                // frame while the bar stays practically level.
                float angle = 0.01f * MathF.Sin(_frame * 0.5f);
                Body.Transform.Rotation = Rotations.LookRotation(new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f), Vector3.UnitY);
            }
            Body.Velocity = Vector3.Zero;
        }
    }

    static (RigidBody Bar, ContactRecorder Recorder, BarDriver Driver) LyingBar(PhysicsStage stage, float targetY)
    {
        stage.Ground();
        var obj = stage.Test.Make("Bar");
        obj.Transform.Position = new Vector3(0f, 0.3f, 0f);
        obj.Transform.Rotation = Rotations.LookRotation(Vector3.UnitX, Vector3.UnitY);
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.09f;
        capsule.Height = 1.3f;
        // The capsule runs along its local Z, which the rotation above points along world X, so
        // the bar lies flat. With a radius of 0.09 and its centre at 0.3, it starts 0.21 clear of
        // the ground.
        capsule.Direction = CapsuleDirection.Z;
        var rb = obj.AddComponent<RigidBody>();
        rb.Mass = 0.4f;
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.PlaneXY;
        var recorder = obj.AddComponent<ContactRecorder>();
        var driver = obj.AddComponent<BarDriver>();
        // Must be set before the first frame runs, because the driver uses the body without a null
        // check.
        driver.Body = rb;
        driver.Target = new Vector3(0f, targetY, 0f);
        return (rb, recorder, driver);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bar_pressed_into_the_ground_keeps_its_contact_whether_or_not_it_is_turned_every_frame(bool turning)
    {
        using var stage = new PhysicsStage();
        var (bar, recorder, driver) = LyingBar(stage, targetY: -0.3f);
        driver.Turning = turning;

        stage.Frames(60);

        var begins = recorder.Events.FindAll(e => e.StartsWith("begin"));
        Assert.Single(begins);
        Assert.DoesNotContain(recorder.Events, e => e.StartsWith("end"));
        long beginStep = long.Parse(begins[0].Split('@')[1]);
        Assert.InRange(beginStep, 1, 10);
        int at = recorder.Events.IndexOf(begins[0]);
        var after = recorder.Events.GetRange(at + 1, recorder.Events.Count - at - 1);
        // One event per step with no gap: a begin at step 3 must be followed by 57 continues,
        // numbered 4 to 60.
        Assert.Equal(60 - beginStep, after.Count);
        for (int i = 0; i < after.Count; i++) Assert.Equal($"continue Ground @{beginStep + 1 + i}", after[i]);
        // The ground holds it: the centre of the 0.09 thick bar stays near 0.09 above the top face.
        Assert.InRange(bar.Position.Y, 0.05f, 0.1f);
    }

    [Fact]
    public void A_turned_bar_held_on_the_ground_does_not_sink_in()
    {
        using var stage = new PhysicsStage();
        var (bar, _, _) = LyingBar(stage, targetY: -0.3f);
        float lowest = float.MaxValue;
        for (int i = 0; i < 60; i++)
        {
            stage.Frames(1);
            // The first 20 frames are left out as landing time. After that every frame is sampled,
            // since the final height alone would miss a brief dip.
            if (i >= 20) lowest = MathF.Min(lowest, bar.Position.Y);
        }
        Assert.True(lowest > 0.05f, $"the bar's centre went down to {lowest}");
    }

    [Fact]
    public void A_teleport_that_lifts_the_bar_clear_ends_the_contact_in_the_next_step()
    {
        using var stage = new PhysicsStage();
        var (bar, recorder, driver) = LyingBar(stage, targetY: -0.3f);
        stage.Frames(30);
        Assert.Contains(recorder.Events, e => e.StartsWith("begin"));

        // The target moves along with the bar; otherwise the driver would pull it straight back
        // down and could start a new contact.
        driver.Target = new Vector3(0f, 2f, 0f);
        bar.Transform.Position = new Vector3(0f, 2f, 0f);
        long before = stage.World.StepCount;
        recorder.Events.Clear();
        stage.Frames(5);

        Assert.Equal([$"end Ground @{before + 1}"], recorder.Events);
    }
}
