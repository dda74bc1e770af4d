/*
 * Measures a whole rendered frame of a fixed scene in a hidden raylib window. Setup opens the
 * window, takes the render context from it and fills the scene; Frame then advances and draws that
 * scene, both for the warm-up and for the measured method. The scene, context and sun are shared
 * fields, so Setup must have run before any frame and Cleanup ends their use.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Platform;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Raylib_cs;
using Color = Leverage.Engine.Mathematics.Color;
using Material = Leverage.Engine.Rendering.Material;

namespace Leverage.Bench;

/// <summary>
/// Frame cost of 30 lit primitives on a ground at 540×960, with and without the sun's soft shadow, and the
/// allocations per frame (run under xvfb-run: a hidden window gives the GL context). The GPU is waited for, so the
/// time is the whole frame on this machine's renderer.
/// </summary>
[MemoryDiagnoser]
public class RenderBench
{
    Scene _scene = null!;
    RenderContext _graphics = null!;
    Light _sun = null!;

    [Params(true, false)]
    public bool Shadows { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads these flags when it creates the window, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(540, 960, "render bench");
        _graphics = RenderContext.ForOpenWindow();
        _scene = new Scene(new SceneServices { Graphics = _graphics }) { RenderingEnabled = true };
        _scene.Screen.Resize(540, 960);
        var cam = new SceneObject("Main Camera", _scene) { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 6, -14);
        // From (0, 6, -14) this direction passes through (0, 1, 0), just above the middle of the
        // grid.
        cam.Transform.Rotation = Rotations.LookRotation(new Vector3(0, -5, 14), Vector3.UnitY);
        var camera = cam.AddComponent<Camera>();
        camera.ClearMode = CameraClearFlags.Skybox;
        _sun = new SceneObject("Sun", _scene).AddComponent<Light>();
        _sun.Transform.Rotation = Rotations.FromEuler(new Vector3(50, -30, 0));
        Primitive.Create(PrimitiveType.Plane, _scene, "Ground").Transform.LocalScale = new Vector3(4, 1, 4);
        var kinds = new[] { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Capsule, PrimitiveType.Cylinder };
        for (int i = 0; i < 30; i++)
        {
            var m = new Material(_graphics.FindShader("Standard"));
            m.Color = Color.Lerp(Color.FromBytes(0xD9, 0x8B, 0x6A), Color.FromBytes(0x6A, 0x9C, 0xA8), i / 29f);
            var o = Primitive.Create(kinds[i % 4], _scene, "P" + i, m);
            // Six columns by five rows, using integer division for the row: i = 0 lands at (-5,
            // 0.5, -4) and i = 29 at (5, 1.3, 4).
            o.Transform.Position = new Vector3((i % 6 - 2.5f) * 2f, 0.5f + i / 6 * 0.2f, (i / 6 - 2f) * 2f);
            o.Transform.Rotation = Rotations.FromEuler(new Vector3(0, i * 17, 0));
        }
        // Unmeasured frames keep one-time first-frame work out of the figures.
        for (int i = 0; i < 5; i++) Frame();
    }

    void Frame()
    {
        _sun.Shadows = Shadows ? LightShadows.Soft : LightShadows.None;
        _scene.RunFrame(1.0 / 60.0, default);
        _graphics.Finish();
    }

    [Benchmark(Description = "frame: 30 lit primitives, 540x960")]
    public void RenderFrame() => Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        // The context outlives the scene that draws with it, and the window closes last because it
        // owns the GL context.
        _scene.Dispose();
        _graphics.Dispose();
        Raylib.CloseWindow();
    }
}
