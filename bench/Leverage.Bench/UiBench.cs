/*
 * Builds one scene holding a canvas and a four-column grid of 40 labelled buttons, then times
 * single headless frames of it. Setup, warm-up and measurement share the scene and a running frame
 * counter; Step turns that counter into a pointer position and button state, so input is
 * deterministic and the scene is carried from frame to frame.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Leverage.Engine.Input;
using Leverage.Engine.Scenes;
using Leverage.Engine.UI;

namespace Leverage.Bench;

/// <summary>The user interface's share of a headless frame: layout, hover ray casts, a press that selects.</summary>
[MemoryDiagnoser]
public class UiBench
{
    Scene _scene = null!;
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene();
        _scene.Screen.Resize(540, 960);
        var canvas = new SceneObject("Canvas", _scene).AddComponent<Canvas>();
        canvas.Object.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
        for (int i = 0; i < 40; i++)
        {
            var obj = new SceneObject($"Button{i}", _scene);
            obj.SetParent(canvas.Object, keepWorld: false);
            // Integer division picks the row: i = 7 gives column 3, row 1, so both anchors sit at
            // (0.75, 0.1).
            obj.AddComponent<RectTransform>().Place(new Vector2(i % 4 * 0.25f, i / 4 * 0.1f), new Vector2(i % 4 * 0.25f, i / 4 * 0.1f), Vector2.Zero, Vector2.Zero, new Vector2(200, 150));
            obj.AddComponent<Image>();
            obj.AddComponent<Button>();
            var label = new SceneObject("Label", _scene);
            label.SetParent(obj, keepWorld: false);
            label.AddComponent<RectTransform>().Stretch();
            label.AddComponent<Text>().Value = "Label";
        }
        for (int i = 0; i < 10; i++) Step();
    }

    void Step()
    {
        _frame++;
        // The pointer jumps and wraps inside the 540 by 960 screen: frame 15 gives (15, 795).
        var at = new Vector2(_frame * 37 % 540, _frame * 53 % 960);
        // In each ten-frame cycle the press comes on frame 0 and the hold lasts through frame 4.
        _scene.RunFrame(1.0 / 60.0, new InputSample { PointerPosition = at, PointerPressed = _frame % 10 == 0, PointerHeld = _frame % 10 < 5 });
    }

    [Benchmark(Description = "frame with 40 buttons: layout, hover, presses")]
    public void Frame() => Step();

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();
}
