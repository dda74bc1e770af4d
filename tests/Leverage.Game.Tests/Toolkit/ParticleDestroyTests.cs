/*
 * Checks the routine made by SystemFunc.ParticleDestroy, which waits until the particle systems it
 * collected from a target are dead and then destroys the target. Each test builds objects in a
 * bare scene, starts the routine on a separate runner component and steps the host by counted
 * frames. The frame counts are the point: the routine runs once inside StartRoutine, and after
 * that its progress shows only between RunFrame calls. The scene, host, runner and captured log
 * are shared by the helpers and made anew for each test.
 */
using Leverage.Engine.Hosting;
using Leverage.Engine.Particles;
using Leverage.Engine.Scenes;
using Leverage.Game.Toolkit;

namespace Leverage.Game.Tests.Toolkit;

public sealed class ParticleDestroyTests : IDisposable
{
    readonly Scene _scene = new();
    readonly GameHost _host;
    readonly Component _runner;
    readonly List<string> _lines;

    public ParticleDestroyTests()
    {
        _host = new GameHost(_scene);
        // The list is live: lines logged after this call appear in it, so the tests read it later
        // without capturing again.
        _lines = _scene.Log.Capture();
        _scene.Log.Enabled = true;
        // The routine is hosted away from every target, so a target's deactivation or destruction
        // reaches it through its own checks.
        _runner = new SceneObject("Runner", _scene).AddComponent<Runner>();
    }

    public void Dispose() => _scene.Dispose();

    sealed class Runner : Component;

    /// <summary>An effect whose particle systems are switched on and off by the test (nothing plays by itself).</summary>
    ParticleSystem System(SceneObject on)
    {
        var system = on.AddComponent<ParticleSystem>();
        system.Main.PlayOnStart = false;
        system.Main.Loop = true;
        return system;
    }

    SceneObject Make(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, _scene);
        if (parent is not null) obj.SetParent(parent, keepWorld: false);
        return obj;
    }

    [Fact]
    public void The_target_goes_one_frame_after_the_first_pass_in_which_none_of_its_systems_was_alive()
    {
        var target = Make("Effect");
        var own = System(target);
        var child = System(Make("Sparks", target));
        own.Play();
        child.Play();
        _runner.StartRoutine(SystemFunc.ParticleDestroy(target));
        // Already logged before any frame has run, because StartRoutine carries the routine to its
        // first yield.
        Assert.Equal(new[] { "ParticleDestroy(Effect (SceneObject))" }, _lines);

        _host.Run(5);
        own.Stop(withChildren: false, ParticleStopBehavior.StopEmittingAndClear);
        _host.Run(5); // the child still lives: each collected system counts for itself
        Assert.True(target.IsAlive);

        child.Stop(withChildren: false, ParticleStopBehavior.StopEmittingAndClear);
        _host.RunFrame(); // the pass that finds nothing alive
        Assert.True(target.IsAlive);
        _host.RunFrame();
        Assert.False(target.IsAlive);
    }

    [Fact]
    public void Systems_that_were_inactive_at_the_start_are_not_waited_for()
    {
        var target = Make("Effect");
        var own = System(target);
        var late = Make("Late", target);
        late.SetActive(false);
        var lateSystem = System(late);
        own.Play();
        _runner.StartRoutine(SystemFunc.ParticleDestroy(target));
        // Switched on only after the routine has collected its systems, so this one is not in the
        // set although it sits under the target.
        late.SetActive(true);
        lateSystem.Play();
        _host.Run(2);
        own.Stop(withChildren: false, ParticleStopBehavior.StopEmittingAndClear);
        _host.RunFrame(); // the pass that finds the collected system dead, the late one still playing
        Assert.True(lateSystem.IsAlive(withChildren: false));
        _host.RunFrame();
        // The target goes, and the late system with it, while that system was still playing a
        // frame earlier.
        Assert.False(target.IsAlive);
    }

    [Fact]
    public void A_stopped_system_still_showing_particles_is_waited_for()
    {
        var target = Make("Effect");
        var own = System(target);
        // The frame counts below straddle this lifetime: after 20 frames the particles must still
        // be out, after 50 they must be gone and the target with them.
        own.Main.StartLifetime = 0.5f;
        own.Play();
        _host.Run(3);
        // Puts particles out for certain, whatever three frames of ordinary emission have
        // produced.
        own.Emit(3);
        own.Stop(); // stops emitting, the particles out live on
        _runner.StartRoutine(SystemFunc.ParticleDestroy(target));
        _host.Run(20);
        Assert.True(own.ParticleCount > 0);
        Assert.True(target.IsAlive);
        _host.Run(30);
        Assert.False(target.IsAlive);
    }

    [Theory]
    [InlineData(false)] // an object with no particle systems: one frame after the start
    [InlineData(true)] // an inactive object: on the first resume
    public void Without_anything_alive_to_wait_for_the_target_goes_at_once_or_a_frame_later(bool inactive)
    {
        var target = Make("Effect");
        if (inactive) target.SetActive(false);
        _runner.StartRoutine(SystemFunc.ParticleDestroy(target));
        // The inactive target is already destroyed inside StartRoutine; the active one without
        // systems survives until the next frame.
        Assert.Equal(!inactive, target.IsAlive);
        _host.RunFrame();
        Assert.False(target.IsAlive);
    }

    [Fact]
    public void A_target_deactivated_or_destroyed_by_others_ends_the_wait()
    {
        var deactivated = Make("A");
        System(deactivated).Play();
        var destroyed = Make("B");
        System(destroyed).Play();
        var first = _runner.StartRoutine(SystemFunc.ParticleDestroy(deactivated));
        var second = _runner.StartRoutine(SystemFunc.ParticleDestroy(destroyed));
        _host.Run(3);
        deactivated.SetActive(false);
        destroyed.DestroyImmediate();
        _host.RunFrame();
        // Deactivation does not spare the target: the routine stops waiting and destroys it. For
        // the one already destroyed it only has to end.
        Assert.False(deactivated.IsAlive);
        Assert.True(first.IsDone);
        Assert.True(second.IsDone);
    }
}
