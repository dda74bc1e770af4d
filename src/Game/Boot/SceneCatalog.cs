using Leverage.Engine.Scenes;

namespace Leverage.Game.Boot;

/// <summary>The scenes the game can open by name (<c>leverage --scene NAME</c>), each a builder that fills a fresh scene.</summary>
public static class SceneCatalog
{
    static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.OrdinalIgnoreCase);

    public static IEnumerable<string> Names => Builders.Keys.Order(StringComparer.Ordinal);

    public static void Register(string name, Action<Scene> build)
    {
        lock (Builders) Builders[name] = build;
    }

    /// <summary>Builds scene <paramref name="name"/> into <paramref name="scene"/>; an unknown name lists the known ones.</summary>
    public static void Build(Scene scene, string name)
    {
        Action<Scene>? build;
        lock (Builders) Builders.TryGetValue(name, out build);
        if (build is null)
            throw new ArgumentException($"There is no scene called '{name}'; known scenes: {string.Join(", ", Names)}.", nameof(name));
        build(scene);
    }
}
