using Leverage.Engine.Hosting;
using Leverage.Engine.Platform;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Tests.Rendering;

/// <summary>
/// One hidden window at the game's portrait size for every test of this process that draws: raylib keeps one
/// window and context per process. Tests that draw go in the "GL" collection, which runs on its own; whole drawn
/// frames come from a <see cref="GameHost"/> on <see cref="Window"/> (<c>new GameHarness(window: gl.Window)</c>).
/// </summary>
public sealed class GlFixture : IDisposable
{
    public const int Width = 540;
    public const int Height = 960;

    public GlFixture()
    {
        try
        {
            Window = new GameWindow(new WindowOptions { Width = Width, Height = Height, Title = "game tests", Hidden = true, Resizable = false });
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidOperationException($"No GL window could be opened: run the tests through ./scripts/test (it starts Xvfb). {e.Message}", e);
        }
    }

    public GameWindow Window { get; }

    /// <summary>The window's render context, shared by every scene and draw of the collection.</summary>
    public RenderContext Graphics => Window.Graphics;

    /// <summary>The shipped shader <paramref name="name"/>; a missing one fails the test that asks.</summary>
    public Shader Shader(string name) => Graphics.FindShader(name) ?? throw new InvalidOperationException($"no shader {name}");

    /// <summary>A scene that draws with the window (its services otherwise the defaults).</summary>
    public Scene NewScene(SceneServices? services = null) => new(new SceneServices { Store = services?.Store, App = services?.App, Graphics = Graphics });

    public void Dispose() => Window.Dispose();
}

// One window per process (raylib), so these tests take turns; and not beside other collections either, because the
// rendered soak weighs the process's managed memory.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlCollection : ICollectionFixture<GlFixture>
{
    public const string Name = "GL";
}
