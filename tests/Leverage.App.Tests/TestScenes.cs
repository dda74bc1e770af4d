using Leverage.Engine.Scenes;
using Leverage.Game.Boot;

namespace Leverage.App.Tests;

/// <summary>Throwaway scenes for command-line runs, each under a name of its own.</summary>
static class TestScenes
{
    public static string Register(Action<Scene> build)
    {
        string name = "test-" + Guid.NewGuid().ToString("N");
        SceneCatalog.Register(name, build);
        return name;
    }
}
