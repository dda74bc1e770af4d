using System.Collections;
using System.Numerics;
using Leverage.Engine.Hosting;
using Leverage.Engine.Input;
using Leverage.Engine.Physics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Engine.UI;
using Leverage.Game.Input;

namespace Leverage.Game.Tests.Input;

/// <summary>
/// A scene with the input component, a screen canvas tagged "GameController" holding one button in its lower-left
/// corner, and a main camera at (0, 0, −10) looking at a box at the origin with a second box hidden behind it.
/// Questions are asked from a routine, as the game's callers do: after every frame update, before the late ones.
/// </summary>
sealed class InputScene : IDisposable
{
    public InputScene(double frameSeconds = 1.0 / 60.0, InputSetting.EffectType tap = InputSetting.EffectType.None,
        InputSetting.EffectType trail = InputSetting.EffectType.None)
    {
        Scene = new Scene();
        Scene.GetSystem<EventSystem>();
        Host = new GameHost(Scene, new HostOptions { Input = Pointer, FixedDelta = frameSeconds });

        var camera = new SceneObject("Main Camera", Scene, held: true);
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().IsMain = true;
        camera.ReleaseHold();
        Front = Box("Front", Vector3.Zero);
        Behind = Box("Behind", new Vector3(0, 0, 4));

        var canvas = new SceneObject("Canvas", Scene, held: true) { Tag = "GameController" };
        canvas.AddComponent<Canvas>();
        Button = new SceneObject("Button", Scene);
        Button.SetParent(canvas, keepWorld: false);
        var rect = Button.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = new Vector2(100, 60);
        rect.AnchoredPosition = new Vector2(80, 60); // 30..130 × 30..90 pixels
        Button.AddComponent<Image>();
        Button.AddComponent<Engine.UI.Button>();
        canvas.ReleaseHold();
        Canvas = canvas;

        var managers = new SceneObject("Managers", Scene, held: true);
        Input = managers.AddComponent<InputSetting>();
        Input.tapEffectType = tap;
        Input.trailEffectType = trail;
        managers.ReleaseHold();

        var asker = new SceneObject("Asker", Scene).AddComponent<Asker>();
        asker.StartRoutine(asker.AskEveryFrame(this));
    }

    public static readonly Vector2 OnButton = new(80, 60);
    public static readonly Vector2 Empty = new(400, 800);

    public Scene Scene { get; }
    public GameHost Host { get; }
    public PointerDriver Pointer { get; } = new(new Vector2(400, 800));
    public InputSetting Input { get; }
    public SceneObject Canvas { get; }
    public SceneObject Button { get; }
    public SceneObject Front { get; }
    public SceneObject Behind { get; }

    /// <summary>What to ask in the next frames; its answer is kept in <see cref="Answers"/>, one per frame.</summary>
    public Func<InputSetting, object>? Question { get; set; }

    public List<object> Answers { get; } = new();

    /// <summary>Where a world point appears on the screen.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Runs one frame and returns the answer asked in it.</summary>
    public object Frame()
    {
        int before = Answers.Count;
        Host.RunFrame();
        Assert.Equal(before + 1, Answers.Count);
        return Answers[^1];
    }

    SceneObject Box(string name, Vector3 position)
    {
        var box = new SceneObject(name, Scene, held: true);
        box.Transform.Position = position;
        box.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        box.ReleaseHold();
        return box;
    }

    public void Dispose() => Scene.Dispose();

    sealed class Asker : Component
    {
        public IEnumerator AskEveryFrame(InputScene owner)
        {
            while (true)
            {
                yield return null;
                if (owner.Question is { } question) owner.Answers.Add(question(owner.Input));
            }
        }
    }
}
