using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Resources;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Tests.Resources;

public enum ProbeMood
{
    Calm,
    Eager,
    Sleepy,
}

[Flags]
public enum ProbeSides
{
    None = 0,
    Left = 1,
    Right = 2,
    Top = 4,
}

/// <summary>A component with one field of every kind a file can set, in the shape game components have.</summary>
public sealed class ProbeController : Component
{
    public sealed class SettingClass
    {
        public Vector3 center = new(0, 1, 0);
        public float length = 1;
        public float speedLimit = 5;
        public int count = 3;
        public double weight = 0.5;
        public ProbeMood mood = ProbeMood.Calm;
        public List<float> steps = new() { 1, 2 };
        public PadClass pad = new();
    }

    public sealed class PadClass
    {
        public Vector2 size = new(60, 60);
        public bool visible = true;
    }

    public sealed class StatusClass
    {
        public bool playing;
        public List<SceneObject> stages = new();
        public SceneObject? current;
    }

    public SettingClass Setting = new();
    public StatusClass Status = new();
    public string label = "probe";
    public Color tint = Color.White;
    public Quaternion turn = Quaternion.Identity;
    public Vector4 plane;
    public ProbeSides sides;
    public int[] numbers = Array.Empty<int>();
    public List<Vector3> points = new();
    public SceneObject? target;
    public Transform? arm;
    public ProbeBar? bar;
    public Component? anyBar;
    public SceneObject? effect;
    public ProbeBar? effectBar;
    public TextAsset? table;
    public long big;
    public byte small;
    public int? maybe = 7;
    public ProbeMood? optionalMood;

    /// <summary>What Created saw, so tests can check that every field was set before it ran.</summary>
    public string? SeenAtCreation;

    public List<string>? Journal;

    protected override void Created()
    {
        SeenAtCreation = $"{label}|{Setting.speedLimit}|{target?.Name}|{bar?.Name}";
        Journal?.Add($"{Name}.created");
    }
}

/// <summary>A second component type to refer to; records its creation into the journal of the root's probe.</summary>
public sealed class ProbeBar : Component
{
    public bool hitting;
    public float mass = 1;
    public ProbeController? owner;

    protected override void Created() => owner?.Journal?.Add($"{Name}.bar.created");
}

/// <summary>Properties settable from a file, and one that refuses bad values.</summary>
public sealed class ProbeWithProperties : Component
{
    float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set => _radius = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "a radius cannot be negative");
    }

    public bool IsTrigger { get; set; }

    public int ReadOnlyCount { get; } = 4;
}

public abstract class ProbeAbstract : Component
{
}

public sealed class ProbeNoDefaultConstructor(int seed) : Component
{
    public int seed = seed;
}

public static class AmbiguityA
{
    public sealed class Twin : Component
    {
        public int a;
    }
}

public static class AmbiguityB
{
    public sealed class Twin : Component
    {
        public int b;
    }
}

/// <summary>Stands in for an asset kind another part of the engine registers a loader for.</summary>
public abstract class ProbeAsset : IDisposable
{
    public bool Disposed { get; private set; }

    public void Dispose() => Disposed = true;
}

public sealed class ProbeShader(string file, string source) : ProbeAsset
{
    public string File { get; } = file;

    public string Source { get; } = source;
}

public sealed class ProbeFont(string basePath) : ProbeAsset
{
    public string BasePath { get; } = basePath;
}

public sealed class ProbeRenderer : Component
{
    public ProbeShader? shader;
    public ProbeAsset? anyAsset;
    public ProbeFont? font;
}

/// <summary>Holds lists its constructor makes, one of them read-only, as particle modules do.</summary>
public sealed class ProbeBursts : Component
{
    public readonly List<int> fixedCounts = new() { 99 };
    public List<int> counts = new();
}
