/*
 * Checks how the physics world turns frame time into fixed steps, and that a simulation is
 * repeatable. Each test builds its own PhysicsStage, adds bodies, runs whole frames and then reads
 * the step count, positions or recorded contact events. The expected figures rest on a step of
 * 1/60 s, so a frame of that length at time scale 1 gives one step. The repeatability test
 * simulates a small scene twice and compares hashes of the final poses.
 */
using System.Numerics;
using Leverage.Engine.Physics;

namespace Leverage.Engine.Tests.Physics;

public class SteppingTests
{
    [Theory]
    [InlineData(1f, 30)]
    [InlineData(0f, 0)]
    [InlineData(2f, 60)]
    [InlineData(0.5f, 15)]
    public void Steps_follow_scaled_time(float timeScale, int expectedSteps)
    {
        using var stage = new PhysicsStage();
        var rb = stage.Sphere("Ball", new Vector3(0f, 100f, 0f));
        stage.World.Gravity = Vector3.Zero;
        rb.Velocity = new Vector3(6f, 0f, 0f);
        stage.Scene.Time.TimeScale = timeScale;

        stage.Frames(30);

        Assert.Equal(expectedSteps, stage.World.StepCount);
        // A step moves the ball 6 / 60 = 0.1 along X, so the 60 steps at scale 2 take it to 6.
        Assert.Equal(expectedSteps * 0.1f, rb.Transform.Position.X, 3);
    }

    [Fact]
    public void A_long_frame_runs_at_most_the_capped_number_of_steps_and_drops_the_rest()
    {
        using var stage = new PhysicsStage();
        stage.Sphere("Ball", Vector3.Zero);
        stage.World.MaxStepsPerFrame = 8;
        // Raised above the 0.5 s frame below, so that the step cap and not the delta-time limit
        // decides how many steps run.
        stage.Scene.Time.MaximumDeltaTime = 1f;

        stage.Scene.RunFrame(0.5, default); // 30 steps' worth
        Assert.Equal(8, stage.World.StepCount);
        stage.Scene.RunFrame(1.0 / 60.0, default);
        // One more step, not eight: the 22 steps beyond the cap were discarded, not carried over.
        Assert.Equal(9, stage.World.StepCount);
    }

    [Fact]
    public void Contacts_come_after_each_step_of_a_frame()
    {
        using var stage = new PhysicsStage();
        stage.Ground();
        var box = stage.Box("Box", new Vector3(0f, 0.5f, 0f));
        var recorder = box.Object.AddComponent<ContactRecorder>();
        stage.Frames(10);
        recorder.Events.Clear();
        // Ten frames have made steps 1 to 10; at double time the next frame holds steps 11 and 12,
        // and each must report its own contact.
        stage.Scene.Time.TimeScale = 2f;

        stage.Frames(1);

        Assert.Equal(["continue Ground @11", "continue Ground @12"], recorder.Events);
    }

    [Fact]
    public void The_same_scene_runs_the_same_bit_for_bit()
    {
        ulong first = RunSmallScene();
        using (var other = new PhysicsStage())
        {
            // Another world in between moves Jitter2's process-wide id counter on.
            for (int i = 0; i < 7; i++) other.Box($"Other{i}", new Vector3(i, 0f, 0f));
        }
        ulong second = RunSmallScene();
        Assert.Equal(first, second);
        // Pinned for this Jitter2 version on x64: a change means the simulation itself changed.
        Assert.Equal(PinnedHash, first);
    }

    const ulong PinnedHash = 14310833644145376551;

    static ulong RunSmallScene()
    {
        using var stage = new PhysicsStage();
        stage.Ground();
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 6; i++)
        {
            var rb = stage.Box($"Box{i}", new Vector3(0.3f * (i % 2), 0.6f + 1.1f * i, 0.1f * i));
            rb.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.1f * i, 0.05f * i, 0f);
            bodies.Add(rb);
        }
        bodies.Add(stage.Sphere("Ball", new Vector3(-2f, 3f, 0f)));
        bodies[^1].Velocity = new Vector3(3f, 0f, 0f);
        stage.Frames(240);

        ulong hash = 14695981039346656037UL;
        foreach (var rb in bodies)
        {
            Vector3 p = rb.Transform.Position;
            Quaternion q = rb.Transform.Rotation;
            foreach (float f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
            {
                // Works on the raw float bits, so even a last-digit difference changes the hash.
                // The order of bodies and components counts too.
                hash ^= BitConverter.SingleToUInt32Bits(f);
                hash *= 1099511628211UL;
            }
        }
        return hash;
    }
}
