using Leverage.Engine.Hosting;
using Leverage.Engine.Platform;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Tests;

/// <summary>
/// One hidden window for every test that needs GL: raylib keeps one window and context per process. Tests that
/// draw go in the "GL" collection, which never runs in parallel with itself; a test that steps whole drawn frames
/// gives its scene a <see cref="GameHost"/> on <see cref="Window"/>.
/// </summary>
public sealed class GlFixture : IDisposable
{
    public const int Width = 320;
    public const int Height = 240;

    public GlFixture()
    {
        try
        {
            Window = new GameWindow(new WindowOptions { Width = Width, Height = Height, Title = "tests", Hidden = true, Resizable = false });
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidOperationException($"No GL window could be opened: run the tests through ./scripts/test (it starts Xvfb). {e.Message}", e);
        }
    }

    public GameWindow Window { get; }

    /// <summary>The window's render context, shared by every scene and draw of the collection.</summary>
    public RenderContext Graphics => Window.Graphics;

    /// <summary>A scene that draws with the window (its services otherwise the defaults).</summary>
    public Scene NewScene(SceneServices? services = null) => new(new SceneServices { Store = services?.Store, App = services?.App, Graphics = Graphics });

    public void Dispose() => Window.Dispose();
}

// The tests that draw take turns on the one window (raylib's one per process); every other collection runs beside
// them, since a scene made without the window's render context never touches GL.
[CollectionDefinition("GL")]
public sealed class GlCollection : ICollectionFixture<GlFixture>;
