/*
 * Drives an Animator frame by frame through a small state machine and checks the state, times and
 * parameter values it reports, plus the effect on pose components of the same object. Setup builds
 * a scene and gives its animator the graph from Controller; a test then sets parameters, runs
 * frames and asserts. Setting a parameter does not change the state by itself: the transition is
 * taken when a frame runs. The expected times assume 1/60 second per frame. The caller of Setup
 * owns the scene, so the tests dispose it through a using declaration.
 */
using System.Numerics;
using Leverage.Engine.Animation;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>Idle ⇄ Cheer on the bool "Sample"; any state → Wave on the trigger "Sample Trigger"; Wave (0.5 s, once) returns to Idle at its end.</summary>
    static AnimatorController Controller() => new(
        new[]
        {
            AnimatorParameter.Bool("Sample"),
            AnimatorParameter.Trigger("Wave"),
            AnimatorParameter.Float("Speed"),
            AnimatorParameter.Int("Mood", 2),
        },
        new[]
        {
            new AnimatorState("Idle", 2f, true,
                new AnimatorTransition("Cheer", AnimatorCondition.If("Sample")),
                new AnimatorTransition("Run", AnimatorCondition.Greater("Speed", 0.5f))),
            new AnimatorState("Cheer", 1f, true, new AnimatorTransition("Idle", AnimatorCondition.IfNot("Sample"))),
            new AnimatorState("Run", 1f, true, new AnimatorTransition("Idle", AnimatorCondition.Less("Speed", 0.5f))),
            new AnimatorState("Wave", 0.5f, false, new AnimatorTransition("Idle") { ExitTime = 1f }),
        },
        defaultState: "Idle",
        anyState: new[] { new AnimatorTransition("Wave", AnimatorCondition.If("Wave")) });

    static (TestScene, Animator) Setup()
    {
        var t = new TestScene();
        var animator = t.Make("leader").AddComponent<Animator>();
        animator.Controller = Controller();
        return (t, animator);
    }

    [Fact]
    public void A_trigger_fires_its_transition_once_and_is_consumed()
    {
        var (t, a) = Setup();
        using var _ = t;
        var entered = new List<string>();
        a.StateEntered += (_, s) => entered.Add(s.Name);
        t.Frames(1);
        a.SetTrigger("Wave");
        Assert.True(a.GetTrigger("Wave"));
        t.Frames(1);
        Assert.Equal("Wave", a.CurrentStateName);
        Assert.False(a.GetTrigger("Wave"));
        // Sixty frames are one second, twice the length of Wave, so its exit-time transition has
        // fired and about half a second of Idle has passed in which a leftover trigger would have
        // shown up.
        t.Frames(60);
        // Back in Idle after the half-second wave, and the consumed trigger did not fire again.
        Assert.Equal(new[] { "Wave", "Idle" }, entered);
        Assert.Equal("Idle", a.CurrentStateName);
    }

    /// <summary>
    /// The transition needs both Ready and Go. While Ready is false the pending trigger survives
    /// five frames; after the reset, Ready alone is not enough; setting Go again lets the
    /// transition fire, which also uses the trigger up.
    /// </summary>
    [Fact]
    public void An_unconsumed_trigger_waits_and_reset_trigger_clears_it()
    {
        var (t, a) = Setup();
        using var _ = t;
        var c = new AnimatorController(
            new[] { AnimatorParameter.Trigger("Go"), AnimatorParameter.Bool("Ready") },
            new[]
            {
                new AnimatorState("A", 1f, true, new AnimatorTransition("B", AnimatorCondition.If("Ready"), AnimatorCondition.If("Go"))),
                new AnimatorState("B"),
            });
        // Replaces the controller from Setup. No default state is named here, and the animator is
        // expected to start in the first one listed.
        a.Controller = c;
        a.SetTrigger("Go");
        t.Frames(5);
        Assert.Equal("A", a.CurrentStateName);
        Assert.True(a.GetTrigger("Go"));
        a.ResetTrigger("Go");
        a.SetBool("Ready", true);
        t.Frames(5);
        Assert.Equal("A", a.CurrentStateName);
        a.SetTrigger("Go");
        t.Frames(1);
        Assert.Equal("B", a.CurrentStateName);
        Assert.False(a.GetTrigger("Go"));
    }

    [Fact]
    public void Bool_transitions_go_and_come_back()
    {
        var (t, a) = Setup();
        using var _ = t;
        t.Frames(3);
        a.SetBool("Sample", true);
        Assert.True(a.GetBool("Sample"));
        Assert.Equal("Idle", a.CurrentStateName);
        t.Frames(1);
        Assert.Equal("Cheer", a.CurrentStateName);
        // The frame that takes the transition adds none of its own time to the new state, so Cheer
        // starts at exactly zero.
        Assert.Equal(0f, a.StateTime);
        t.Frames(10);
        Assert.Equal("Cheer", a.CurrentStateName);
        a.SetBool("Sample", false);
        t.Frames(1);
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Fact]
    public void Float_and_integer_parameters_drive_threshold_transitions()
    {
        var (t, a) = Setup();
        using var _ = t;
        Assert.Equal(2, a.GetInteger("Mood"));
        a.SetInteger("Mood", 5);
        Assert.Equal(5, a.GetInteger("Mood"));
        // The comparison is strict: 0.5 stays in Idle, 0.75 passes Greater 0.5 into Run, and 0.1
        // passes Less 0.5 back to Idle.
        a.SetFloat("Speed", 0.5f);
        t.Frames(1);
        Assert.Equal("Idle", a.CurrentStateName); // not greater than 0.5
        a.SetFloat("Speed", 0.75f);
        t.Frames(1);
        Assert.Equal("Run", a.CurrentStateName);
        a.SetFloat("Speed", 0.1f);
        t.Frames(1);
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Fact]
    public void Unknown_or_mismatched_parameters_are_ignored_but_can_be_asked_about()
    {
        var (t, a) = Setup();
        using var _ = t;
        a.SetBool("Nope", true);
        a.SetTrigger("Nope");
        a.SetFloat("Sample", 3f); // "Sample" is a bool, not a float
        Assert.False(a.GetBool("Nope"));
        Assert.False(a.GetBool("Sample"));
        Assert.Equal(0f, a.GetFloat("Sample"));
        Assert.False(a.HasParameter("Nope"));
        Assert.True(a.HasParameter("Sample"));
        Assert.Contains("Nope", a.IgnoredParameters);
        Assert.Contains("Sample", a.IgnoredParameters);
        t.Frames(2);
        Assert.Equal("Idle", a.CurrentStateName);

        // An animator without a controller has to accept the same calls, and a frame, without
        // throwing.
        var bare = t.Make("bare").AddComponent<Animator>();
        bare.SetBool("Sample", true);
        bare.SetTrigger("Sample");
        Assert.False(bare.GetBool("Sample"));
        Assert.Equal("", bare.CurrentStateName);
        t.Frames(1);
    }

    [Fact]
    public void Normalized_time_counts_loops_of_a_looping_state_and_holds_at_one_for_a_single_play()
    {
        var (t, a) = Setup();
        using var _ = t;
        t.Frames(150); // 2.5 s in the 2-second Idle loop
        // 2.5 s over a length of 2 s is 1.25: one whole loop plus a quarter. PlayPosition keeps
        // only the quarter.
        Assert.Equal(1.25f, a.NormalizedTime, 1e-3f);
        Assert.Equal(0.25f, a.PlayPosition, 1e-3f);
        // A half-second state with no way out: after 60 frames, one second, its normalized time
        // would be 2 if it were not held at 1.
        var once = new AnimatorController(Array.Empty<AnimatorParameter>(), new[] { new AnimatorState("Once", 0.5f, loop: false) });
        a.Controller = once;
        t.Frames(60);
        Assert.Equal(1f, a.NormalizedTime);
        Assert.Equal(1f, a.PlayPosition);
    }

    [Fact]
    public void Scaled_time_drives_the_state_time_and_disabled_animators_stand_still()
    {
        var (t, a) = Setup();
        using var _ = t;
        // At half speed, 60 frames of 1/60 s add 0.5 s to the state time instead of 1 s.
        t.Scene.Time.TimeScale = 0.5f;
        t.Frames(60);
        Assert.Equal(0.5f, a.StateTime, 1e-4f);
        a.IsEnabled = false;
        t.Frames(60);
        Assert.Equal(0.5f, a.StateTime, 1e-4f);
        Assert.Equal(0, t.Scene.GetSystem<AnimatorSystem>().Count);
    }

    /// <summary>
    /// The cases go in order: an undeclared target state, an undeclared parameter, IfNot on a
    /// trigger, Greater on a bool, two states with one name, and a transition with neither a
    /// condition nor an exit time. The last case, a length of zero, is refused earlier, by the
    /// state's own constructor.
    /// </summary>
    [Fact]
    public void Controllers_refuse_names_they_do_not_declare_and_conditions_that_do_not_suit_the_parameter()
    {
        var bools = new[] { AnimatorParameter.Bool("B"), AnimatorParameter.Trigger("T") };
        Assert.Throws<ArgumentException>(() => new AnimatorController(bools, new[] { new AnimatorState("A", 1f, true, new AnimatorTransition("Missing", AnimatorCondition.If("B"))) }));
        Assert.Throws<ArgumentException>(() => new AnimatorController(bools, new[] { new AnimatorState("A", 1f, true, new AnimatorTransition("A", AnimatorCondition.If("Nope"))) }));
        Assert.Throws<ArgumentException>(() => new AnimatorController(bools, new[] { new AnimatorState("A", 1f, true, new AnimatorTransition("A", AnimatorCondition.IfNot("T"))) }));
        Assert.Throws<ArgumentException>(() => new AnimatorController(bools, new[] { new AnimatorState("A", 1f, true, new AnimatorTransition("A", AnimatorCondition.Greater("B", 1))) }));
        Assert.Throws<ArgumentException>(() => new AnimatorController(bools, new[] { new AnimatorState("A"), new AnimatorState("A") }));
        Assert.Throws<ArgumentException>(() => new AnimatorController(bools, new[] { new AnimatorState("A", 1f, true, new AnimatorTransition("A")) }));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimatorState("A", 0f));
    }

    [Fact]
    public void A_procedural_pose_moves_parts_for_the_current_state_and_returns_them_to_rest()
    {
        var (t, a) = Setup();
        using var _ = t;
        // The tracks find their parts by object name, so these children must be called exactly as
        // the Part values below.
        var arm = t.Make("ArmL", a.Object);
        arm.Transform.LocalPosition = new Vector3(0.5f, 1f, 0);
        var body = t.Make("Body", a.Object);
        var pose = a.Object.AddComponent<ProceduralPose>();
        // Hold applies the full 150 degrees from the first moment of Cheer, with no ramp.
        pose.Tracks.Add(new PoseTrack { State = "Cheer", Part = "ArmL", Channel = PoseChannel.Rotation, Amount = new Vector3(0, 0, 150), Wave = PoseWave.Hold });
        // Two cycles in the one-second Cheer make a hop half a second long, so the height of 0.4
        // is reached at 0.25 s, 15 frames after entry.
        pose.Tracks.Add(new PoseTrack { State = "Cheer", Part = "Body", Channel = PoseChannel.Position, Amount = new Vector3(0, 0.4f, 0), Wave = PoseWave.Hop, Cycles = 2 });
        t.Frames(1);
        Assert.Equal(Quaternion.Identity, arm.Transform.LocalRotation);
        a.SetBool("Sample", true);
        t.Frames(1);
        // Cheer has just begun: arm up at once, body at the start of its first hop.
        Assert.Equal(150f, arm.Transform.LocalEulerAngles.Z, 1e-2f);
        Assert.Equal(new Vector3(0.5f, 1f, 0), arm.Transform.LocalPosition);
        t.Frames(15); // a quarter of the 1-second Cheer: the top of the first of two hops
        Assert.Equal(0.4f, body.Transform.LocalPosition.Y, 1e-3f);
        a.SetBool("Sample", false);
        t.Frames(1);
        Assert.Equal(Quaternion.Identity, arm.Transform.LocalRotation);
        Assert.Equal(Vector3.Zero, body.Transform.LocalPosition);
    }

    /// <summary>
    /// Poses nothing; it keeps the arguments of the ApplyPose calls in order, so that an index into
    /// Seen is the frame number counted from zero.
    /// </summary>
    sealed class PoseRecorder : Component, IAnimatedPose
    {
        public readonly List<(string, float)> Seen = new();

        public void ApplyPose(Animator animator, string state, float normalizedTime) => Seen.Add((state, normalizedTime));
    }

    [Fact]
    public void Pose_components_hear_the_state_and_its_play_position_every_frame()
    {
        var (t, a) = Setup();
        using var _ = t;
        var rec = a.Object.AddComponent<PoseRecorder>();
        t.Frames(3);
        Assert.Equal(3, rec.Seen.Count);
        Assert.Equal("Idle", rec.Seen[2].Item1);
        Assert.Equal(3f / 60f / 2f, rec.Seen[2].Item2, 1e-5f);
        a.Play("Wave", 0.5f);
        t.Frames(1);
        Assert.Equal("Wave", rec.Seen[3].Item1);
        // Play takes a normalized start and the next frame still advances it: 0.5 plus 1/60 s over
        // a length of 0.5 s is about 0.533. A transition, by contrast, reports zero in the frame
        // that takes it.
        Assert.Equal(0.5f + 1f / 60f / 0.5f, rec.Seen[3].Item2, 1e-5f);
    }
}
