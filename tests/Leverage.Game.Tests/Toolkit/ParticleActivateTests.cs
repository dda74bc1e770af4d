/*
 * Checks SystemFunc.ParticleActivate, which shows or hides an object together with the particle
 * systems on it and its children. Showing is finished within the starting call. Hiding stops
 * emission first, waits over several frames until the particles have died, and only then
 * deactivates the object. Effect builds the two-level target, and the rig advances the frames.
 */
using Leverage.Engine.Particles;
using Leverage.Engine.Scenes;
using Leverage.Game.Toolkit;

namespace Leverage.Game.Tests.Toolkit;

public sealed class ParticleActivateTests : IDisposable
{
    readonly RoutineRig _rig = new();

    public void Dispose() => _rig.Dispose();

    (SceneObject Effect, ParticleSystem Own, ParticleSystem Child) Effect()
    {
        var effect = _rig.Make("Effect");
        var own = effect.AddComponent<ParticleSystem>();
        var child = _rig.Make("Sparks", effect).AddComponent<ParticleSystem>();
        foreach (var system in new[] { own, child })
        {
            // Nothing plays until a test or the routine asks for it. Looping keeps emission going
            // until it is stopped, and the half-second lifetime bounds the wait for the last
            // particle to about 30 frames.
            system.Main.PlayOnStart = false;
            system.Main.Loop = true;
            system.Main.StartLifetime = 0.5f;
        }
        return (effect, own, child);
    }

    [Fact]
    public void Activating_shows_the_target_plays_its_systems_and_ends_in_the_starting_frame()
    {
        var (effect, own, child) = Effect();
        effect.SetActive(false);
        var routine = _rig.Start(SystemFunc.ParticleActivate(effect, true));
        Assert.True(routine.IsDone);
        Assert.True(effect.ActiveSelf);
        Assert.True(own.IsPlaying && child.IsPlaying);
        Assert.Equal("ParticleActivate(Effect (SceneObject), True)", _rig.Lines[^1]);
    }

    [Fact]
    public void Deactivating_stops_emission_lets_the_particles_die_out_then_hides_the_target_one_frame_later()
    {
        var (effect, own, child) = Effect();
        own.Play();
        _rig.Frames(30);
        var routine = _rig.Start(SystemFunc.ParticleActivate(effect, false));
        Assert.False(own.IsEmitting || child.IsEmitting);
        Assert.True(own.ParticleCount > 0, "particles already out live on");
        int frames = 0;
        // The object must stay active for as long as any particle lives, or the last ones would
        // vanish at once. The upper bound of 40 leaves some slack over the 30-frame lifetime.
        while (own.IsAlive(withChildren: true))
        {
            _rig.Frame();
            frames++;
            Assert.True(effect.ActiveSelf, "hidden while particles still showed");
        }
        Assert.InRange(frames, 2, 40);
        // The routine's next pass finds nothing alive; the one after hides the target.
        _rig.Frame();
        Assert.True(effect.ActiveSelf);
        _rig.Frame();
        Assert.False(effect.ActiveSelf);
        Assert.True(effect.IsAlive);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void A_target_destroyed_during_the_wait_ends_the_routine_untouched()
    {
        var (effect, own, _) = Effect();
        own.Play();
        _rig.Frames(10);
        var routine = _rig.Start(SystemFunc.ParticleActivate(effect, false));
        _rig.Frame();
        // Destroyed while the routine waits for particles: its next resume has to end without
        // querying or hiding the target.
        effect.DestroyImmediate();
        _rig.Frame();
        Assert.True(routine.IsDone);
    }
}
