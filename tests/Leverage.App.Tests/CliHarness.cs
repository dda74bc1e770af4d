using Leverage.Engine.Resources;
using Leverage.Engine.Scenes;
using Leverage.Game.Boot;

namespace Leverage.App.Tests;

/// <summary>
/// Runs of the command line may open the one window raylib allows a process, start and kill many game processes,
/// and the autoplayer's soak weighs the process's memory, so they never run in parallel with each other or with
/// other tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CliCollection
{
    public const string Name = "Cli";
}

/// <summary>Runs the command line with captured output, in a temporary data directory.</summary>
public sealed class CliHarness : IDisposable
{
    static readonly object Gate = new();

    public CliHarness()
    {
        Directory.CreateDirectory(DataDir);
        lock (Gate)
        {
            // The game's own "main" scene is built elsewhere; until it exists (as a builder or a scene file), an
            // empty one stands in here.
            if (!SceneCatalog.Names.Contains("main") && !MainSceneFileExists()) SceneCatalog.Register("main", _ => { });
        }
    }

    static bool MainSceneFileExists()
    {
        using var probe = new Scene();
        return SceneLoader.Exists(probe, "main");
    }

    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "leverage-cli-" + Guid.NewGuid().ToString("N"));

    public string Out { get; private set; } = "";

    public string Err { get; private set; } = "";

    public string[] ErrLines => Err.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');

    public int Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Cli.Run(args, output, error);
        Out = output.ToString().ReplaceLineEndings("\n");
        Err = error.ToString().ReplaceLineEndings("\n");
        return code;
    }

    /// <summary>Runs a store subcommand on this run's data directory.</summary>
    public int Store(params string[] args) => Run(["store", .. args, "--data-dir", DataDir]);

    public void Dispose()
    {
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
