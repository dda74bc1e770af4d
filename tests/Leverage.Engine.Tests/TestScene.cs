using Leverage.Engine.Hosting;
using Leverage.Engine.Input;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Tests;

/// <summary>Tiny builders for engine tests: a scene, a headless host stepping 1/60 s frames, a shared event list.</summary>
public sealed class TestScene : IDisposable
{
    public TestScene(IInputSource? input = null)
    {
        Scene = new Scene();
        Host = new GameHost(Scene, input);
    }

    public Scene Scene { get; }

    public GameHost Host { get; }

    public List<string> Events { get; } = new();

    public SceneObject Make(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, Scene);
        if (parent is not null) obj.SetParent(parent, keepWorld: false);
        return obj;
    }

    public void Frames(int n = 1) => Host.Run(n);

    public void Dispose() => Scene.Dispose();
}
