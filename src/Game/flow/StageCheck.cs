using Leverage.Engine.Physics;
using Leverage.Engine.Resources;
using Leverage.Engine.Scenes;
using Leverage.Game.Gameplay;

namespace Leverage.Game.Flow;

/// <summary>
/// What the stage play needs of a stage template, checked when the templates are loaded: a file that parses but was
/// cut short, or lost its character or its goal, is refused by name there, instead of failing when its level is
/// played.
/// </summary>
public static class StageCheck
{
    /// <summary>
    /// Throws a <see cref="ResourceException"/> naming the template's file and what it lacks, when
    /// <paramref name="stage"/> has not one object tagged "Player" (with <see cref="PlayerController"/>, a
    /// <see cref="RigidBody"/>, a child "Bar" with <see cref="BarController"/> and a <see cref="RigidBody"/>, and a
    /// child "Body" holding "Arms") and one tagged "Goal" (with <see cref="LeaderController"/>).
    /// </summary>
    public static void Require(SceneObject stage, string file)
    {
        if (Problem(stage) is { } problem) throw new ResourceException($"{file}: {problem}");
    }

    /// <summary>What <paramref name="stage"/> lacks, or null when it has all the stage play needs.</summary>
    public static string? Problem(SceneObject stage)
    {
        var players = new List<SceneObject>();
        var goals = new List<SceneObject>();
        Collect(stage, players, goals);
        if (Count(players, "Player") is { } p) return p;
        if (Count(goals, "Goal") is { } g) return g;

        var player = players[0];
        string where = $"the object tagged \"Player\" ('{player.Name}')";
        if (player.GetComponent<PlayerController>() is null) return $"{where} has no PlayerController.";
        if (player.GetComponent<RigidBody>() is null) return $"{where} has no RigidBody.";
        var bar = player.Find("Bar");
        if (bar is null) return $"{where} has no child \"Bar\".";
        if (bar.GetComponent<BarController>() is null || bar.GetComponent<RigidBody>() is null)
            return $"the \"Bar\" of '{player.Name}' needs a BarController and a RigidBody.";
        var body = player.Find("Body");
        if (body is null) return $"{where} has no child \"Body\".";
        if (body.Find("Arms") is null) return $"the \"Body\" of '{player.Name}' has no child \"Arms\".";

        var goal = goals[0];
        if (goal.GetComponent<LeaderController>() is null) return $"the object tagged \"Goal\" ('{goal.Name}') has no LeaderController.";
        return null;
    }

    static string? Count(List<SceneObject> found, string tag) => found.Count switch
    {
        0 => $"a stage needs an object tagged \"{tag}\" and this one has none (is the file cut short?).",
        1 => null,
        _ => $"a stage needs one object tagged \"{tag}\" and this one has {found.Count}.",
    };

    static void Collect(SceneObject obj, List<SceneObject> players, List<SceneObject> goals)
    {
        if (obj.Tag == "Player") players.Add(obj);
        else if (obj.Tag == "Goal") goals.Add(obj);
        foreach (var child in obj.Children) Collect(child, players, goals);
    }
}
