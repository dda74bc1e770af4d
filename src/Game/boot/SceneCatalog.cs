using Leverage.Engine.Diagnostics;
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
        ["effects"] = EffectsGallery.Build,
        ["toolkit"] = ToolkitScene.Build,
    };

    /// <summary>The names of the registered builders (scene files are listed by <see cref="SceneLoader.Names"/>).</summary>
    public static IEnumerable<string> Names
    {
        get
        {
            lock (Builders) return Builders.Keys.Order(StringComparer.Ordinal).ToList();
        }
    }

    /// <summary>True when <see cref="Build"/> can build a scene called <paramref name="name"/> (nothing is loaded).</summary>
    public static bool Has(Scene scene, string name) => HasBuilder(name) || SceneLoader.Exists(scene, name);

    /// <summary>
    /// As <see cref="Has(Scene, string)"/> for a new scene, without making one: a start checks the name before it
    /// builds anything.
    /// </summary>
    public static bool Has(string name) => HasBuilder(name) || SceneLoader.ExistsInAssets(name);

    static bool HasBuilder(string name)
    {
        lock (Builders) return Builders.ContainsKey(name);
    }

    /// <summary>Every scene there is, builders and scene files, sorted.</summary>
    public static IReadOnlyCollection<string> Known(Scene scene)
    {
        var known = new SortedSet<string>(Names, StringComparer.Ordinal);
        foreach (var file in SceneLoader.Names(scene)) known.Add(file);
        return known;
    }

    public static void Register(string name, Action<Scene> build)
    {
        lock (Builders) Builders[name] = build;
    }

    /// <summary>
    /// Builds scene <paramref name="name"/> into <paramref name="scene"/>: with its registered builder, or from its
    /// scene file when no builder has that name.
    /// </summary>
    /// <exception cref="ArgumentException">Neither has the name; the message lists the scenes there are.</exception>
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
        throw new ArgumentException(
            $"There is no scene called '{Printable.Excerpt(name)}' (no builder and no {Printable.Excerpt(name)}.yaml in {scene.Resources.SceneFolder}); known scenes: {string.Join(", ", Known(scene))}.");
    }
}
