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

    /// <summary>
    /// Runs one 1/60 s frame drawn into <paramref name="window"/> (the GL fixture's; the scene must use its render
    /// context) and returns what it drew, origin lower left. The pointer rests in the middle of the screen.
    /// </summary>
    public ScreenPixels DrawnFrame(GameWindow window) =>
        new GameHost(Scene, new HostOptions { Window = window, Input = new NoInput(), FixedDelta = 1.0 / 60.0 }).RunFrameAndCapture();

    public void Dispose() => Scene.Dispose();
}
