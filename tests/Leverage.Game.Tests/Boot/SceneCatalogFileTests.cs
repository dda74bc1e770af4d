/*
 * Checks how SceneCatalog.Build resolves a name: a registered builder first, then a YAML file in
 * the asset folder's Scenes directory, otherwise an ArgumentException that lists the known scenes.
 * The constructor lays out a temporary asset folder and points the scene's resources at it, which
 * has to happen before any Build. xUnit makes a new instance for each case, so each gets its own
 * folder and scene, and Dispose removes both.
 */
using Leverage.Engine.Scenes;
using Leverage.Game.Boot;

namespace Leverage.Game.Tests.Boot;

public sealed class SceneCatalogFileTests : IDisposable
{
    /// <summary>
    /// The GUID keeps the folders of cases apart, so the recursive delete in Dispose cannot remove
    /// another case's files.
    /// </summary>
    readonly string _assets = Path.Combine(Path.GetTempPath(), "leverage-catalog-" + Guid.NewGuid().ToString("N"));
    readonly Scene _scene = new();

    public SceneCatalogFileTests()
    {
        Directory.CreateDirectory(Path.Combine(_assets, "Resources"));
        Directory.CreateDirectory(Path.Combine(_assets, "Scenes"));
        File.WriteAllText(Path.Combine(_assets, "Scenes", "yamlonly.yaml"), "- name: Ground\n  tag: Field\n  children:\n    - name: Goal\n");
        _scene.Resources.AssetFolder = _assets;
    }

    [Fact]
    public void A_name_without_a_builder_opens_the_scene_file_of_that_name()
    {
        SceneCatalog.Build(_scene, "yamlonly");
        Assert.NotNull(_scene.Find("Ground/Goal"));
        Assert.Equal("Ground", _scene.FindWithTag("Field")!.Name);
    }

    [Fact]
    public void A_registered_builder_wins_over_a_file_of_the_same_name()
    {
        // Registration goes to the static catalog, not to this scene, and Dispose does not undo
        // it, hence a name used only here.
        SceneCatalog.Register("catalog-test-both", s => new SceneObject("FromCode", s));
        File.WriteAllText(Path.Combine(_assets, "Scenes", "catalog-test-both.yaml"), "- name: FromFile\n");
        SceneCatalog.Build(_scene, "catalog-test-both");
        Assert.NotNull(_scene.Find("FromCode"));
        Assert.Null(_scene.Find("FromFile"));
    }

    [Theory]
    [InlineData("nosuchscene")]
    [InlineData("../Resources/x")]
    public void An_unknown_name_lists_the_scene_files_among_the_known_scenes(string name)
    {
        var e = Assert.Throws<ArgumentException>(() => SceneCatalog.Build(_scene, name));
        Assert.Contains($"no scene called '{name}'", e.Message);
        Assert.Contains("yamlonly", e.Message);
    }

    public void Dispose()
    {
        _scene.Dispose();
        Directory.Delete(_assets, recursive: true);
    }
}
