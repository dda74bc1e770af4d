using Leverage.Engine.Hosting;
using Leverage.Engine.Input;
using Leverage.Engine.Platform;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Tests;

/// <summary>Tiny builders for engine tests: a scene, a headless host stepping 1/60 s frames, a shared event list.</summary>
public sealed class TestScene : IDisposable
{
    /// <summary>Give the GL fixture's render context (<paramref name="graphics"/>) to tests that draw.</summary>
    public TestScene(IInputSource? input = null, RenderContext? graphics = null)
    {
        Scene = new Scene(new SceneServices { Graphics = graphics });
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
