using BenchmarkDotNet.Attributes;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Game.Boot;
using Raylib_cs;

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

    [Params(false, true)]
    public bool Rendered { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (Rendered)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(540, 960, "sandbox bench");
        }
        _scene = GameScene.Build(new GameSceneOptions { Name = "sandbox" });
        _scene.RenderingEnabled = Rendered;
        _scene.Screen.Resize(540, 960);
        // Let the pile fall and settle so the benchmark measures the steady state.
        for (int i = 0; i < 240; i++) Frame();
    }

    void Frame()
    {
        _scene.RunFrame(1.0 / 60.0, default);
        if (Rendered) Graphics.Finish();
    }

    [Benchmark(Description = "sandbox frame")]
    public void SandboxFrame() => Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        _scene.Dispose();
        if (Rendered) Raylib.CloseWindow();
    }
}
