/*
 * Times the same RunFrame call on two scenes that Setup builds once and the iterations then share:
 * one left as constructed, the other carrying 1,000 routines on one component. The gap between the
 * two figures is roughly what resuming the routines costs.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Leverage.Engine.Scenes;

namespace Leverage.Bench;

/// <summary>The cost of the engine's frame skeleton: an empty frame, and resuming many routines.</summary>
[MemoryDiagnoser]
public class EngineCoreBench
{
    Scene _empty = null!;
    Scene _routines = null!;

    sealed class Spinner : Component
    {
        /// <summary>
        /// Never finishes, so all 1,000 routines are still there to resume however many frames are
        /// measured.
        /// </summary>
        public IEnumerator Spin()
        {
            while (true) yield return null;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _empty = new Scene();
        _routines = new Scene();
        var holder = new SceneObject("holder", _routines);
        var spinner = holder.AddComponent<Spinner>();
        for (int i = 0; i < 1000; i++) spinner.StartRoutine(spinner.Spin());
        for (int i = 0; i < 10; i++) _routines.RunFrame(1.0 / 60.0, default);
    }

    [Benchmark(Description = "empty frame")]
    public void EmptyFrame() => _empty.RunFrame(1.0 / 60.0, default);

    [Benchmark(Description = "frame resuming 1,000 routines")]
    public void ThousandRoutines() => _routines.RunFrame(1.0 / 60.0, default);

    [GlobalCleanup]
    public void Cleanup()
    {
        _empty.Dispose();
        _routines.Dispose();
    }
}
