using System.Numerics;
using BenchmarkDotNet.Attributes;
using Leverage.Engine.Scenes;
using Leverage.Engine.Tweens;

namespace Leverage.Bench;

/// <summary>The per-frame cost of motion: advancing many tweens.</summary>
[MemoryDiagnoser]
public class MotionBench
{
    Scene _tweens = null!;

    [GlobalSetup]
    public void Setup()
    {
        _tweens = new Scene();
        for (int i = 0; i < 1000; i++)
        {
            var obj = new SceneObject("mover" + i, _tweens);
            // Endless yoyo loops keep all 1,000 tweens running for the whole measurement.
            var target = new Vector3(i, 1, 0);
            if (i % 2 == 0) obj.Transform.MoveTo(target, 1f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo);
            else obj.Transform.JumpTo(target, 1f, 2, 1.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        }
        for (int i = 0; i < 10; i++) _tweens.RunFrame(1.0 / 60.0, default);
    }

    [Benchmark(Description = "frame advancing 1,000 tweens")]
    public void ThousandTweens() => _tweens.RunFrame(1.0 / 60.0, default);

    [GlobalCleanup]
    public void Cleanup() => _tweens.Dispose();
}
