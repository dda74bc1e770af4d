using System.Globalization;
using Leverage.Engine.Particles;
using Leverage.Engine.Scenes;
using Leverage.Engine.Tweens;

namespace Leverage.Engine.Diagnostics;

/// <summary>
/// How much a scene holds at one moment: objects, components, running routines, tweens, particle systems and the
/// renderer's live resources. A long run takes one at every return to the same state and compares them; any count
/// that keeps rising is a leak.
/// </summary>
/// <remarks>
/// Objects, components and routines under <c>exclude</c> (the stage of the moment, whose size varies from stage to stage)
/// are left out, so censuses taken with different stages built compare. Templates are counted on their own: they
/// are loaded on first use and kept, a cache like the renderer's; the renderer's counts are those of the scene's render
/// context, which a window's scenes share.
/// </remarks>
public readonly record struct SceneCensus(
    int Objects,
    int Components,
    int Routines,
    int Tweens,
    int ParticleSystems,
    int Templates,
    int Materials,
    int RenderTextures,
    int PooledRenderTextures,
    int TemporaryRenderTexturesInUse,
    int Meshes,
    int Textures,
    int Shaders)
{
    public static SceneCensus Take(Scene scene, SceneObject? exclude = null)
    {
        int objects = scene.AllObjects.Count;
        int components = scene.ComponentCount;
        int templates = 0;
        foreach (var obj in scene.AllObjects)
        {
            if (!obj.IsTemplate) continue;
            templates++;
            objects--;
            components -= obj.Components.Count;
        }
        int routines = scene.Routines.Count;
        if (exclude is { IsAlive: true, IsTemplate: false })
        {
            Subtract(exclude, ref objects, ref components);
            // Routines of the stage's own components (an obstacle's motion) come and go with the stage.
            var running = new List<Routines.Routine>();
            scene.Routines.GetRunning(running);
            foreach (var r in running)
                if (IsUnder(r.Owner.Object, exclude)) routines--;
        }
        var stats = scene.Graphics.Stats;
        return new SceneCensus(
            objects,
            components,
            routines,
            scene.FindSystem<TweenRunner>()?.ActiveCount ?? 0,
            scene.FindSystem<ParticleSimulation>()?.Count ?? 0,
            templates,
            stats.LiveMaterials,
            stats.LiveRenderTextures,
            stats.PooledRenderTextures,
            stats.TemporaryRenderTexturesInUse,
            stats.LiveMeshes,
            stats.LiveTextures,
            stats.LiveShaders);
    }

    static bool IsUnder(SceneObject? obj, SceneObject root)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (o == root) return true;
        return false;
    }

    static void Subtract(SceneObject obj, ref int objects, ref int components)
    {
        objects--;
        components -= obj.Components.Count;
        foreach (var child in obj.Children) Subtract(child, ref objects, ref components);
    }

    /// <summary>Only the counts the scene keeps (objects, components, routines, tweens, particle systems).</summary>
    public SceneCensus SceneCounts => new(Objects, Components, Routines, Tweens, ParticleSystems, 0, 0, 0, 0, 0, 0, 0, 0);

    /// <summary>
    /// Only the counts of caches: templates and the renderer's resources. They fill as new things are first used
    /// (a template on its first instance, a material per colour), so compare them once every stage has been seen.
    /// </summary>
    public SceneCensus RendererCounts => this with { Objects = 0, Components = 0, Routines = 0, Tweens = 0, ParticleSystems = 0 };

    /// <summary>The names of the counts that differ from <paramref name="other"/>, with both values; empty when equal.</summary>
    public string Difference(SceneCensus other)
    {
        var parts = new List<string>();
        void Check(string name, int mine, int theirs)
        {
            if (mine != theirs) parts.Add(string.Create(CultureInfo.InvariantCulture, $"{name} {theirs} -> {mine}"));
        }
        Check("objects", Objects, other.Objects);
        Check("components", Components, other.Components);
        Check("routines", Routines, other.Routines);
        Check("tweens", Tweens, other.Tweens);
        Check("particle systems", ParticleSystems, other.ParticleSystems);
        Check("templates", Templates, other.Templates);
        Check("materials", Materials, other.Materials);
        Check("render textures", RenderTextures, other.RenderTextures);
        Check("pooled render textures", PooledRenderTextures, other.PooledRenderTextures);
        Check("temporary render textures in use", TemporaryRenderTexturesInUse, other.TemporaryRenderTexturesInUse);
        Check("meshes", Meshes, other.Meshes);
        Check("textures", Textures, other.Textures);
        Check("shaders", Shaders, other.Shaders);
        return string.Join(", ", parts);
    }

    /// <summary>One line of every count, for printing per checkpoint.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"objects {Objects}, components {Components}, routines {Routines}, tweens {Tweens}, particle systems {ParticleSystems}, templates {Templates}, materials {Materials}, render textures {RenderTextures} ({PooledRenderTextures} pooled, {TemporaryRenderTexturesInUse} lent), meshes {Meshes}, textures {Textures}, shaders {Shaders}");
}

/// <summary>
/// The checks of a long run: every checkpoint's scene counts must equal the first warm one's, the renderer's
/// counts the first one taken once every cache has filled, and managed memory at the end may exceed the
/// memory at that second point by at most a tolerance.
/// </summary>
public sealed class SoakLedger(long memoryTolerance)
{
    readonly List<string> _faults = new();
    SceneCensus? _scene;
    SceneCensus? _renderer;
    long? _memoryAtWarm;
    long _memoryLast;

    public long MemoryTolerance { get; } = memoryTolerance;

    /// <summary>What differed, one line per checkpoint that broke a rule.</summary>
    public IReadOnlyList<string> Faults => _faults;

    public long? MemoryGrowth => _memoryAtWarm is { } warm ? _memoryLast - warm : null;

    /// <param name="label">Names the checkpoint in fault lines.</param>
    /// <param name="census">The counts at this checkpoint.</param>
    /// <param name="sceneWarm">True once the scene's own counts should no longer change (after one whole cycle).</param>
    /// <param name="cachesWarm">True once everything that fills a cache has been seen (every stage played once).</param>
    /// <param name="memory">Managed bytes after a full collection.</param>
    public void Checkpoint(string label, SceneCensus census, bool sceneWarm, bool cachesWarm, long memory)
    {
        _memoryLast = memory;
        if (sceneWarm) Compare(label, ref _scene, census.SceneCounts);
        if (cachesWarm)
        {
            Compare(label, ref _renderer, census.RendererCounts);
            _memoryAtWarm ??= memory;
        }
    }

    void Compare(string label, ref SceneCensus? reference, SceneCensus now)
    {
        if (reference is not { } first)
        {
            reference = now;
            return;
        }
        string difference = now.Difference(first);
        if (difference.Length > 0) _faults.Add($"{label}: {difference}");
    }

    /// <summary>True when no count moved and memory stayed within the tolerance (or was not yet judged).</summary>
    public bool Steady => _faults.Count == 0 && !(MemoryGrowth > MemoryTolerance);

    /// <summary>One line saying what the run showed.</summary>
    public string Verdict()
    {
        string memory = MemoryGrowth is { } growth
            ? string.Create(CultureInfo.InvariantCulture, $"managed memory {(growth >= 0 ? "+" : "")}{growth / 1024.0:F1} KB after warm-up (limit {MemoryTolerance / 1024.0:F0} KB)")
            : "memory not judged (the run ended before every stage had been played)";
        if (Steady) return $"steady: every count returned to the same value at each checkpoint; {memory}";
        string counts = _faults.Count == 0 ? "counts steady" : $"{_faults.Count} checkpoints differ, first {_faults[0]}";
        return $"LEAK: {counts}; {memory}";
    }
}
