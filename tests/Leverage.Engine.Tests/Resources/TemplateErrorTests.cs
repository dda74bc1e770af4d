/*
 * Pins down the error messages for resources that cannot be loaded. BadTemplates pairs a faulty
 * YAML text with fragments its message must hold; the theory writes the text as Bad/Case.yaml in a
 * fresh AssetFolder, loads it and checks both the message and that the scene's object count is
 * unchanged. Further tests cover the table of renamed members, several problems in one file,
 * missing templates, refused paths and ambiguous text files. A change to message wording or to
 * reported positions has to be matched here.
 */
using System.Reflection;
using Leverage.Engine.Resources;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Tests.Resources;

public class TemplateErrorTests
{
    /// <summary>A bad template, and what its message must say: the file position, the field, and the fault.</summary>
    public static TheoryData<string, string[]> BadTemplates => new()
    {
        { "components:\n  - NoSuchThing\n", new[] { "Bad/Case.yaml:2:5:", "object 'Case'", "unknown component type 'NoSuchThing'" } },
        { "components:\n  - probecontroller\n", new[] { "Bad/Case.yaml:2:5:", "did you mean 'ProbeController'" } },
        { "components:\n  - ProbeController:\n      spedLimit: 3\n", new[] { "Bad/Case.yaml:3:7:", "field 'spedLimit' of ProbeController", "has no field 'spedLimit'", "its fields: ", "Setting" } },
        { "components:\n  - ProbeController:\n      Setting:\n        speedLimit: fast\n", new[] { "Bad/Case.yaml:4:21:", "field 'Setting.speedLimit' of ProbeController", "'fast' is not a number" } },
        { "components:\n  - ProbeController:\n      Setting: { SpeedLimit: 3 }\n", new[] { "Bad/Case.yaml:3:18:", "has no field 'SpeedLimit'", "names are case-sensitive; write 'speedLimit'" } },
        { "components:\n  - Camera:\n      nearClipPlane: 0.5\n", new[] { "Bad/Case.yaml:3:7:", "Camera has no field 'nearClipPlane'", "'nearClipPlane' is now called 'NearPlane'" } },
        { "components:\n  - ParticleSystem: { Main: { playOnAwake: false } }\n", new[] { "Bad/Case.yaml:2:31:", "field 'Main.playOnAwake'", "'playOnAwake' is now called 'PlayOnStart'" } },
        { "components:\n  - ProbeController:\n      Setting: { count: 2.5 }\n", new[] { "Bad/Case.yaml:3:25:", "field 'Setting.count'", "'2.5' is not a whole number" } },
        { "components:\n  - ProbeController: { small: 300 }\n", new[] { "Bad/Case.yaml:2:31:", "field 'small'", "'300' is out of range for Byte (0..255)" } },
        { "components:\n  - ProbeController: { Status: { playing: maybe } }\n", new[] { "2:43:", "field 'Status.playing'", "'maybe' is not true or false" } },
        { "components:\n  - ProbeController: { Setting: { mood: Angry } }\n", new[] { "2:41:", "field 'Setting.mood'", "'Angry' is not a value of ProbeMood (Calm, Eager, Sleepy)" } },
        { "components:\n  - ProbeController: { sides: [Left, Bottom] }\n", new[] { "2:38:", "field 'sides'", "'Bottom' is not a value of ProbeSides" } },
        { "components:\n  - ProbeController: { Setting: { center: [1, 2] } }\n", new[] { "2:43:", "field 'Setting.center'", "expects a list of 3 numbers [x, y, z]; got 2 items" } },
        { "components:\n  - ProbeController: { points: [[0, 0, x]] }\n", new[] { "2:40:", "field 'points[0]' of ProbeController", "'x' is not a number" } },
        { "components:\n  - ProbeController: { plane: 4 }\n", new[] { "2:31:", "field 'plane'", "expects a list of 4 numbers" } },
        { "components:\n  - ProbeController: { tint: red }\n", new[] { "2:30:", "field 'tint'", "'red' is not a colour" } },
        { "components:\n  - ProbeController: { tint: [1, 0] }\n", new[] { "2:30:", "field 'tint'", "got 2 items" } },
        { "components:\n  - ProbeController: { label: {ref: .} }\n", new[] { "2:31:", "field 'label'", "expects text; got a mapping" } },
        { "components:\n  - ProbeController: { Setting: 5 }\n", new[] { "2:33:", "field 'Setting'", "expects a mapping of the fields of ProbeController.SettingClass" } },
        { "components:\n  - ProbeController: { Setting: { length: [1] } }\n", new[] { "2:43:", "field 'Setting.length'", "expects a number; got a list" } },
        { "components:\n  - ProbeController: { numbers: 3 }\n", new[] { "2:33:", "field 'numbers'", "expects a list" } },
        { "components:\n  - ProbeController: { target: {ref: Body/Legs} }\n", new[] { "2:38:", "field 'target'", "no object 'Body/Legs' in this file" } },
        { "components:\n  - ProbeController: { target: {ref: Case/Body} }\nchildren: [{name: Body}]\n", new[] { "field 'target'", "paths start below the root 'Case'" } },
        { "components:\n  - ProbeController: { bar: {ref: .} }\n", new[] { "2:35:", "field 'bar'", "object '.' has no ProbeBar component" } },
        { "components:\n  - ProbeController: { bar: {ref: ., component: ProbeController} }\n", new[] { "field 'bar'", "ProbeController does not fit a field of type ProbeBar" } },
        { "components:\n  - ProbeController: { target: {ref: ., resource: X} }\n", new[] { "2:32:", "field 'target'", "expects {ref: PATH}" } },
        { "components:\n  - ProbeController: { target: Body }\n", new[] { "2:32:", "field 'target'", "expects {ref: PATH} (an object of this file) or {resource: PATH}" } },
        { "components:\n  - ProbeController: { effect: {resource: Effect/Nope} }\n", new[] { "2:43:", "field 'effect' of ProbeController", "no template 'Effect/Nope': Effect/Nope.yaml not found in", "Resources" } },
        { "components:\n  - ProbeController: { effect: {resource: ../Escape} }\n", new[] { "field 'effect'", "'../Escape' is not a valid resource path" } },
        { "components:\n  - ProbeController: { effect: {resource: Bad/Case} }\n", new[] { "field 'effect'", "refer to each other in a circle: Bad/Case -> Bad/Case" } },
        { "components:\n  - ProbeController: { table: {resource: Text/None} }\n", new[] { "field 'table'", "no text asset 'Text/None'" } },
        { "components:\n  - Twin\n", new[] { "2:5:", "component type 'Twin' is ambiguous", "Leverage.Engine.Tests.Resources.AmbiguityA.Twin", "write the full name" } },
        { "components:\n  - ProbeAbstract\n", new[] { "2:5:", "is abstract" } },
        { "components:\n  - ProbeNoDefaultConstructor\n", new[] { "2:5:", "has no parameterless constructor" } },
        { "components:\n  - ProbeWithProperties: { ReadOnlyCount: 3 }\n", new[] { "2:28:", "field 'ReadOnlyCount'", "is read-only" } },
        { "components:\n  - ProbeWithProperties: { Radius: -1 }\n", new[] { "2:36:", "field 'Radius' of ProbeWithProperties", "the value was refused", "cannot be negative" } },
        { "components:\n  - ProbeController: 5\n", new[] { "2:22:", "component ProbeController of object 'Case': expects a mapping of fields" } },
        { "components:\n  - [ProbeController]\n", new[] { "2:5:", "a component is written as TYPE" } },
        { "components: ProbeController\n", new[] { "1:13:", "field 'components' of object 'Case': expects a list of components" } },
        { "tga: Player\n", new[] { "1:1:", "object 'Case': unknown key 'tga'" } },
        { "name: Hero\nlayer: high\n", new[] { "2:8:", "field 'layer' of object 'Hero'", "'high' is not a whole number" } },
        { "transform: { rotation: [0, 90] }\n", new[] { "1:24:", "field 'transform.rotation' of object 'Case'", "Euler angles" } },
        { "transform: { skew: 1 }\n", new[] { "1:14:", "unknown key 'transform.skew'" } },
        { "children: [5]\n", new[] { "1:12:", "an object is a mapping" } },
        { "- name: A\n", new[] { "1:1:", "a template is one object" } },
        { "components: [ProbeController\n", new[] { "Bad/Case.yaml:", "YAML syntax" } },
        { "name: A\n  tag: B\n", new[] { "Bad/Case.yaml:2:", "YAML syntax" } },
        { "name: A\nname: B\n", new[] { "Bad/Case.yaml:2:1:", "YAML syntax", "Duplicate key" } },
        { "", new[] { "Bad/Case.yaml:1:1: the file is empty" } },
        { "components:\n  - ProbeController: { Setting: { length: 1e999 } }\n", new[] { "2:43:", "field 'Setting.length'", "'1e999' is not a finite number" } },
        { "components:\n  - ProbeController: { Setting: { speedLimit: 3.5e38 } }\n", new[] { "field 'Setting.speedLimit'", "'3.5e38' is not a finite number" } },
        { "components:\n  - ProbeController: { Setting: { weight: .nan } }\n", new[] { "field 'Setting.weight'", "'.nan' is not a finite number" } },
        { "components:\n  - ProbeController: { Setting: { center: [0, -.inf, 0] } }\n", new[] { "field 'Setting.center'", "'-.inf' is not a finite number" } },
        { "transform: { scale: .NaN }\n", new[] { "1:21:", "field 'transform.scale'", "not a finite number" } },
        { "name: A\n---\nname: B\n", new[] { "Bad/Case.yaml:3:1:", "more than one YAML document" } },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void A_bad_template_fails_to_load_naming_the_file_line_and_field(string yaml, string[] fragments)
    {
        // Every row is written to the same path, which is also what makes the row with {resource:
        // Bad/Case} refer to itself and so test the circle error.
        using var a = new AssetFolder().Resource("Bad/Case.yaml", yaml);
        // The count is taken before loading so that the last assertion compares against it and
        // assumes nothing about what a new scene holds.
        int before = a.Scene.AllObjects.Count;
        var e = Assert.Throws<ResourceException>(() => a.Library.Load("Bad/Case"));
        foreach (var fragment in fragments) Assert.Contains(fragment, e.Message);
        Assert.Equal(before, a.Scene.AllObjects.Count); // nothing half-built stays behind
    }

    [Fact]
    public void Every_former_member_name_leads_to_a_settable_member_of_that_engine_type()
    {
        // Reflection over the assembly that declares Component keeps the table in step with the
        // real types: renaming a member again without updating FormerNames fails here.
        var engineTypes = typeof(Component).Assembly.GetTypes();
        // Bad entries are collected rather than asserted one by one, so a single run lists them
        // all.
        var wrong = new List<string>();
        foreach (var (typeName, oldName, newName) in FormerNames.All())
        {
            // IsPublic leaves out nested types. No match gives null and counts as wrong, while two
            // public types of one name make SingleOrDefault throw, so an entry has to name exactly
            // one type.
            var type = engineTypes.SingleOrDefault(t => t.Name == typeName && t.IsPublic);
            var member = type?.GetMember(newName, BindingFlags.Public | BindingFlags.Instance).FirstOrDefault();
            // An entry passes when the new name is a public instance field or property, the old
            // name is no longer a public member, and FormerNames.Of gives the same answer as the
            // table. For Camera, nearClipPlane must be gone, NearPlane must exist, and Of must
            // return NearPlane.
            if (type is null || member is not (FieldInfo or PropertyInfo) || type.GetMember(oldName).Length > 0 || FormerNames.Of(type, oldName) != newName)
                wrong.Add($"{typeName}.{oldName} -> {newName}");
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported_one_per_line()
    {
        // Three faults sit in one component and the fourth is an unknown type after it, so loading
        // has to carry on past bad fields to find them all.
        using var a = new AssetFolder().Resource("Bad/Many.yaml", """
            components:
              - ProbeController:
                  label: [1]
                  Setting: { speedLimit: fast, mood: Angry }
              - Missing
            """);
        var e = Assert.Throws<ResourceException>(() => a.Library.Load("Bad/Many"));
        // The four are label given a list, speedLimit 'fast', mood 'Angry' and the component type
        // Missing.
        Assert.Equal(4, e.Problems.Count);
        // Message is the problems joined by line breaks, so no single problem may contain one
        // itself.
        Assert.Equal(e.Problems, e.Message.Split(Environment.NewLine));
        Assert.All(e.Problems, p => Assert.StartsWith("Bad/Many.yaml:", p, StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_template_names_the_path_and_the_folder_searched()
    {
        // The file differs from the requested name only in case. To fail where the file system
        // ignores case, the lookup has to compare names exactly; otherwise a template could load
        // on one system and be missing on another.
        using var a = new AssetFolder().Resource("Stage/stage1.yaml", "{}\n");
        var e = Assert.Throws<ResourceException>(() => a.Library.Load("Stage/Stage1"));
        Assert.Contains($"no template 'Stage/Stage1': Stage/Stage1.yaml not found in {a.Library.ResourceFolder}", e.Message);
        Assert.Contains("did you mean 'stage1.yaml'?", e.Message);
        // When the folder itself is missing, the message names the folder, as there are no
        // neighbouring files to suggest.
        Assert.Contains("there is no folder Nowhere", Assert.Throws<ResourceException>(() => a.Library.Load("Nowhere/X")).Message);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("Stage/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("Stage//Stage1")]
    [InlineData("Stage\\Stage1")]
    [InlineData("C:/Stage1")]
    [InlineData("./Stage1")]
    [InlineData("  ")]
    public void A_path_that_could_leave_the_resource_folder_is_refused(string path)
    {
        // No files are written, so only the wording tells a refused path from one that was not
        // found. The cases cover climbing with .., a root or drive, an empty or . segment, a
        // backslash and a blank path.
        using var a = new AssetFolder();
        Assert.Contains("is not a valid resource path", Assert.Throws<ResourceException>(() => a.Library.Load(path)).Message);
        // Text assets are asked for through the generic overload, so the same paths are tried
        // there; only the exception type is checked.
        Assert.Throws<ResourceException>(() => a.Library.Load<TextAsset>(path));
        // Exists answers false for a malformed path instead of throwing.
        Assert.False(a.Library.Exists(path));
    }

    [Fact]
    public void Two_text_files_of_one_name_are_ambiguous()
    {
        // Load gets the name without an extension, so Keys.csv and Keys.txt both match and neither
        // is preferred. Keys.yaml has the same name but is not in the expected list.
        using var a = new AssetFolder().Resource("Text/Keys.csv", "a").Resource("Text/Keys.txt", "b").Resource("Text/Keys.yaml", "{}\n");
        var e = Assert.Throws<ResourceException>(() => a.Library.Load<TextAsset>("Text/Keys"));
        Assert.Contains("text asset 'Text/Keys' is ambiguous: Keys.csv, Keys.txt", e.Message);
    }
}
