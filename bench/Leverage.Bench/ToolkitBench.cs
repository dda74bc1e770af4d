using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Particles;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Engine.UI;
using Leverage.Game.Character;
using Leverage.Game.Toolkit;
using static Leverage.Game.Toolkit.SystemFunc;

namespace Leverage.Bench;

/// <summary>
/// The per-frame work of the motion toolkit's routines while they run: one headless frame of a scene in which
/// 100 to 200 routines of one family are running, each kind of the family equally. Allocated must read 0.
/// </summary>
/// <remarks>
/// Routines that end by themselves run slowed down (the time scale is tiny, or their duration is a day), so
/// each measured frame does the same work as a frame in the middle of a real run. The UI idle animations run at
/// normal speed, warmed up for a whole cycle first, so that the typing animation has built its texts.
/// </remarks>
[MemoryDiagnoser]
public class ToolkitBench
{
    Scene _scene = null!;

    [Params("object idle", "object appear", "UI idle", "UI appear", "paths and turns", "value changes", "particles and groups")]
    public string Family { get; set; } = "object idle";

    sealed class Runner : Component;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene();
        var runner = new SceneObject("Runner", _scene).AddComponent<Runner>();
        var canvas = new SceneObject("Canvas", _scene);
        canvas.AddComponent<Canvas>();
        var camera = new SceneObject("Main Camera", _scene).AddComponent<Camera>();
        camera.IsMain = true;
        const float Day = 86400f;
        int started = 0;
        void Start(IEnumerator routine)
        {
            runner.StartRoutine(routine);
            started++;
        }
        _scene.RunFrame(1.0 / 60.0, default);
        for (int i = 0; i < 20; i++)
        {
            switch (Family)
            {
                case "object idle":
                    foreach (var type in Enum.GetValues<ObjectStandbyType>()) Start(ObjectStandby(Cube(), type));
                    break;
                case "object appear":
                    _scene.Time.TimeScale = 1e-6f;
                    foreach (var type in Enum.GetValues<ObjectActivateType>())
                    {
                        Start(new SystemFunc().ObjectActivate(Cube(), true, type));
                        Start(new SystemFunc().ObjectActivate(Cube(), false, type));
                    }
                    break;
                case "UI idle":
                    foreach (var type in Enum.GetValues<UiStandbyType>()) Start(UiStandby(Label(canvas), type));
                    break;
                case "UI appear":
                    _scene.Time.TimeScale = 1e-6f;
                    foreach (var type in Enum.GetValues<UiActivateType>()) Start(UiActivate(Label(canvas), i % 2 == 0, type));
                    break;
                case "paths and turns":
                    foreach (var ease in Enum.GetValues<EaseType>())
                    {
                        Start(MovePosition(Cube(), BenchMark.Time, Day, ease, [new(1, 2, 3), new(4, 0, 1), new(0, 5, 5)]));
                        Start(RotateDirection(Cube(), BenchMark.Time, Day, ease, new(1, 1, -1)));
                    }
                    break;
                case "value changes":
                    var label = Label(canvas);
                    var slider = label.AddComponent<Slider>();
                    slider.MaxValue = 1e9f;
                    var image = Label(canvas).AddComponent<Image>();
                    var light = new SceneObject("Lamp", _scene).AddComponent<Light>();
                    Start(GageChange(slider, 1f, Day));
                    Start(BarChange(image, 1f, Day));
                    Start(LightVariation(light, 1f, Day));
                    Start(TextColoring(label.GetComponent<Text>()!, Color.White, Day));
                    Start(ImageColoring(image, Color.Black, Day));
                    Start(SwingCamera(0.5f, Day));
                    break;
                default:
                    var effect = Cube();
                    var system = effect.AddComponent<ParticleSystem>();
                    system.Main.Loop = true;
                    Start(ParticleDestroy(effect));
                    var remote = Cube().AddComponent<RemoteController>();
                    Start(remote.RunCoroutines(RemoteController.RunType.Waiting, [Endless(), Endless(), Endless()]));
                    Start(MultiCoroutine([ObjectStandby(Cube(), ObjectStandbyType.Spin), Endless()]));
                    break;
            }
        }
        // Past the first cycle of every idle animation (the typing one builds each of its texts once).
        for (int i = 0; i < 600; i++) _scene.RunFrame(1.0 / 60.0, default);
        // A routine that ended would make the measured frames cheaper than the work they stand for.
        if (_scene.Routines.Count < started)
            throw new InvalidOperationException($"Only {_scene.Routines.Count} of the {started} routines of '{Family}' still run after the warm-up.");
    }

    static IEnumerator Endless()
    {
        while (true) yield return null;
    }

    SceneObject Cube() => Primitive.Create(PrimitiveType.Cube, _scene);

    SceneObject Label(SceneObject canvas)
    {
        var obj = new SceneObject("Label", _scene);
        obj.SetParent(canvas, keepWorld: false);
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(160, 40);
        obj.AddComponent<Text>().Value = "Tap to start";
        obj.AddComponent<Image>();
        return obj;
    }

    [Benchmark(Description = "frame of running toolkit routines")]
    public void Frame() => _scene.RunFrame(1.0 / 60.0, default);

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();
}
