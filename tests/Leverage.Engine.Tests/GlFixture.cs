using Raylib_cs;

namespace Leverage.Engine.Tests;

/// <summary>
/// One hidden raylib window for every test that needs GL: raylib keeps one window and context per process.
/// Tests that draw go in the "GL" collection, which never runs in parallel with itself.
/// </summary>
public sealed class GlFixture : IDisposable
{
    public const int Width = 320;
    public const int Height = 240;

    public GlFixture()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "tests");
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("No GL window could be opened: run the tests through ./scripts/test (it starts Xvfb).");
    }

    public void Dispose() => Raylib.CloseWindow();
}

[CollectionDefinition("GL", DisableParallelization = true)]
public sealed class GlCollection : ICollectionFixture<GlFixture>;
