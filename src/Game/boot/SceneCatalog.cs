using Leverage.Engine.Resources;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Boot;

/// <summary>
/// The scenes the game can open by name (<c>leverage --scene NAME</c>): a builder registered in code, or else the
/// scene file <c>assets/Scenes/NAME.yaml</c>.
/// </summary>
public static class SceneCatalog
{
    static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.OrdinalIgnoreCase)
    {
        ["sandbox"] = SandboxScene.Build,
    };

    /// <summary>The names of the registered builders (scene files are listed by <see cref="SceneLoader.Names"/>).</summary>
    public static IEnumerable<string> Names
    {
        get
        {
            lock (Builders) return Builders.Keys.Order(StringComparer.Ordinal).ToList();
        }
    }

    public static void Register(string name, Action<Scene> build)
    {
        lock (Builders) Builders[name] = build;
    }

    /// <summary>
    /// Builds scene <paramref name="name"/> into <paramref name="scene"/>: with its registered builder, or from its
    /// scene file when no builder has that name; an unknown name lists the known ones.
    /// </summary>
    public static void Build(Scene scene, string name)
    {
        Action<Scene>? build;
        lock (Builders) Builders.TryGetValue(name, out build);
        if (build is not null)
        {
            build(scene);
            return;
        }
        if (SceneLoader.Exists(scene, name))
        {
            SceneLoader.Load(scene, name);
            return;
        }
        var known = new SortedSet<string>(Names, StringComparer.Ordinal);
        foreach (var file in SceneLoader.Names(scene)) known.Add(file);
        throw new ArgumentException(
            $"There is no scene called '{name}' (no builder and no {name}.yaml in {scene.Resources.SceneFolder}); known scenes: {string.Join(", ", known)}.",
            nameof(name));
    }
}
