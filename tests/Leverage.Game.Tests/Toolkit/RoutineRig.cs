using System.Collections;
using System.Numerics;
using Leverage.Engine.Hosting;
using Leverage.Engine.Routines;
using Leverage.Engine.Scenes;
using Leverage.Engine.UI;

namespace Leverage.Game.Tests.Toolkit;

/// <summary>
/// A bare scene run headless at a fixed frame time, with a runner to start routines on and the log captured:
/// what the toolkit's routine tests stand on.
/// </summary>
public sealed class RoutineRig : IDisposable
{
    public RoutineRig(double frameSeconds = 1.0 / 60.0)
    {
        Scene = new Scene();
        Host = new GameHost(Scene, new HostOptions { FixedDelta = frameSeconds });
        Lines = Scene.Log.Capture();
        Scene.Log.Enabled = true;
        Runner = Make("Runner").AddComponent<RunnerComponent>();
        // One frame first, so that a routine started by a test steps by a frame's time as it would when started
        // from a component's per-frame call.
        Host.RunFrame();
    }

    public Scene Scene { get; }
    public GameHost Host { get; }
    public List<string> Lines { get; }
    public Component Runner { get; }

    public sealed class RunnerComponent : Component;

    public SceneObject Make(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, Scene);
        if (parent is not null) obj.SetParent(parent, keepWorld: false);
        return obj;
    }

    /// <summary>A user-interface element under a plain canvas (one pixel per canvas unit).</summary>
    public SceneObject UiElement(string name, Vector2 size)
    {
        var canvas = Scene.FindFirst<Canvas>()?.Object ?? Make("Canvas");
        if (canvas.GetComponent<Canvas>() is null) canvas.AddComponent<Canvas>();
        var element = Make(name, canvas);
        element.AddComponent<RectTransform>().SizeDelta = size;
        return element;
    }

    public Routine Start(IEnumerator routine) => Runner.StartRoutine(routine);

    public void Frame() => Host.RunFrame();

    public void Frames(int n) => Host.Run(n);

    public void Dispose() => Scene.Dispose();
}
