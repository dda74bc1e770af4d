/*
 * Setup builds one scene of tweens and one with a single particle system, then runs both forward
 * until their load is steady. Each benchmark advances its own scene by one 1/60 s frame per call,
 * and that state carries over between calls, so the load must neither run out nor grow while
 * measuring.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Leverage.Engine.Particles;
using Leverage.Engine.Scenes;
using Leverage.Engine.Tweens;

namespace Leverage.Bench;

/// <summary>The per-frame cost of motion: advancing many tweens, simulating a busy particle system.</summary>
[MemoryDiagnoser]
public class MotionBench
{
    Scene _tweens = null!;
    Scene _particles = null!;

    [GlobalSetup]
    public void Setup()
    {
        _tweens = new Scene();
        for (int i = 0; i < 1000; i++)
        {
            var obj = new SceneObject("mover" + i, _tweens);
            // Endless yoyo loops keep all 1,000 tweens running for the whole measurement.
            var target = new Vector3(i, 1, 0);
            // Even indices move and odd ones jump, so the figure averages 500 tweens of each kind,
            // with a different ease for each.
            if (i % 2 == 0) obj.Transform.MoveTo(target, 1f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo);
            else obj.Transform.JumpTo(target, 1f, 2, 1.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        }
        for (int i = 0; i < 10; i++) _tweens.RunFrame(1.0 / 60.0, default);

        _particles = new Scene();
        var fx = new SceneObject("fx", _particles);
        var ps = new ParticleSystem();
        // 500 births a second living one second: a steady 500 particles, born and dying every frame.
        ps.Main.MaxParticles = 600;
        ps.Main.StartLifetime = 1f;
        ps.Main.GravityScale = 1f;
        ps.Main.SimulationSpace = ParticleSimulationSpace.World;
        ps.Emission.RatePerSecond = 500f;
        ps.Shape.Kind = ParticleShapeType.Sphere;
        // Colour, size and rotation over lifetime are all switched on, so the measured frame
        // includes their work as well as movement and gravity.
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = new ParticleGradient(Leverage.Engine.Mathematics.Color.White, Leverage.Engine.Mathematics.Color.Clear);
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = new ParticleCurve(1f, 0f);
        ps.RotationOverLifetime.Enabled = true;
        fx.AddComponent(ps);
        // 120 frames are 2 simulated seconds, twice the particle lifetime: the count climbs to
        // about 500 during the first, and deaths balance births by the second. With fewer than 60
        // frames, timing would start on a part-filled system.
        for (int i = 0; i < 120; i++) _particles.RunFrame(1.0 / 60.0, default);
    }

    [Benchmark(Description = "frame advancing 1,000 tweens")]
    public void ThousandTweens() => _tweens.RunFrame(1.0 / 60.0, default);

    [Benchmark(Description = "frame simulating a 500-particle system")]
    public void FiveHundredParticles() => _particles.RunFrame(1.0 / 60.0, default);

    [GlobalCleanup]
    public void Cleanup()
    {
        _tweens.Dispose();
        _particles.Dispose();
    }
}
