/*
 * Writes a YAML stage of one root with 20 children into a temporary asset folder, then measures
 * loading it and copying it. The loading benchmark makes its own scene for each call, while the
 * copying one reuses the scene and template that Setup prepared. Both depend on the folder that
 * Cleanup deletes.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Leverage.Engine.Scenes;

namespace Leverage.Bench;

/// <summary>Reading a stage-sized template once, and building copies of it (what a stage change costs).</summary>
[MemoryDiagnoser]
public class ResourcesBench
{
    string _folder = null!;
    Scene _scene = null!;
    SceneObject _template = null!;

    /// <summary>
    /// The YAML written in Setup names this type and its members as keys, so a rename here must be
    /// made there too.
    /// </summary>
    public sealed class BenchMover : Component
    {
        public sealed class SettingClass
        {
            public Vector3 center = new(0, 1, 0);
            public float speed = 1;
            public List<Vector3> path = new();
        }

        public SettingClass Setting = new();
        public SceneObject? target;
        public BenchMover? next;
    }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "leverage-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_folder, "Resources", "Stage"));
        var yaml = new StringBuilder("children:\n");
        for (int i = 0; i < 20; i++)
        {
            yaml.Append($"  - name: Part{i}\n    transform: {{ position: [{i}, 0, 0], rotation: [0, 0, {i * 5}] }}\n");
            // The references form a ring: target is the next part and next the previous one, so
            // Part19 targets Part0 and Part0's next is Part19. Most targets therefore name a part
            // further down the text.
            yaml.Append($"    components:\n      - BenchMover:\n          target: {{ref: Part{(i + 1) % 20}}}\n");
            yaml.Append($"          next: {{ref: Part{(i + 19) % 20}}}\n");
            yaml.Append("          Setting: { speed: 2.5, path: [[0, 0, 0], [1, 2, 0], [3, 1, 0]] }\n");
        }
        File.WriteAllText(Path.Combine(_folder, "Resources", "Stage", "Stage1.yaml"), yaml.ToString());
        _scene = new Scene();
        _scene.Resources.AssetFolder = _folder;
        _template = _scene.Resources.Load("Stage/Stage1");
    }

    [Benchmark(Description = "read and check a 21-object template")]
    public SceneObject LoadTemplate()
    {
        using var scene = new Scene();
        scene.Resources.AssetFolder = _folder;
        return scene.Resources.Load("Stage/Stage1");
    }

    /// <summary>
    /// Destroying each copy at once keeps the shared scene from growing between calls.
    /// </summary>
    [Benchmark(Description = "instantiate and destroy a 21-object template")]
    public void InstantiateTemplate() => _scene.Resources.Instantiate(_template).DestroyImmediate();

    [GlobalCleanup]
    public void Cleanup()
    {
        _scene.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
