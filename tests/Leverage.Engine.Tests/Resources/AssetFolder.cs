using Leverage.Engine.Resources;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Tests.Resources;

/// <summary>A throw-away assets folder (Resources/ and Scenes/) and a scene whose resources read from it.</summary>
public sealed class AssetFolder : IDisposable
{
    public AssetFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "leverage-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "Resources"));
        Directory.CreateDirectory(Path.Combine(Root, "Scenes"));
        Scene = new Scene();
        Scene.Resources.AssetFolder = Root;
    }

    public string Root { get; }

    public Scene Scene { get; }

    public ResourceLibrary Library => Scene.Resources;

    /// <summary>Writes a file under the resource folder: <c>Resource("Stage/Stage1.yaml", text)</c>.</summary>
    public AssetFolder Resource(string path, string text) => Write(Path.Combine("Resources", path), text);

    public AssetFolder SceneFile(string name, string text) => Write(Path.Combine("Scenes", name + ".yaml"), text);

    AssetFolder Write(string relative, string text)
    {
        string file = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text.ReplaceLineEndings("\n"));
        return this;
    }

    public void Dispose()
    {
        Scene.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
