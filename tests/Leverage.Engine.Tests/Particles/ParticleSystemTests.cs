/*
 * Checks the particle simulation by stepping frames of a sixtieth of a second and reading counts,
 * positions and colours, with nothing drawn. Make gives a stopped system; a test then sets what
 * else it needs, calls Play and advances the scene with Frames. Many expected numbers rest on one
 * rule: a burst at time 0 is born in the first frame after Play and starts to age in the next.
 * Half a second of life is therefore reached after 31 frames, not 30.
 */
using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Particles;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>A stopped system on a new object with the given settings; no emission unless asked.</summary>
    static ParticleSystem Make(TestScene t, string name = "effect", SceneObject? parent = null, float duration = 1f, bool loop = false,
        float lifetime = 1f, float rate = 0f, params ParticleBurst[] bursts)
    {
        var obj = t.Make(name, parent);
        var ps = new ParticleSystem();
        // Has to be off before AddComponent, or a system on an active object would start at once,
        // before the test has finished setting it up.
        ps.Main.PlayOnStart = false;
        ps.Main.Duration = duration;
        ps.Main.Loop = loop;
        ps.Main.StartLifetime = lifetime;
        ps.Emission.RatePerSecond = rate;
        // A call without bursts passes an empty array, which together with the default rate of 0
        // leaves the system emitting nothing.
        ps.Emission.SetBursts(bursts);
        obj.AddComponent(ps);
        return ps;
    }

    [Fact]
    public void A_system_is_alive_until_its_last_particle_has_gone()
    {
        using var t = new TestScene();
        var ps = Make(t, duration: 0.5f, lifetime: 2f, bursts: new ParticleBurst(0f, 5));
        Assert.False(ps.IsAlive());
        ps.Play();
        t.Frames(1);
        Assert.Equal(5, ps.ParticleCount);
        t.Frames(30); // the half-second duration is over: no more emitting, particles still out
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive());
        // A system whose duration has run out still counts as playing while particles are left; it
        // turns to stopped when the last one goes.
        Assert.True(ps.IsPlaying);
        // Brings the total to 120 frames. The first was the birth, so the particles are 119/60 s
        // old, one step short of their two seconds.
        t.Frames(119 - 30);
        Assert.True(ps.IsAlive());
        Assert.Equal(5, ps.ParticleCount);
        t.Frames(1); // two seconds after their birth
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void Stop_ends_emission_and_the_particles_out_live_their_lifetime()
    {
        using var t = new TestScene();
        var ps = Make(t, loop: true, lifetime: 1f, rate: 30f);
        ps.Play();
        t.Frames(60);
        int before = ps.ParticleCount;
        // Sixty frames at 30 per second give about 30 particles; the range leaves room for one
        // emitted or expired at either end of the second.
        Assert.InRange(before, 28, 31);
        ps.Stop();
        Assert.False(ps.IsEmitting);
        // Stop ends playing at once even with particles left, unlike a duration that merely runs
        // out.
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsAlive());
        int last = before;
        // With emission over the count may only fall. After 59 frames the youngest particle still
        // has a little of its one second left, and the two frames that follow take it past the
        // end.
        for (int i = 0; i < 59; i++)
        {
            t.Frames(1);
            Assert.True(ps.ParticleCount <= last);
            last = ps.ParticleCount;
        }
        Assert.True(ps.IsAlive());
        t.Frames(2);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void Stop_and_clear_removes_the_particles_at_once()
    {
        using var t = new TestScene();
        var ps = Make(t, loop: true, lifetime: 5f, rate: 30f);
        ps.Play();
        t.Frames(30);
        ps.Stop(stopBehavior: ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void Children_play_and_stop_with_their_parent_and_count_in_its_life()
    {
        using var t = new TestScene();
        var parent = Make(t, "impact", duration: 0.1f, lifetime: 0.2f, bursts: new ParticleBurst(0f, 1));
        var child = Make(t, "sparks", parent.Object, duration: 0.1f, lifetime: 3f, bursts: new ParticleBurst(0f, 4));
        var hidden = Make(t, "hidden", parent.Object, duration: 0.1f, lifetime: 3f, bursts: new ParticleBurst(0f, 4));
        hidden.Object.SetActive(false);
        parent.Play();
        // Play goes down the hierarchy but passes over hidden, whose object is inactive.
        Assert.True(child.IsPlaying);
        Assert.False(hidden.IsPlaying);
        // Thirty frames outlast the parent's 0.1 s of duration plus 0.2 s of lifetime, but not the
        // 3 s of the sparks, so from here the parent is alive through its child alone.
        t.Frames(30);
        Assert.False(parent.IsAlive(withChildren: false));
        Assert.True(parent.IsAlive());
        Assert.Equal(4, child.ParticleCount);
        parent.Stop(withChildren: true, ParticleStopBehavior.StopEmittingAndClear);
        Assert.False(parent.IsAlive());

        // The child was stopped together with its parent above, so finding it not playing shows
        // that this call stayed with the parent.
        parent.Play(withChildren: false);
        Assert.False(child.IsPlaying);
    }

    [Theory]
    [InlineData(false, 1, 0f, 30, 1, 0f, 30)]
    [InlineData(false, 1, 0.5f, 7, 3, 0.1f, 21)]
    [InlineData(false, 1, 0.999f, 3, 1, 0f, 3)]
    [InlineData(false, 1, 1.5f, 9, 1, 0f, 0)] // after the duration: never
    [InlineData(true, 3, 0f, 10, 1, 0f, 30)] // a looping system bursts in every play of its duration
    [InlineData(true, 2, 0.25f, 5, 2, 0.5f, 20)]
    public void Bursts_emit_exactly_their_count(bool loop, int plays, float at, int count, int cycles, float interval, int expected)
    {
        using var t = new TestScene();
        // A lifetime of 100 s means no particle dies, so the count is the number emitted. Three
        // cycles of 7 from 0.5 s, 0.1 s apart, make 21. Looping twice with 5 at 0.25 s and again
        // at 0.75 s makes 10 in each play, 20 in all.
        var ps = Make(t, duration: 1f, loop: loop, lifetime: 100f, bursts: new ParticleBurst(at, count, cycles, interval));
        ps.Play();
        // Sixty frames cover one play of the 1 s duration. The burst at 0.999 s falls in the last
        // of them, and a looping system must not have begun the burst of the following play.
        t.Frames(60 * plays);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Theory]
    [InlineData(10f, 1f, 1f)]
    [InlineData(37f, 2.5f, 1f)]
    [InlineData(100f, 1f, 0.5f)]
    [InlineData(7f, 3f, 2f)]
    public void Rate_over_time_emits_rate_times_time(float rate, float seconds, float timeScale)
    {
        using var t = new TestScene();
        t.Scene.Time.TimeScale = timeScale;
        // The 0.7 s duration does not divide the tested times evenly, so fractions of a particle
        // lost at each loop would show up in the count.
        var ps = Make(t, duration: 0.7f, loop: true, lifetime: 100f, rate: rate);
        ps.Play();
        // Converts scaled seconds to frames: one second at a time scale of 0.5 takes 120 frames.
        t.Frames((int)MathF.Round(seconds * 60f / timeScale));
        // One particle either way is accepted: 37 per second for 2.5 s is 92.5, so 92 and 93 pass.
        Assert.InRange(ps.ParticleCount, rate * seconds - 1f, rate * seconds + 1f);
    }

    [Fact]
    public void Max_particles_caps_the_pool()
    {
        using var t = new TestScene();
        var ps = Make(t, loop: true, lifetime: 10f, rate: 1000f, bursts: new ParticleBurst(0f, 500));
        ps.Main.MaxParticles = 50;
        ps.Play();
        for (int i = 0; i < 60; i++)
        {
            t.Frames(1);
            Assert.InRange(ps.ParticleCount, 0, 50);
        }
        // The burst of 500 alone would overfill the pool, and the rate pushes in more each frame,
        // so it must end exactly full.
        Assert.Equal(50, ps.ParticleCount);
        // A cap lowered below the live count removes the surplus in the next frame instead of
        // waiting for particles to die.
        ps.Main.MaxParticles = 20;
        t.Frames(1);
        Assert.Equal(20, ps.ParticleCount);
    }

    /// <summary>
    /// Runs one second in a scene of its own and copies the positions out, so the result outlives
    /// the scene. The sphere's directions and the speed range of 1 to 4 are what make the positions
    /// depend on the seed.
    /// </summary>
    static Vector3[] Positions(int seed)
    {
        using var t = new TestScene();
        var ps = Make(t, loop: true, lifetime: 10f, rate: 20f);
        ps.Shape.Kind = ParticleShapeType.Sphere;
        ps.Main.StartSpeed = new ParticleRange(1f, 4f);
        ps.RandomSeed = seed;
        ps.Play();
        t.Frames(60);
        var result = new Vector3[ps.ParticleCount];
        for (int i = 0; i < result.Length; i++) result[i] = ps.Particles[i].Position;
        return result;
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        // The arrays are compared element by element without tolerance, so a single differing
        // random number would fail the test.
        Assert.Equal(Positions(7), Positions(7));
        Assert.NotEqual(Positions(7), Positions(8));
    }

    [Fact]
    public void Gravity_pulls_particles_down_in_world_units()
    {
        using var t = new TestScene();
        var ps = Make(t, lifetime: 10f, bursts: new ParticleBurst(0f, 1));
        ps.Main.StartSpeed = 0f;
        ps.Shape.Enabled = false;
        ps.Main.GravityScale = 1f;
        ps.Play();
        t.Frames(61); // birth in the first frame, then one second of falling
        var p = ps.Particles[0];
        Assert.Equal(-9.81f, p.Velocity.Y, 1e-3f);
        // The exact fall is 4.905. Sixty steps that update velocity before position give about
        // 4.99, and the other order about 4.82; the range admits both.
        Assert.InRange(p.Position.Y, -5.1f, -4.8f); // ½·g·t² under per-frame steps
    }

    [Fact]
    public void World_space_particles_stay_behind_when_the_emitter_moves_and_local_ones_follow()
    {
        using var t = new TestScene();
        var world = Make(t, "world", lifetime: 10f, bursts: new ParticleBurst(0f, 1));
        var local = Make(t, "local", lifetime: 10f, bursts: new ParticleBurst(0f, 1));
        // local keeps the default simulation space, which is the emitter's own.
        world.Main.SimulationSpace = ParticleSimulationSpace.World;
        foreach (var ps in new[] { world, local })
        {
            ps.Main.StartSpeed = 0f;
            ps.Shape.Enabled = false;
            ps.Transform.Position = new Vector3(1, 2, 3);
            ps.Play();
        }
        t.Frames(1);
        world.Transform.Position = local.Transform.Position = new Vector3(10, 0, 0);
        // WorldPositionOf evens out the two spaces: the world particle stays at its birthplace
        // 1,2,3, while the local one is placed by the emitter's present transform and so appears
        // at 10,0,0.
        Assert.Equal(new Vector3(1, 2, 3), world.WorldPositionOf(world.Particles[0]));
        Assert.Equal(new Vector3(10, 0, 0), local.WorldPositionOf(local.Particles[0]));
    }

    [Fact]
    public void Shapes_emit_from_their_volume_in_their_direction()
    {
        using var t = new TestScene();
        // No Kind is set here, as the default shape is already the cone, opening along +z.
        var cone = Make(t, "cone", lifetime: 10f, bursts: new ParticleBurst(0f, 200));
        cone.Shape.Angle = 20f;
        cone.Shape.Radius = 0.5f;
        var sphere = Make(t, "sphere", lifetime: 10f, bursts: new ParticleBurst(0f, 200));
        sphere.Shape.Kind = ParticleShapeType.Sphere;
        sphere.Shape.Radius = 2f;
        var box = Make(t, "box", lifetime: 10f, bursts: new ParticleBurst(0f, 200));
        box.Shape.Kind = ParticleShapeType.Box;
        box.Shape.Scale = new Vector3(2, 4, 6);
        var circle = Make(t, "circle", lifetime: 10f, bursts: new ParticleBurst(0f, 200));
        circle.Shape.Kind = ParticleShapeType.Circle;
        circle.Shape.Arc = 90f;
        foreach (var ps in new[] { cone, sphere, box, circle })
        {
            ps.Main.StartSpeed = 1f;
            ps.Play();
        }
        t.Frames(1);
        // A direction at most 20 degrees off the +z axis has a normalized Z of at least cos 20,
        // about 0.94. The extra 0.01 degree absorbs rounding.
        float cosMax = MathF.Cos(20.01f * MathF.PI / 180f);
        foreach (var p in cone.Particles)
        {
            Assert.True(Vector3.Normalize(p.Velocity).Z >= cosMax);
            // The base radius of 0.5, plus at most one frame of sideways travel at speed 1.
            Assert.True(new Vector2(p.Position.X, p.Position.Y).Length() <= 0.5f + 1f / 60f);
        }
        foreach (var p in sphere.Particles)
        {
            // Takes back one frame of travel, a sixtieth of the velocity, to judge the place of
            // birth.
            var start = p.Position - p.Velocity * (1f / 60f);
            Assert.True(start.Length() <= 2.0001f);
            Assert.Equal(1f, p.Velocity.Length(), 1e-4f);
        }
        foreach (var p in box.Particles)
        {
            var start = p.Position - p.Velocity * (1f / 60f);
            // Scale is the box's full size, so the limits from the centre are half of 2, 4 and 6.
            Assert.True(MathF.Abs(start.X) <= 1f && MathF.Abs(start.Y) <= 2f && MathF.Abs(start.Z) <= 3f);
            // A box sends its particles straight along +z, and a start speed of 1 makes the
            // velocity exactly the unit vector.
            Assert.Equal(Vector3.UnitZ, p.Velocity);
        }
        foreach (var p in circle.Particles)
        {
            Assert.Equal(0f, p.Position.Z);
            // The arc of 90 degrees runs from +x to +y, so neither component is negative beyond
            // rounding.
            Assert.True(p.Velocity.X >= -1e-6f && p.Velocity.Y >= -1e-6f); // the first quarter only
        }
    }

    [Fact]
    public void Colour_and_size_change_over_life_from_the_start_values()
    {
        using var t = new TestScene();
        var ps = Make(t, lifetime: 1f, bursts: new ParticleBurst(0f, 1));
        ps.Main.StartColor = new Color(1f, 0.5f, 0.2f, 1f);
        ps.Main.StartSize = 2f;
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = new ParticleGradient(Color.White, new Color(1, 1, 1, 0));
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = new ParticleCurve(1f, 0f);
        ps.RotationOverLifetime.Enabled = true;
        ps.RotationOverLifetime.AngularVelocity = 90f;
        ps.Play();
        t.Frames(1 + 30);
        var p = ps.Particles[0];
        Assert.Equal(0.5f, p.NormalizedAge, 1e-3f);
        // The gradient multiplies the start colour: white leaves 1, 0.5, 0.2 as they are, and
        // alpha is halfway from 1 to 0. In the same way the size is 2 times 0.5, and the rotation
        // is 90 degrees per second for half a second, 45.
        var c = ps.ColorOf(p);
        Assert.Equal(1f, c.R, 1e-5f);
        Assert.Equal(0.5f, c.G, 1e-5f);
        Assert.Equal(0.2f, c.B, 1e-5f);
        Assert.Equal(0.5f, c.A, 1e-3f);
        Assert.Equal(1f, ps.SizeOf(p), 1e-3f);
        Assert.Equal(45f, p.Rotation, 1e-2f);
    }

    [Fact]
    public void Play_on_awake_plays_on_enable_and_disabling_clears()
    {
        using var t = new TestScene();
        var obj = t.Make("fx");
        // PlayOnStart keeps its default, which is on, so the loop flag and the burst have to be
        // set before the system is added.
        var ps = new ParticleSystem();
        ps.Main.Loop = false;
        ps.Emission.SetBursts(new ParticleBurst(0f, 3));
        obj.AddComponent(ps);
        Assert.True(ps.IsPlaying);
        t.Frames(1);
        Assert.Equal(3, ps.ParticleCount);
        obj.SetActive(false);
        Assert.False(ps.IsAlive());
        // Disabling also takes the system out of the simulation's count, besides clearing its
        // particles.
        Assert.Equal(0, t.Scene.GetSystem<ParticleSimulation>().Count);
        // Enabling plays from the start again: the burst comes anew, and the count is 3 rather
        // than 6 because the earlier particles were cleared.
        obj.SetActive(true);
        t.Frames(1);
        Assert.Equal(3, ps.ParticleCount);
    }

    [Fact]
    public void Start_delay_holds_emission_back()
    {
        using var t = new TestScene();
        var ps = Make(t, lifetime: 5f, bursts: new ParticleBurst(0f, 4));
        ps.Main.StartDelay = 0.5f;
        ps.Play();
        // 29 frames are 0.483 s, short of the delay of 0.5 s; two more make 0.517 s and are past
        // it.
        t.Frames(29);
        Assert.Equal(0, ps.ParticleCount);
        // A system waiting out its delay counts as alive although it has no particle yet.
        Assert.True(ps.IsAlive());
        t.Frames(2);
        Assert.Equal(4, ps.ParticleCount);
    }

    [Fact]
    public void Pause_freezes_the_particles_where_they_are()
    {
        using var t = new TestScene();
        var ps = Make(t, loop: true, lifetime: 5f, rate: 30f);
        ps.Play();
        t.Frames(30);
        ps.Pause();
        int n = ps.ParticleCount;
        // The default start speed is not zero, so an unchanged position later means frozen and not
        // merely still.
        var first = ps.Particles[0].Position;
        t.Frames(30);
        Assert.Equal(n, ps.ParticleCount);
        Assert.Equal(first, ps.Particles[0].Position);
        ps.Play();
        t.Frames(1);
        Assert.NotEqual(first, ps.Particles[0].Position);
    }

    [Fact]
    public void The_scene_counts_its_particle_systems_and_particles()
    {
        using var t = new TestScene();
        var a = Make(t, "a", lifetime: 5f, bursts: new ParticleBurst(0f, 3));
        var b = Make(t, "b", lifetime: 5f, bursts: new ParticleBurst(0f, 4));
        a.Play();
        b.Play();
        t.Frames(1);
        var sim = t.Scene.GetSystem<ParticleSimulation>();
        Assert.Equal(2, sim.Count);
        Assert.Equal(7, sim.ParticleCount);
        b.Object.Destroy();
        // The counts are read after one more frame. The particles of b go with its object, which
        // leaves the three of a.
        t.Frames(1);
        Assert.Equal(1, sim.Count);
        Assert.Equal(3, sim.ParticleCount);
    }
}
