using BenchmarkDotNet.Attributes;
using Leverage.Engine.Hosting;
using Leverage.Engine.Scenes;
using Leverage.Game.Boot;

namespace Leverage.Bench;

/// <summary>
/// One frame of the engine's sandbox scene (primitives on a ground, a UI panel, particles) once it has settled:
/// headless (logic, physics, particles, no drawing) and rendered at 540×960 in a hidden window (run under
/// xvfb-run). The memory diagnoser shows what a steady frame allocates; the target is nothing.
/// </summary>
[MemoryDiagnoser]
public class SandboxBench
{
    Scene _scene = null!;
    GameWindow? _window;

    [Params(false, true)]
    public bool Rendered { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (Rendered) _window = new GameWindow(new WindowOptions { Width = 540, Height = 960, Hidden = true, Resizable = false, Title = "sandbox bench" });
        _scene = GameScene.Build(new GameSceneOptions { Name = "sandbox", Graphics = _window?.Graphics });
        _scene.RenderingEnabled = Rendered;
        // Let the pile fall and settle so the benchmark measures the steady state.
        for (int i = 0; i < 240; i++) Frame();
    }

    // The scene's frame and its drawing alone, not shown: a presented frame (a GameHost's, which adds the window's
    // swap, about 10 ms here) is what PlayBench measures.
    void Frame()
    {
        _scene.RunFrame(1.0 / 60.0, default);
        _window?.Graphics.Finish();
    }

    [Benchmark(Description = "sandbox frame")]
    public void SandboxFrame() => Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        _scene.Dispose();
        _window?.Dispose();
    }
}
