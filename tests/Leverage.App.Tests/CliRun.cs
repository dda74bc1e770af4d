using Leverage.Engine.Scenes;
using Leverage.Game.Boot;

namespace Leverage.App.Tests;

/// <summary>Runs the command line in-process and registers throwaway scenes under unique names.</summary>
static class CliRun
{
    public static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Cli.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>Registers a scene built by <paramref name="build"/> and returns its name.</summary>
    public static string Scene(Action<Scene> build)
    {
        string name = "test-" + Guid.NewGuid().ToString("N");
        SceneCatalog.Register(name, build);
        return name;
    }
}
