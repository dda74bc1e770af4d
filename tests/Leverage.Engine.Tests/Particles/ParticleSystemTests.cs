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
        ps.main.playOnAwake = false;
        ps.main.duration = duration;
        ps.main.loop = loop;
        ps.main.startLifetime = lifetime;
        ps.emission.rateOverTime = rate;
        ps.emission.SetBursts(bursts);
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
        Assert.Equal(5, ps.particleCount);
        t.Frames(30); // the half-second duration is over: no more emitting, particles still out
        Assert.False(ps.isEmitting);
        Assert.True(ps.IsAlive());
        Assert.True(ps.isPlaying);
        t.Frames(119 - 30);
        Assert.True(ps.IsAlive());
        Assert.Equal(5, ps.particleCount);
        t.Frames(1); // two seconds after their birth
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.IsAlive());
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Stop_ends_emission_and_the_particles_out_live_their_lifetime()
    {
        using var t = new TestScene();
        var ps = Make(t, loop: true, lifetime: 1f, rate: 30f);
        ps.Play();
        t.Frames(60);
        int before = ps.particleCount;
        Assert.InRange(before, 28, 31);
        ps.Stop();
        Assert.False(ps.isEmitting);
        Assert.False(ps.isPlaying);
        Assert.True(ps.IsAlive());
        int last = before;
        for (int i = 0; i < 59; i++)
        {
            t.Frames(1);
            Assert.True(ps.particleCount <= last);
            last = ps.particleCount;
        }
        Assert.True(ps.IsAlive());
        t.Frames(2);
        Assert.Equal(0, ps.particleCount);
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
        Assert.Equal(0, ps.particleCount);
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
        Assert.True(child.isPlaying);
        Assert.False(hidden.isPlaying);
        t.Frames(30);
        Assert.False(parent.IsAlive(withChildren: false));
        Assert.True(parent.IsAlive());
        Assert.Equal(4, child.particleCount);
        parent.Stop(withChildren: true, ParticleStopBehavior.StopEmittingAndClear);
        Assert.False(parent.IsAlive());

        parent.Play(withChildren: false);
        Assert.False(child.isPlaying);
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
        var ps = Make(t, duration: 1f, loop: loop, lifetime: 100f, bursts: new ParticleBurst(at, count, cycles, interval));
        ps.Play();
        t.Frames(60 * plays);
        Assert.Equal(expected, ps.particleCount);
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
        var ps = Make(t, duration: 0.7f, loop: true, lifetime: 100f, rate: rate);
        ps.Play();
        t.Frames((int)MathF.Round(seconds * 60f / timeScale));
        Assert.InRange(ps.particleCount, rate * seconds - 1f, rate * seconds + 1f);
    }

    [Fact]
    public void Max_particles_caps_the_pool()
    {
        using var t = new TestScene();
        var ps = Make(t, loop: true, lifetime: 10f, rate: 1000f, bursts: new ParticleBurst(0f, 500));
        ps.main.maxParticles = 50;
        ps.Play();
        for (int i = 0; i < 60; i++)
        {
            t.Frames(1);
            Assert.InRange(ps.particleCount, 0, 50);
        }
        Assert.Equal(50, ps.particleCount);
        ps.main.maxParticles = 20;
        t.Frames(1);
        Assert.Equal(20, ps.particleCount);
    }

    static Vector3[] Positions(int seed)
    {
        using var t = new TestScene();
        var ps = Make(t, loop: true, lifetime: 10f, rate: 20f);
        ps.shape.shapeType = ParticleShapeType.Sphere;
        ps.main.startSpeed = new ParticleRange(1f, 4f);
        ps.randomSeed = seed;
        ps.Play();
        t.Frames(60);
        var result = new Vector3[ps.particleCount];
        for (int i = 0; i < result.Length; i++) result[i] = ps.particles[i].position;
        return result;
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        Assert.Equal(Positions(7), Positions(7));
        Assert.NotEqual(Positions(7), Positions(8));
    }

    [Fact]
    public void Gravity_pulls_particles_down_in_world_units()
    {
        using var t = new TestScene();
        var ps = Make(t, lifetime: 10f, bursts: new ParticleBurst(0f, 1));
        ps.main.startSpeed = 0f;
        ps.shape.enabled = false;
        ps.main.gravityModifier = 1f;
        ps.Play();
        t.Frames(61); // birth in the first frame, then one second of falling
        var p = ps.particles[0];
        Assert.Equal(-9.81f, p.velocity.Y, 1e-3f);
        Assert.InRange(p.position.Y, -5.1f, -4.8f); // ½·g·t² under per-frame steps
    }

    [Fact]
    public void World_space_particles_stay_behind_when_the_emitter_moves_and_local_ones_follow()
    {
        using var t = new TestScene();
        var world = Make(t, "world", lifetime: 10f, bursts: new ParticleBurst(0f, 1));
        var local = Make(t, "local", lifetime: 10f, bursts: new ParticleBurst(0f, 1));
        world.main.simulationSpace = ParticleSimulationSpace.World;
        foreach (var ps in new[] { world, local })
        {
            ps.main.startSpeed = 0f;
            ps.shape.enabled = false;
            ps.Transform.Position = new Vector3(1, 2, 3);
            ps.Play();
        }
        t.Frames(1);
        world.Transform.Position = local.Transform.Position = new Vector3(10, 0, 0);
        Assert.Equal(new Vector3(1, 2, 3), world.WorldPositionOf(world.particles[0]));
        Assert.Equal(new Vector3(10, 0, 0), local.WorldPositionOf(local.particles[0]));
    }

    [Fact]
    public void Shapes_emit_from_their_volume_in_their_direction()
    {
        using var t = new TestScene();
        var cone = Make(t, "cone", lifetime: 10f, bursts: new ParticleBurst(0f, 200));
        cone.shape.angle = 20f;
        cone.shape.radius = 0.5f;
        var sphere = Make(t, "sphere", lifetime: 10f, bursts: new ParticleBurst(0f, 200));
        sphere.shape.shapeType = ParticleShapeType.Sphere;
        sphere.shape.radius = 2f;
        var box = Make(t, "box", lifetime: 10f, bursts: new ParticleBurst(0f, 200));
        box.shape.shapeType = ParticleShapeType.Box;
        box.shape.scale = new Vector3(2, 4, 6);
        var circle = Make(t, "circle", lifetime: 10f, bursts: new ParticleBurst(0f, 200));
        circle.shape.shapeType = ParticleShapeType.Circle;
        circle.shape.arc = 90f;
        foreach (var ps in new[] { cone, sphere, box, circle })
        {
            ps.main.startSpeed = 1f;
            ps.Play();
        }
        t.Frames(1);
        float cosMax = MathF.Cos(20.01f * MathF.PI / 180f);
        foreach (var p in cone.particles)
        {
            Assert.True(Vector3.Normalize(p.velocity).Z >= cosMax);
            Assert.True(new Vector2(p.position.X, p.position.Y).Length() <= 0.5f + 1f / 60f);
        }
        foreach (var p in sphere.particles)
        {
            var start = p.position - p.velocity * (1f / 60f);
            Assert.True(start.Length() <= 2.0001f);
            Assert.Equal(1f, p.velocity.Length(), 1e-4f);
        }
        foreach (var p in box.particles)
        {
            var start = p.position - p.velocity * (1f / 60f);
            Assert.True(MathF.Abs(start.X) <= 1f && MathF.Abs(start.Y) <= 2f && MathF.Abs(start.Z) <= 3f);
            Assert.Equal(Vector3.UnitZ, p.velocity);
        }
        foreach (var p in circle.particles)
        {
            Assert.Equal(0f, p.position.Z);
            Assert.True(p.velocity.X >= -1e-6f && p.velocity.Y >= -1e-6f); // the first quarter only
        }
    }

    [Fact]
    public void Colour_and_size_change_over_life_from_the_start_values()
    {
        using var t = new TestScene();
        var ps = Make(t, lifetime: 1f, bursts: new ParticleBurst(0f, 1));
        ps.main.startColor = new Color(1f, 0.5f, 0.2f, 1f);
        ps.main.startSize = 2f;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = new ParticleGradient(Color.White, new Color(1, 1, 1, 0));
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.size = new ParticleCurve(1f, 0f);
        ps.rotationOverLifetime.enabled = true;
        ps.rotationOverLifetime.angularVelocity = 90f;
        ps.Play();
        t.Frames(1 + 30);
        var p = ps.particles[0];
        Assert.Equal(0.5f, p.normalizedAge, 1e-3f);
        var c = ps.ColorOf(p);
        Assert.Equal(1f, c.R, 1e-5f);
        Assert.Equal(0.5f, c.G, 1e-5f);
        Assert.Equal(0.2f, c.B, 1e-5f);
        Assert.Equal(0.5f, c.A, 1e-3f);
        Assert.Equal(1f, ps.SizeOf(p), 1e-3f);
        Assert.Equal(45f, p.rotation, 1e-2f);
    }

    [Fact]
    public void Play_on_awake_plays_on_enable_and_disabling_clears()
    {
        using var t = new TestScene();
        var obj = t.Make("fx");
        var ps = new ParticleSystem();
        ps.main.loop = false;
        ps.emission.SetBursts(new ParticleBurst(0f, 3));
        obj.AddComponent(ps);
        Assert.True(ps.isPlaying);
        t.Frames(1);
        Assert.Equal(3, ps.particleCount);
        obj.SetActive(false);
        Assert.False(ps.IsAlive());
        Assert.Equal(0, t.Scene.GetSystem<ParticleSimulation>().Count);
        obj.SetActive(true);
        t.Frames(1);
        Assert.Equal(3, ps.particleCount);
    }

    [Fact]
    public void Start_delay_holds_emission_back()
    {
        using var t = new TestScene();
        var ps = Make(t, lifetime: 5f, bursts: new ParticleBurst(0f, 4));
        ps.main.startDelay = 0.5f;
        ps.Play();
        t.Frames(29);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.IsAlive());
        t.Frames(2);
        Assert.Equal(4, ps.particleCount);
    }

    [Fact]
    public void Pause_freezes_the_particles_where_they_are()
    {
        using var t = new TestScene();
        var ps = Make(t, loop: true, lifetime: 5f, rate: 30f);
        ps.Play();
        t.Frames(30);
        ps.Pause();
        int n = ps.particleCount;
        var first = ps.particles[0].position;
        t.Frames(30);
        Assert.Equal(n, ps.particleCount);
        Assert.Equal(first, ps.particles[0].position);
        ps.Play();
        t.Frames(1);
        Assert.NotEqual(first, ps.particles[0].position);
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
        t.Frames(1);
        Assert.Equal(1, sim.Count);
        Assert.Equal(3, sim.ParticleCount);
    }
}
