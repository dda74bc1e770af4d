using System.Globalization;
using Leverage.Engine.Diagnostics;
using Leverage.Engine.Hosting;
using Leverage.Engine.Input;
using Leverage.Engine.Particles;
using Leverage.Engine.Resources;
using Leverage.Engine.Scenes;
using Leverage.Engine.Tweens;
using Leverage.Engine.UI;
using Leverage.Game.Flow;

namespace Leverage.App.Autoplay;

/// <summary>What the scene holds at a start screen; the same stage must always show the same counts.</summary>
public readonly record struct SceneCounts(int Objects, int Components, int Materials, int RenderTextures, int PooledRenderTextures, int Routines, int Tweens, int ParticleSystems)
{
    public static SceneCounts Of(Scene scene)
    {
        int components = 0, particles = 0;
        foreach (var o in scene.AllObjects)
        {
            components += o.Components.Count;
            foreach (var c in o.Components)
                if (c is ParticleSystem) particles++;
        }
        var stats = scene.Graphics.Stats;
        return new SceneCounts(scene.AllObjects.Count, components, stats.LiveMaterials, stats.LiveRenderTextures,
            stats.PooledRenderTextures, scene.Routines.Count, scene.FindSystem<TweenRunner>()?.ActiveCount ?? 0, particles);
    }
}

/// <summary>How a soak went.</summary>
public sealed record SoakReport(int Levels, int Cleared, int Skipped, IReadOnlyList<string> Problems, long FirstMemory, long LastMemory, long Frames);

/// <summary>
/// Plays level after level in one scene, as one long session: each stage with its saved solution (levels past the
/// last stage draw stages at random), tapping "Skip" when a solution no longer clears in this longer-lived world.
/// From the second start screen on the scene apart from the stage never changes (but for the template and the shared
/// materials a stage's first build adds), and once every stage has been played each start screen of a stage holds exactly what
/// its previous one held.
/// </summary>
public static class Soak
{
    /// <summary>Frames a solution gets beyond its recorded clear before the play is skipped.</summary>
    const int Grace = 240;

    public static SoakReport Run(int levels, string solutions, Action<string>? progress = null)
    {
        var plans = LoadSolutions(solutions);
        var scene = StageRun.BuildScene(1);
        var pointer = new PointerDriver(StageRun.StartTap(scene));
        var host = new GameHost(scene, new HostOptions { Input = pointer, FixedDelta = StageRun.FrameSeconds });
        var problems = new List<string>();
        var byStage = new Dictionary<int, SceneCounts>();
        SceneCounts? outsideFirst = null;
        int cleared = 0, skipped = 0;
        long firstMemory = 0, lastMemory = 0;

        host.Run(1);
        var canvas = scene.FindWithTag("GameController")!;
        var manager = canvas.GetComponent<PlayManager>()!;
        var start = canvas.Find("Start")!;
        var skip = canvas.Find("Play/Skip")!;

        int reached = 0;
        try
        {
            for (int level = 1; level <= levels; level++)
            {
                reached = level;
                if (!PlayLevel(level)) break;
            }
        }
        catch (Exception e) when (e is ArithmeticException or ArgumentException or InvalidOperationException)
        {
            problems.Add($"level {reached} (stage {StageNumber(manager)}): the game failed: {e.GetType().Name}: {e.Message}");
        }
        try
        {
            scene.Dispose();
        }
        catch (Exception e) when (problems.Count > 0 && e is ArithmeticException or ArgumentException or InvalidOperationException)
        {
            // A scene the physics fault broke may fail again while it is torn down; the first report stands.
        }
        return new SoakReport(levels, cleared, skipped, problems, firstMemory, lastMemory, host.Frames);

        bool PlayLevel(int level)
        {
            if (!RunUntil(host, () => start.ActiveSelf && MasterData.PlayerClass.level == level, 2000))
            {
                problems.Add($"level {level}: the start screen never came");
                return false;
            }
            int stage = StageNumber(manager);
            var counts = SceneCounts.Of(scene);
            // The first cycle creates what is made on first use (press marks, pooled effects), and each stage's first
            // build adds its template and shared materials: from the second start screen on, the scene apart from the
            // stage and the templates must stay exactly as it is, and once every stage has been seen nothing may be
            // added at all.
            var outside = Outside(scene, manager);
            if (level == 2) outsideFirst = outside;
            else if (level > 2 && outside with { Materials = 0 } != outsideFirst!.Value with { Materials = 0 })
                problems.Add($"level {level} (stage {stage}): apart from the stage {outside}, at the second start screen {outsideFirst}");
            if (byStage.TryGetValue(stage, out var before) && level > plans.Count)
            {
                if (counts != before) problems.Add($"level {level} (stage {stage}): at the start screen {counts}, at its start screen {before}");
            }
            if (level >= plans.Count) byStage[stage] = counts;
            if (level == 1 || level % 30 == 0 || level == levels)
            {
                long memory = GC.GetTotalMemory(forceFullCollection: true);
                if (level == 1) firstMemory = memory;
                lastMemory = memory;
            }

            if (!plans.TryGetValue(stage, out var solution))
            {
                problems.Add($"level {level}: no solution for stage {stage}");
                return false;
            }
            // The first level starts where a solution's own run starts, so it replays exactly.
            if (host.Frames < Plan.StartFrame) host.Run(Plan.StartFrame - host.Frames);
            long offset = host.Frames - Plan.StartFrame;
            int next = 0;
            bool done = false;
            for (long f = 0; f < solution.ClearFrame + Grace && !done; f++)
            {
                long frame = host.Frames - offset;
                while (next < solution.Events.Count && solution.Events[next].Frame <= frame)
                {
                    var e = solution.Events[next++];
                    switch (e.Action)
                    {
                        case ScriptAction.Down: pointer.Press(e.Position); break;
                        case ScriptAction.Up: pointer.MoveTo(e.Position); pointer.Release(); break;
                        default: pointer.MoveTo(e.Position); break;
                    }
                }
                host.RunFrame();
                done = f > Plan.StartFrame + 1 && !manager.Status.playing;
            }
            if (pointer.Held) pointer.Release();
            if (done)
            {
                cleared++;
            }
            else
            {
                // This world has lived through other stages; where the solution misses, the level is skipped.
                RunUntil(host, () => skip.ActiveInHierarchy, 1200);
                var at = skip.GetComponent<RectTransform>()!.ScreenCentre;
                pointer.Press(at);
                host.RunFrame();
                pointer.Release();
                host.RunFrame();
                if (manager.Status.playing)
                {
                    problems.Add($"level {level}: neither the solution nor Skip cleared stage {stage}");
                    return false;
                }
                skipped++;
            }
            progress?.Invoke(string.Create(CultureInfo.InvariantCulture, $"level {level}: stage {stage} {(done ? "cleared" : "skipped")}; {counts}"));
            return true;
        }
    }


    /// <summary>
    /// The counts of everything but the stage (and what its play left in the scene) and the loaded templates: a
    /// stage's template is read when that stage is first built, so the template cache grows until every stage has
    /// been played, as the shared materials do.
    /// </summary>
    static SceneCounts Outside(Scene scene, PlayManager manager)
    {
        var all = SceneCounts.Of(scene);
        int objects = 0, components = 0;
        if (manager.Status.currentStage is { } stage) Count(stage, ref objects, ref components);
        foreach (var o in scene.AllObjects)
        {
            if (!o.IsTemplate) continue;
            objects++;
            components += o.Components.Count;
        }
        return all with { Objects = all.Objects - objects, Components = all.Components - components };
    }

    static void Count(SceneObject o, ref int objects, ref int components)
    {
        objects++;
        components += o.Components.Count;
        foreach (var c in o.Children) Count(c, ref objects, ref components);
    }

    static int StageNumber(PlayManager manager)
    {
        string name = manager.Status.currentStage?.Name ?? "";
        string digits = new(name.Where(char.IsAsciiDigit).ToArray());
        return int.Parse(digits, CultureInfo.InvariantCulture);
    }

    static bool RunUntil(GameHost host, Func<bool> condition, int maxFrames) => host.RunUntil(condition, maxFrames);

    public sealed record Solution(IReadOnlyList<ScriptEvent> Events, int ClearFrame);

    /// <summary>The saved solutions, by stage.</summary>
    public static Dictionary<int, Solution> LoadSolutions(string folder)
    {
        var found = new Dictionary<int, Solution>();
        foreach (var path in Directory.EnumerateFiles(folder, "stage*.txt"))
        {
            string name = Path.GetFileNameWithoutExtension(path);
            if (!int.TryParse(name.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out int stage)) continue;
            string text = File.ReadAllText(path);
            int clearFrame;
            try
            {
                clearFrame = ClearFrameOf(text);
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException($"{path}: {e.Message}", e);
            }
            found[stage] = new Solution(InputScript.Parse(text, path).Events, clearFrame);
        }
        return found;
    }

    /// <summary>The clear frame a solution's header records.</summary>
    public static int ClearFrameOf(string text)
    {
        const string Key = "# clear-frame ";
        foreach (var line in text.Split('\n'))
        {
            if (!line.StartsWith(Key, StringComparison.Ordinal)) continue;
            var value = line.AsSpan(Key.Length).Trim();
            if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frame)) return frame;
            throw new InvalidDataException($"the solution's clear frame is not a frame number: \"{Printable.Excerpt(value.ToString())}\"");
        }
        throw new InvalidDataException("the solution does not record its clear frame (a line \"# clear-frame N\")");
    }

    public static string DefaultFolder => Path.Combine(AssetRoot.Path, "solutions");

}
