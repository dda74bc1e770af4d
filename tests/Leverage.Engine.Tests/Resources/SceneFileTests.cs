/*
 * Tests loading whole scenes from the Scenes folder through SceneLoader. Each test writes its
 * files with AssetFolder, loads a scene by name, and checks the objects that reach the scene or
 * the ResourceException raised instead.
 */
using Leverage.Engine.Resources;

namespace Leverage.Engine.Tests.Resources;

public class SceneFileTests
{
    /// <summary>
    /// Canvas refers forward to World/Spot and Spot refers back to Canvas, so the references can be
    /// resolved only once both roots are built. The empty Journal list matters too: the field
    /// starts null, and a null journal records nothing.
    /// </summary>
    const string Main = """
        - name: Canvas
          tag: GameController
          components:
            - ProbeController: { label: canvas, target: {ref: World/Spot}, Journal: [], Status: { stages: [{resource: Stage/Stage1}] } }
          children:
            - name: Play
        - name: World
          children:
            - name: Spot
              components: [ProbeBar: { owner: {ref: Canvas} }]
        """;

    [Fact]
    public void A_scene_file_builds_its_roots_in_order_and_creates_them_once_all_exist()
    {
        using var a = new AssetFolder().SceneFile("main", Main).Resource("Stage/Stage1.yaml", "tag: Stage\n");
        var roots = SceneLoader.Load(a.Scene, "main");
        Assert.Equal(new[] { "Canvas", "World" }, roots.ConvertAll(r => r.Name));
        var probe = a.Scene.FindFirst<ProbeController>()!;
        Assert.Same(a.Scene.Find("World/Spot"), probe.target);
        // Label, speed limit, target name and bar name as Created saw them: 5 is the default kept
        // from SettingClass, and the end is empty because bar is not set.
        Assert.Equal("canvas|5|Spot|", probe.SeenAtCreation);
        Assert.Equal(new[] { "Canvas.created", "Spot.bar.created" }, probe.Journal);
        Assert.Same(a.Library.Load("Stage/Stage1"), Assert.Single(probe.Status.stages));
        Assert.Same(roots[0], a.Scene.FindWithTag("GameController"));
    }

    [Fact]
    public void A_scene_may_be_a_mapping_that_holds_its_objects()
    {
        using var a = new AssetFolder().SceneFile("boxed", "objects:\n  - name: Only\n");
        Assert.Equal("Only", Assert.Single(SceneLoader.Load(a.Scene, "boxed")).Name);
        Assert.True(SceneLoader.Exists(a.Scene, "boxed"));
        Assert.Equal(new[] { "boxed" }, SceneLoader.Names(a.Scene));
    }

    [Theory]
    [InlineData("missing", "no scene 'missing': missing.yaml not found in")]
    [InlineData("../Resources/Secret", "not a valid scene path")]
    [InlineData("/etc/passwd", "not a valid scene path")]
    public void A_missing_or_escaping_scene_name_is_refused(string name, string fragment)
    {
        // Secret.yaml really exists at the escaping path, so that refusal comes from the check of
        // the name and not from a missing file.
        using var a = new AssetFolder().Resource("Secret.yaml", "- name: X\n");
        var e = Assert.Throws<ResourceException>(() => SceneLoader.Load(a.Scene, name));
        Assert.Contains(fragment, e.Message);
        Assert.False(SceneLoader.Exists(a.Scene, name));
    }

    [Fact]
    public void A_bad_scene_file_adds_nothing_to_the_scene()
    {
        using var a = new AssetFolder().SceneFile("bad", "- name: A\n- name: B\n  components: [Nope]\n");
        var e = Assert.Throws<ResourceException>(() => SceneLoader.Load(a.Scene, "bad"));
        Assert.Contains("Scenes/bad.yaml:3:16: object 'B': unknown component type 'Nope'", e.Message);
        // Object A is valid, yet it is not added either.
        Assert.Empty(a.Scene.AllObjects);
    }
}
