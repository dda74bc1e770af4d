using Leverage.Engine.Scenes;

namespace Leverage.Engine.Resources;

/// <summary>Builds a scene file (<c>assets/Scenes/NAME.yaml</c>) into a scene.</summary>
public static class SceneLoader
{
    /// <summary>
    /// Builds every root object of scene file <paramref name="name"/> into <paramref name="scene"/>. All objects are
    /// built and filled first and come alive together at the end, root by root in file order, so every component's
    /// <c>Created</c> runs after the whole scene exists. The file is read once per scene's library and cached.
    /// </summary>
    /// <returns>The new root objects, in file order.</returns>
    /// <exception cref="ResourceException">The file is missing or invalid; nothing is added to the scene then.</exception>
    public static List<SceneObject> Load(Scene scene, string name)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var file = scene.Resources.SceneFile(name);
        return ObjectBuilder.BuildScene(file, scene);
    }

    /// <summary>True when the scene file exists; a name that would leave the scene folder never does.</summary>
    public static bool Exists(Scene scene, string name) => scene.Resources.SceneExists(name);

    /// <summary>
    /// True when the scene file exists in the program's own assets (<see cref="AssetRoot.Path"/>, where a new scene
    /// looks): the check a start makes before anything is built.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">No assets folder was found.</exception>
    public static bool ExistsInAssets(string name) => ResourceLibrary.SceneFileExists(AssetRoot.Path, name);

    /// <summary>The names of the scene files in the scene folder, sorted naturally.</summary>
    public static List<string> Names(Scene scene)
    {
        var names = new List<string>();
        string dir = scene.Resources.SceneFolder;
        if (!Directory.Exists(dir)) return names;
        foreach (var file in Directory.EnumerateFiles(dir, "*.yaml")) names.Add(Path.GetFileNameWithoutExtension(file));
        names.Sort(NaturalOrder.Instance);
        return names;
    }
}
