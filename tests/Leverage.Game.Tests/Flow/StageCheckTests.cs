/*
 * Checks that a stage template missing something the stage play needs is refused with a message
 * naming it. ProblemOf writes a YAML text into a temporary asset folder as Stage1, loads it
 * through the scene and returns StageCheck's verdict, where null means accepted. The damage cases
 * spoil one complete text; the last test runs the same check over the stages a fresh scene finds
 * in its own folder.
 */
using Leverage.Engine.Resources;
using Leverage.Engine.Scenes;
using Leverage.Game.Flow;

namespace Leverage.Game.Tests.Flow;

/// <summary>A stage template that lost what the stage play needs is refused, by file, when it is loaded.</summary>
public sealed class StageCheckTests : IDisposable
{
    readonly string _assets = Directory.CreateTempSubdirectory("leverage-stagecheck-").FullName;
    readonly Scene _scene = new();

    public StageCheckTests() => _scene.Resources.AssetFolder = _assets;

    public void Dispose()
    {
        _scene.Dispose();
        Directory.Delete(_assets, recursive: true);
    }

    /// <summary>
    /// The damage rows match pieces of this text exactly, so rewording a line here without its row
    /// leaves the stage whole and makes that row fail.
    /// </summary>
    const string Whole = """
        children:
          - name: Player
            tag: Player
            components: [RigidBody, PlayerController]
            children:
              - name: Bar
                components: [RigidBody, BarController]
              - name: Body
                children: [{ name: Arms }]
          - name: Goal
            tag: Goal
            components: [LeaderController]
        """;

    string? ProblemOf(string yaml)
    {
        string file = Path.Combine(_assets, "Resources", "Stage", "Stage1.yaml");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, yaml);
        _scene.Resources.AssetFolder = _assets;
        return StageCheck.Problem(_scene.Resources.Load("Stage/Stage1"));
    }

    public static TheoryData<string, string, string> Damage() => new()
    {
        { "cut before the goal", "tag: Goal", "tagged \"Goal\" and this one has none (is the file cut short?)" },
        { "no player tag", "tag: Player", "tagged \"Player\" and this one has none" },
        { "no controller", "RigidBody, PlayerController", "has no PlayerController" },
        { "no bar", "name: Bar", "has no child \"Bar\"" },
        { "no arms", "name: Arms", "has no child \"Arms\"" },
        { "no leader", "[LeaderController]", "has no LeaderController" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_stage_lacking_a_part_the_play_needs_is_named(string what, string removed, string problem)
    {
        // The untouched text must pass first, or the problem found below could come from something
        // other than the damage.
        Assert.Null(ProblemOf(Whole));
        // The cut leaves valid YAML holding the player alone. The other rows swap the matched
        // words, so the tree still parses.
        string damaged = what == "cut before the goal" ? Whole[..Whole.IndexOf("  - name: Goal", StringComparison.Ordinal)] : Whole.Replace(removed, removed switch
        {
            "tag: Goal" or "tag: Player" => "tag: Untagged",
            "RigidBody, PlayerController" => "RigidBody",
            "[LeaderController]" => "[]",
            _ => "name: Other",
        }, StringComparison.Ordinal);
        Assert.Contains(problem, ProblemOf(damaged));
    }

    [Fact]
    public void Two_characters_are_one_too_many()
    {
        // Whole ends without a line break, so one is added; the two-space indent makes the twin a
        // sibling of Player and Goal.
        Assert.Contains("one object tagged \"Player\" and this one has 2", ProblemOf(Whole + "\n  - { name: Twin, tag: Player }\n"));
    }

    [Fact]
    public void The_shipped_stages_have_all_the_play_needs_and_a_refusal_names_the_file()
    {
        using var scene = new Scene();
        var stages = scene.Resources.LoadAll("Stage");
        // Assert.All passes on an empty list, so finding no stages has to fail here.
        Assert.NotEmpty(stages);
        Assert.All(stages, s => Assert.Null(StageCheck.Problem(s)));
        var empty = new SceneObject("Stage99", scene, template: true);
        var e = Assert.Throws<ResourceException>(() => StageCheck.Require(empty, "Stage/Stage99.yaml"));
        Assert.StartsWith("Stage/Stage99.yaml: a stage needs an object tagged \"Player\"", e.Message);
    }
}
