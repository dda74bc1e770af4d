/*
 * Tests how RemoteController drives an animator, runs groups of routines and swaps shaders on a
 * character's renderers. xUnit builds a new instance for each test, so each one gets a fresh
 * RoutineRig with one character, and Dispose takes the rig down again. The routine tests start
 * RunCoroutines on the rig, step it frame by frame, and read two things: the log that Steps fills
 * and Status.enumerators, the record of the running group. A waiting group holds back until that
 * record is cleared, an interrupting one replaces it, and it is null again once no group runs.
 */
using System.Collections;
using Leverage.Engine.Animation;
using Leverage.Engine.Rendering;
using Leverage.Game.Character;
using Leverage.Game.Tests.Toolkit;
using static Leverage.Game.Character.RemoteController;

namespace Leverage.Game.Tests.Character;

public sealed class RemoteControllerTests : IDisposable
{
    readonly RoutineRig _rig = new();
    readonly RemoteController _remote;
    readonly Animator _animator;

    public RemoteControllerTests()
    {
        (_animator, _remote) = Character("Character", AnimatorParameter.Bool("Sample"));
    }

    (Animator, RemoteController) Character(string name, AnimatorParameter parameter)
    {
        // The order matters: the controller looks for its Animator when it is created, so the
        // Animator has to be on the object before RemoteController is added. The parameter is
        // named "Sample" by the callers because the motions reach it by their own name.
        var character = _rig.Make(name);
        var animator = character.AddComponent<Animator>();
        animator.Controller = new AnimatorController([parameter], [new AnimatorState("Idle")], defaultState: "Idle");
        return (animator, character.AddComponent<RemoteController>());
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_animator_is_found_on_creation_and_the_motions_address_its_parameters_by_name()
    {
        Assert.Same(_animator, _remote._animator);
        _remote.BoolAnimation(BoolMotionType.Sample);
        _remote.BoolAnimation(BoolMotionType.Sample); // the motion already on stays on
        Assert.True(_animator.GetBool("Sample"));
        Assert.Equal(BoolMotionType.Sample, _remote.Status.boolMotionType);
        // The engine's animator holds one parameter per name: the trigger lives on a second character.
        var (triggered, remote) = Character("Waver", AnimatorParameter.Trigger("Sample"));
        remote.TriggerAnimation(TriggerMotionType.Sample);
        Assert.True(triggered.GetTrigger("Sample"));

        // Without an Animator the controller is still created, with a null _animator. The failure
        // comes only when a motion is asked for, and its message names the missing component.
        var bare = _rig.Make("Bare").AddComponent<RemoteController>();
        Assert.Null(bare._animator);
        var error = Assert.Throws<InvalidOperationException>(() => bare.BoolAnimation(BoolMotionType.Sample));
        Assert.Contains("Animator", error.Message);
    }

    /// <summary>A routine of <paramref name="steps"/> steps that records each step under its name.</summary>
    static IEnumerator Steps(string name, int steps, List<string> log)
    {
        for (int i = 0; i < steps; i++)
        {
            // The entry is written before the yield, so a routine logs step 0 on its first resume
            // and one more on each later one: three steps write a0, a1 and a2, and the fourth
            // resume ends the routine.
            log.Add(name + i);
            yield return null;
        }
    }

    [Fact]
    public void A_waiting_group_starts_only_in_the_frame_the_running_groups_record_is_cleared()
    {
        var log = new List<string>();
        var first = new[] { Steps("a", 3, log) };
        var second = new[] { Steps("b", 2, log) };
        var running = _rig.Start(_remote.RunCoroutines(RunType.Waiting, first));
        Assert.Equal("RunCoroutines(Waiting, System.Collections.IEnumerator[])", _rig.Lines[^1]);
        Assert.Same(first, _remote.Status.enumerators);
        var waiting = _rig.Start(_remote.RunCoroutines(RunType.Waiting, second));
        // Minus one means not seen yet, so each variable keeps the first frame in which its
        // condition held. Ten frames leave room for the three steps of a followed by the two of b.
        long cleared = -1, started = -1;
        for (int i = 0; i < 10; i++)
        {
            _rig.Frame();
            if (cleared < 0 && running.IsDone) cleared = _rig.Scene.Time.FrameCount;
            if (started < 0 && log.Contains("b0")) started = _rig.Scene.Time.FrameCount;
        }
        // Equal frame numbers mean that no idle frame lies between the two groups; the log order
        // below rules out an overlap.
        Assert.Equal(cleared, started);
        Assert.Equal(new[] { "a0", "a1", "a2", "b0", "b1" }, log);
        Assert.True(waiting.IsDone);
        Assert.Null(_remote.Status.enumerators);
    }

    [Fact]
    public void An_interrupting_group_stops_the_running_groups_routines_and_starts_at_once()
    {
        var log = new List<string>();
        // A hundred steps outlast the frames played here, so these routines can end only by being
        // stopped.
        var first = new[] { Steps("a", 100, log), Steps("c", 100, log) };
        var second = new[] { Steps("b", 3, log) };
        var running = _rig.Start(_remote.RunCoroutines(RunType.Waiting, first));
        _rig.Frames(2);
        var interrupting = _rig.Start(_remote.RunCoroutines(RunType.Inturrupt, second));
        Assert.Equal("b0", log[^1]); // its first resume starts the group
        Assert.Same(second, _remote.Status.enumerators);
        _rig.Frames(2); // the stopped routines' runner sees nothing advance, then ends
        Assert.True(running.IsDone);
        Assert.Same(second, _remote.Status.enumerators); // the interrupted routine leaves the new record alone
        _rig.Frames(3);
        // Routines a and c log step 0 when started and steps 1 and 2 in the next two frames. b0
        // comes from Start itself, b1 and b2 from later frames. A missing a3 shows that the first
        // group was stopped before it could advance again.
        Assert.Equal(new[] { "a0", "c0", "a1", "c1", "a2", "c2", "b0", "b1", "b2" }, log);
        Assert.True(interrupting.IsDone);
        Assert.Null(_remote.Status.enumerators);
    }

    [Fact]
    public void Interrupting_with_nothing_running_stops_nothing_and_an_empty_group_ends_after_a_frame()
    {
        var log = new List<string>();
        // Started on the rig directly and not through RunCoroutines, so no record names it. It
        // would end early if an interruption stopped more than the recorded group; its 50 steps
        // outlast the single frame played.
        var other = _rig.Start(Steps("x", 50, log));
        var empty = _rig.Start(_remote.RunCoroutines(RunType.Inturrupt, []));
        Assert.NotNull(_remote.Status.enumerators);
        _rig.Frame();
        Assert.True(empty.IsDone);
        Assert.Null(_remote.Status.enumerators);
        Assert.False(other.IsDone);
    }

    [Fact]
    public void Stopping_the_routine_that_runs_a_group_stops_the_group_and_clears_the_record()
    {
        var log = new List<string>();
        var routine = _rig.Start(_remote.RunCoroutines(RunType.Waiting, [Steps("a", 100, log)]));
        _rig.Frames(3);
        routine.Stop();
        _rig.Frames(3);
        // One step at the start and one in each of the first three frames make 4; the three frames
        // after the stop add none.
        Assert.Equal(4, log.Count);
        Assert.Null(_remote.Status.enumerators);
    }

    [Fact]
    public void ChangeShader_gives_every_renderer_its_own_dissolving_material_and_leaves_the_shared_one_alone()
    {
        var shared = new Material(_rig.Scene.Graphics.FindShader("Standard")) { Name = "Shared" };
        var body = Primitive.Create(PrimitiveType.Capsule, _rig.Scene, "Body", shared);
        body.SetParent(_remote.Object);
        var arm = Primitive.Create(PrimitiveType.Cube, _rig.Scene, "Arm", shared);
        // The arm is a grandchild of the character, so it changes only if the search goes deeper
        // than direct children.
        arm.SetParent(body);
        var hidden = Primitive.Create(PrimitiveType.Cube, _rig.Scene, "Hidden", shared);
        hidden.SetParent(_remote.Object);
        hidden.SetActive(false);
        var bystander = Primitive.Create(PrimitiveType.Sphere, _rig.Scene, "Bystander", shared);

        _remote.ChangeShader(ShaderType.Dissolve);
        Assert.Equal("ChangeShader(Dissolve)", _rig.Lines[^1]);
        var dissolve = _rig.Scene.Graphics.FindShader("Dissolve");
        Assert.NotNull(dissolve);
        var bodyMaterial = body.GetComponent<MeshRenderer>()!.SharedMaterial!;
        var armMaterial = arm.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Same(dissolve, bodyMaterial.Shader);
        Assert.Same(dissolve, armMaterial.Shader);
        Assert.NotSame(bodyMaterial, armMaterial);
        Assert.NotSame(shared, bodyMaterial);
        Assert.Equal("Standard", shared.Shader!.Name);
        Assert.Same(shared, bystander.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Same(shared, hidden.GetComponent<MeshRenderer>()!.SharedMaterial); // inactive: left out
    }

    [Fact]
    public void A_shader_that_does_not_exist_is_reported_and_changes_no_material()
    {
        var shared = new Material(_rig.Scene.Graphics.FindShader("Standard")) { Name = "Shared" };
        var body = Primitive.Create(PrimitiveType.Cube, _rig.Scene, "Body", shared);
        body.SetParent(_remote.Object);
        // A value the enum does not define formats as its number, which is why the warning shows 7
        // both in the call and in the shader name.
        _remote.ChangeShader((ShaderType)7);
        Assert.Same(shared, body.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal("Standard", shared.Shader!.Name);
        Assert.Contains(_rig.Scene.Diagnostics.Warnings, w => w.Contains("ChangeShader(7) on Character") && w.Contains("\"Shader/7\""));
    }
}
