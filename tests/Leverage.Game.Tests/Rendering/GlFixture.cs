using Raylib_cs;

namespace Leverage.Game.Tests.Rendering;

/// <summary>
/// One hidden raylib window at the game's portrait size for every test of this process that draws: raylib keeps
/// one window and context per process. Tests that draw go in the "GL" collection, which runs on its own.
/// </summary>
public sealed class GlFixture : IDisposable
{
    public const int Width = 540;
    public const int Height = 960;

    public GlFixture()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "game tests");
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("No GL window could be opened: run the tests through ./scripts/test (it starts Xvfb).");
    }

    public void Dispose() => Raylib.CloseWindow();
}

// Not in parallel with anything: the game's MasterData is static, as for the MasterData collection.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlCollection : ICollectionFixture<GlFixture>
{
    public const string Name = "GL";
}
