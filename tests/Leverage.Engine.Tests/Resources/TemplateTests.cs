/*
 * Templates written as YAML are loaded, instantiated and compared with the values, references and
 * life cycle expected of them. A test builds an AssetFolder, whose Library loads a path into a
 * cached template and copies that template into live objects in the folder's Scene. Hero covers
 * the kinds of field value, and Family covers creation order and template state. Other tests cover
 * caching, folder listing, natural sorting and the choice of component type. The using declaration
 * in each test ends the folder's life, so objects must not be used beyond it.
 */
using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Resources;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Tests.Resources;

public class TemplateTests
{
    /// <summary>
    /// A ref path starts at the template root, not at the object that holds the component: on Bar,
    /// "ref: ." with ProbeController leads to Hero's own controller. The numbers sit at type
    /// limits, with big beyond the int range and small at the largest byte.
    /// </summary>
    const string Hero = """
        name: Hero
        tag: Player
        layer: 3
        transform:
          position: [1, 2, 3]
          rotation: [0, 90, 0]
          scale: 2
        components:
          - ProbeController:
              label: hero
              tint: "#FF000080"
              turn: [0, 0, 90]
              plane: [1, 2, 3, 4]
              sides: [Left, Top]
              numbers: [4, 5, 6]
              points: [[0, 0, 0], [1, 1, 1]]
              target: {ref: Body/Arms}
              arm: {ref: Body/Arms}
              bar: {ref: Bar}
              anyBar: {ref: Bar, component: ProbeBar}
              effect: {resource: Effect/Spark}
              effectBar: {resource: Effect/Spark}
              table: {resource: Text/Keywords}
              big: 9000000000
              small: 255
              maybe: ~
              optionalMood: Sleepy
              Setting:
                speedLimit: 8.5
                mood: Eager
                steps: [0.5, 1.5, 2.5]
                pad:
                  visible: false
              Status:
                playing: true
        children:
          - name: Body
            children:
              - name: Arms
                active: false
          - name: Bar
            components:
              - ProbeBar: { mass: 2.5, owner: {ref: ., component: ProbeController} }
        """;

    /// <summary>
    /// Load paths are these paths without the extension. Each call builds a separate folder, which
    /// the caller must dispose.
    /// </summary>
    static AssetFolder HeroAssets() => new AssetFolder()
        .Resource("Chars/Hero.yaml", Hero)
        .Resource("Effect/Spark.yaml", "components:\n  - ProbeBar: { mass: 9 }\n")
        .Resource("Text/Keywords.csv", "KEY,JP,EN,ZH_CN\nstart,スタート,Start,开始\n");

    /// <summary>
    /// Rotations are compared by the angle between them, since converting Euler degrees leaves
    /// rounding errors. The last pair of digits in "#FF000080" is alpha, hex 80 being 128, and the
    /// list of sides is combined into one flags value.
    /// </summary>
    [Fact]
    public void An_instance_gets_every_kind_of_value_the_file_names()
    {
        using var a = HeroAssets();
        var hero = a.Library.Instantiate("Chars/Hero");
        var probe = hero.GetComponent<ProbeController>()!;

        Assert.Equal(("Hero", "Player", 3), (hero.Name, hero.Tag, hero.Layer));
        Assert.Equal(new Vector3(1, 2, 3), hero.Transform.LocalPosition);
        Assert.True(Rotations.Angle(Rotations.FromEuler(0, 90, 0), hero.Transform.LocalRotation) < 0.01f);
        Assert.Equal(new Vector3(2), hero.Transform.LocalScale);

        Assert.Equal("hero", probe.label);
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), probe.tint);
        Assert.True(Rotations.Angle(Rotations.FromEuler(0, 0, 90), probe.turn) < 0.01f);
        Assert.Equal(new Vector4(1, 2, 3, 4), probe.plane);
        Assert.Equal(ProbeSides.Left | ProbeSides.Top, probe.sides);
        Assert.Equal(new[] { 4, 5, 6 }, probe.numbers);
        Assert.Equal(new[] { Vector3.Zero, Vector3.One }, probe.points);
        Assert.Equal(9_000_000_000L, probe.big);
        Assert.Equal((byte)255, probe.small);
        Assert.Null(probe.maybe);
        Assert.Equal(ProbeMood.Sleepy, probe.optionalMood);

        Assert.Equal(8.5f, probe.Setting.speedLimit);
        Assert.Equal(ProbeMood.Eager, probe.Setting.mood);
        Assert.Equal(new[] { 0.5f, 1.5f, 2.5f }, probe.Setting.steps);
        Assert.False(probe.Setting.pad.visible);
        Assert.True(probe.Status.playing);
    }

    /// <summary>
    /// Hero names Setting and its pad but only some of their fields. Naming a group must therefore
    /// merge into the default object and not replace it: pad.visible changes while pad.size stays
    /// 60 by 60.
    /// </summary>
    [Fact]
    public void Fields_the_file_does_not_name_keep_the_component_defaults()
    {
        using var a = HeroAssets();
        var probe = a.Library.Instantiate("Chars/Hero").GetComponent<ProbeController>()!;
        Assert.Equal(new Vector3(0, 1, 0), probe.Setting.center);
        Assert.Equal(1f, probe.Setting.length);
        Assert.Equal(3, probe.Setting.count);
        Assert.Equal(new Vector2(60, 60), probe.Setting.pad.size);
        Assert.Empty(probe.Status.stages);
        Assert.Equal(ProbeSides.None, new ProbeController().sides);
    }

    /// <summary>
    /// An empty value means different things by field type: a nested group stays as the component
    /// built it, while a list or an object reference becomes null.
    /// </summary>
    [Fact]
    public void An_empty_group_keeps_its_defaults_while_an_empty_list_or_reference_is_none()
    {
        using var a = new AssetFolder().Resource("Empty.yaml", """
            components:
              - ProbeController:
                  Setting:
                  Status: {}
                  numbers: ~
                  target: ~
                  label: ""
            """);
        var probe = a.Library.Instantiate("Empty").GetComponent<ProbeController>()!;
        Assert.Equal(5f, probe.Setting.speedLimit);
        Assert.NotNull(probe.Status.stages);
        Assert.Null(probe.numbers);
        Assert.Null(probe.target);
        Assert.Equal("", probe.label);
    }

    /// <summary>
    /// The field's type decides what a ref yields: the same path Body/Arms gives the object for
    /// target and its transform for arm. For bar, the type is enough to find the ProbeBar without a
    /// component key.
    /// </summary>
    [Fact]
    public void References_point_into_the_copy_being_built()
    {
        using var a = HeroAssets();
        var template = a.Library.Load("Chars/Hero");
        var hero = a.Library.Instantiate(template);
        var probe = hero.GetComponent<ProbeController>()!;
        var arms = hero.Find("Body/Arms")!;
        var bar = hero.Find("Bar")!.GetComponent<ProbeBar>()!;

        Assert.Same(arms, probe.target);
        Assert.Same(arms.Transform, probe.arm);
        Assert.Same(bar, probe.bar);
        Assert.Same(bar, probe.anyBar);
        Assert.Same(probe, bar.owner);
        Assert.False(arms.ActiveSelf);
        // The template's own copy refers to the template's objects, not to any instance.
        Assert.Same(template.Find("Body/Arms"), template.GetComponent<ProbeController>()!.target);
    }

    /// <summary>
    /// Unlike a ref, a resource value is shared and not copied: the instance points at the very
    /// template, component and text asset that Load returns. Spark.yaml has no name key, so the
    /// object takes its name from the file.
    /// </summary>
    [Fact]
    public void Resource_references_give_the_loaded_template_its_component_and_text()
    {
        using var a = HeroAssets();
        var probe = a.Library.Instantiate("Chars/Hero").GetComponent<ProbeController>()!;
        var spark = a.Library.Load("Effect/Spark");
        Assert.Same(spark, probe.effect);
        Assert.True(spark.IsTemplate);
        Assert.Equal("Spark", spark.Name);
        Assert.Same(spark.GetComponent<ProbeBar>(), probe.effectBar);
        Assert.Equal(9f, probe.effectBar!.mass);
        Assert.Same(a.Library.Load<TextAsset>("Text/Keywords"), probe.table);
        Assert.StartsWith("KEY,JP,EN,ZH_CN\nstart,スタート", probe.table!.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The list, the array and the nested group are each changed in place on one copy, because a
    /// shallow copy would let that change show through in the other.
    /// </summary>
    [Fact]
    public void Copies_are_independent_of_each_other()
    {
        using var a = HeroAssets();
        var one = a.Library.Instantiate("Chars/Hero").GetComponent<ProbeController>()!;
        var two = a.Library.Instantiate("Chars/Hero").GetComponent<ProbeController>()!;
        one.Setting.steps.Add(99);
        one.numbers[0] = 99;
        one.Setting.pad.visible = true;
        Assert.NotSame(one.Setting, two.Setting);
        Assert.Equal(new[] { 0.5f, 1.5f, 2.5f }, two.Setting.steps);
        Assert.Equal(4, two.numbers[0]);
        Assert.False(two.Setting.pad.visible);
    }

    /// <summary>
    /// The refs to A/A1 and B point at objects declared further down, so they can only be resolved
    /// once the whole tree exists.
    /// </summary>
    const string Family = """
        name: Root
        components:
          - ProbeController: { label: root, target: {ref: B}, bar: {ref: A/A1}, Journal: [] }
        children:
          - name: A
            components: [ProbeBar: {owner: {ref: .}}]
            children:
              - name: A1
                components: [ProbeBar: {owner: {ref: .}}]
          - name: B
            components: [ProbeBar: {owner: {ref: .}}]
        """;

    /// <summary>
    /// The string recorded at creation holds B and A1, which proves that references were set before
    /// creation ran. The journal order is depth first: A, then its child A1, then its sibling B. No
    /// frame is run here, so creation happens inside Instantiate.
    /// </summary>
    [Fact]
    public void Created_runs_after_every_field_is_set_parents_before_children()
    {
        using var a = new AssetFolder().Resource("Family.yaml", Family);
        var root = a.Library.Instantiate("Family");
        var probe = root.GetComponent<ProbeController>()!;
        Assert.Equal("root|5|B|A1", probe.SeenAtCreation);
        Assert.Equal(new[] { "Root.created", "A.bar.created", "A1.bar.created", "B.bar.created" }, probe.Journal);
        Assert.True(root.Find("A/A1")!.ActiveInHierarchy);
    }

    /// <summary>
    /// AllObjects includes templates, while Scene.Find does not return them.
    /// </summary>
    [Fact]
    public void A_template_is_listed_with_all_objects_but_never_active_nor_created()
    {
        using var a = new AssetFolder().Resource("Family.yaml", Family);
        var template = a.Library.Load("Family");
        Assert.Contains(template, a.Scene.AllObjects);
        Assert.Contains(template.Find("A/A1")!, a.Scene.AllObjects);
        Assert.True(template.IsTemplate && template.Find("A/A1")!.IsTemplate);
        Assert.False(template.ActiveInHierarchy);
        var probe = template.GetComponent<ProbeController>()!;
        // Frames are run so that a template wrongly picked up by the frame loop would show as
        // created. Without them the two checks below would prove less.
        new HostRun(a.Scene).Frames(2);
        Assert.Equal(ComponentState.Attached, probe.State);
        Assert.Null(probe.SeenAtCreation);
        Assert.Equal("root", probe.label); // its fields are set, for code that reads loaded templates
        Assert.Null(a.Scene.Find("Root"));
    }

    /// <summary>
    /// The file is overwritten after the first load, so a second read would give the name Changed.
    /// Both the repeated Load and the instance must still reflect the first text.
    /// </summary>
    [Fact]
    public void A_file_is_read_once_and_its_template_is_reused()
    {
        using var a = new AssetFolder().Resource("Family.yaml", Family);
        var first = a.Library.Load("Family");
        File.WriteAllText(Path.Combine(a.Library.ResourceFolder, "Family.yaml"), "name: Changed\n");
        Assert.Same(first, a.Library.Load("Family"));
        Assert.Equal("Root", a.Library.Instantiate(first).Name);
    }

    /// <summary>
    /// The cache must not hand out a dead object, so a destroyed template counts as not loaded and
    /// its file is read again.
    /// </summary>
    [Fact]
    public void A_destroyed_template_is_loaded_again()
    {
        using var a = new AssetFolder().Resource("Family.yaml", Family);
        var first = a.Library.Load("Family");
        first.DestroyImmediate();
        var second = a.Library.Load("Family");
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive);
    }

    /// <summary>
    /// Without a pose, the file's position is taken as local: (1, 2, 3) under a parent at (10, 0,
    /// 0) is (11, 2, 3) in the world. With a pose, the position and rotation are world values that
    /// replace the file's, even though a parent is given.
    /// </summary>
    [Fact]
    public void An_instance_keeps_the_template_local_pose_under_a_parent_or_takes_the_given_world_pose()
    {
        using var a = HeroAssets();
        var parent = new SceneObject("Parent", a.Scene);
        parent.Transform.Position = new Vector3(10, 0, 0);
        var under = a.Library.Instantiate("Chars/Hero", parent);
        Assert.Same(parent, under.Parent);
        Assert.Equal(new Vector3(1, 2, 3), under.Transform.LocalPosition);
        Assert.Equal(new Vector3(11, 2, 3), under.Transform.Position);
        var placed = a.Library.Instantiate("Chars/Hero", parent, new Vector3(5, 5, 5), Quaternion.Identity);
        Assert.Equal(new Vector3(5, 5, 5), placed.Transform.Position);
        Assert.True(Rotations.Angle(Quaternion.Identity, placed.Transform.Rotation) < 0.01f);
        Assert.True(placed.ActiveInHierarchy);
    }

    /// <summary>
    /// Passing a live instance is a caller's mistake and not a problem in a file, hence
    /// ArgumentException and not ResourceException.
    /// </summary>
    [Fact]
    public void Only_loaded_templates_can_be_instantiated()
    {
        using var a = HeroAssets();
        var live = a.Library.Instantiate("Chars/Hero");
        Assert.Throws<ArgumentException>(() => a.Library.Instantiate(live));
    }

    /// <summary>
    /// The files are written in the order 10, 2, 1, 3, so creation order cannot pass for sorting,
    /// and plain text order would put Stage10 before Stage2. The text file and the subfolder are
    /// left out.
    /// </summary>
    [Fact]
    public void Load_all_returns_a_folders_templates_in_natural_order()
    {
        using var a = new AssetFolder();
        foreach (var n in new[] { 10, 2, 1, 3 }) a.Resource($"Stage/Stage{n}.yaml", "components: []\n");
        a.Resource("Stage/notes.txt", "not a template").Resource("Stage/Old/Stage4.yaml", "{}\n");
        var stages = a.Library.LoadAll("Stage");
        Assert.Equal(new[] { "Stage1", "Stage2", "Stage3", "Stage10" }, stages.ConvertAll(s => s.Name));
        // LoadAll goes through the same cache as Load, so both give the same object.
        Assert.Same(a.Library.Load("Stage/Stage2"), stages[1]);
        Assert.Contains("Nowhere", Assert.Throws<ResourceException>(() => a.Library.LoadAll("Nowhere")).Message);
    }

    /// <summary>
    /// Stage2 has an unclosed list. PathsIn must still name it, and LoadAll must then fail, which
    /// shows that the file really is broken and that listing did not read it.
    /// </summary>
    [Fact]
    public void Paths_in_a_folder_come_in_load_order_without_reading_a_file()
    {
        using var a = new AssetFolder();
        foreach (var n in new[] { 10, 1, 3 }) a.Resource($"Stage/Stage{n}.yaml", "components: []\n");
        // Broken on purpose: listing must not parse it.
        a.Resource("Stage/Stage2.yaml", "components: [\n").Resource("Stage/notes.txt", "x").Resource("Stage/Old/Stage4.yaml", "{}\n");
        Assert.Equal(new[] { "Stage/Stage1", "Stage/Stage2", "Stage/Stage3", "Stage/Stage10" }, a.Library.PathsIn("Stage"));
        Assert.DoesNotContain(a.Scene.AllObjects, o => o.Name.StartsWith("Stage", StringComparison.Ordinal));
        Assert.Throws<ResourceException>(() => a.Library.LoadAll("Stage"));
        Assert.Contains("Nowhere", Assert.Throws<ResourceException>(() => a.Library.PathsIn("Nowhere")).Message);
    }

    /// <summary>
    /// The rows cover, in turn, letter case being ignored, equal numbers ordered with more leading
    /// zeros first, a prefix sorting before longer names, and digit runs too large for a signed
    /// 64-bit integer. In the last row the run with fewer digits is the smaller number, though as
    /// text it would sort after the other.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Stage10", "Stage2", "stage3", "Stage1" }, new[] { "Stage1", "Stage2", "stage3", "Stage10" })]
    [InlineData(new[] { "a01", "a1", "a001" }, new[] { "a001", "a01", "a1" })]
    [InlineData(new[] { "b", "a10b", "a9c", "a" }, new[] { "a", "a9c", "a10b", "b" })]
    [InlineData(new[] { "x99999999999999999999", "x100000000000000000000" }, new[] { "x99999999999999999999", "x100000000000000000000" })]
    public void Natural_order_compares_digit_runs_by_value(string[] names, string[] expected)
    {
        // Array.Sort works in place and is not stable, so names such as a01 and a1 need a
        // tie-break in the comparer itself to come out in a fixed order.
        Array.Sort(names, NaturalOrder.Instance);
        Assert.Equal(expected, names);
    }

    /// <summary>
    /// The enabled key drives IsEnabled, and a disabled component reports IsActiveAndEnabled as
    /// false.
    /// </summary>
    [Fact]
    public void Properties_with_public_setters_are_set_and_the_enabled_flag_is_honoured()
    {
        using var a = new AssetFolder().Resource("Props.yaml", """
            components:
              - ProbeWithProperties: { Radius: 2, IsTrigger: true, enabled: false }
            """);
        var c = a.Library.Instantiate("Props").GetComponent<ProbeWithProperties>()!;
        Assert.Equal(2f, c.Radius);
        Assert.True(c.IsTrigger);
        Assert.False(c.IsEnabled);
        Assert.False(c.IsActiveAndEnabled);
    }

    /// <summary>
    /// Two namespaces each have a Twin, so only the namespace-qualified key says which one is
    /// meant.
    /// </summary>
    [Fact]
    public void A_full_type_name_picks_one_of_two_components_with_the_same_simple_name()
    {
        using var a = new AssetFolder().Resource("Twins.yaml", """
            components:
              - Leverage.Engine.Tests.Resources.AmbiguityB.Twin: { b: 4 }
            """);
        Assert.Equal(4, a.Library.Instantiate("Twins").GetComponent<AmbiguityB.Twin>()!.b);
    }

    /// <summary>Runs frames on a scene that the folder owns.</summary>
    sealed class HostRun(Scene scene)
    {
        readonly Engine.Hosting.GameHost _host = new(scene);

        public void Frames(int n) => _host.Run(n);
    }
}
