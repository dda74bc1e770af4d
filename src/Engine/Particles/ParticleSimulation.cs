using System.Numerics;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Particles;

/// <summary>
/// Steps every enabled <see cref="ParticleSystem"/> of a scene once per frame on scaled time, after the tweens and
/// animators (so emitters moved this frame emit from where they now are), in the order they were enabled.
/// </summary>
public sealed class ParticleSimulation : SceneSystem
{
    readonly List<ParticleSystem?> _systems = new();
    bool _stepping;
    bool _holes;
    int _seeds;

    /// <summary>The particle sprites' textures of this scene, made on first draw and released with the scene.</summary>
    internal ParticleSprites Sprites { get; } = new();

    /// <summary>This scene's world acceleration that <see cref="MainModule.GravityScale"/> scales, units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public override int Order => 20;

    /// <summary>Enabled particle systems (the soak test watches it).</summary>
    public int Count { get; private set; }

    /// <summary>Particles alive over all systems.</summary>
    public int ParticleCount
    {
        get
        {
            int n = 0;
            foreach (var s in _systems) n += s?.ParticleCount ?? 0;
            return n;
        }
    }

    internal IReadOnlyList<ParticleSystem?> Systems => _systems;

    internal int NextSeed() => unchecked((int)(0x9E3779B9u * (uint)++_seeds));

    internal void Add(ParticleSystem s)
    {
        if (_systems.Contains(s)) return;
        _systems.Add(s);
        Count++;
    }

    internal void Remove(ParticleSystem s)
    {
        int i = _systems.IndexOf(s);
        if (i < 0) return;
        Count--;
        if (_stepping)
        {
            _systems[i] = null;
            _holes = true;
        }
        else
        {
            _systems.RemoveAt(i);
        }
    }

    protected override void Shutdown() => Sprites.Dispose();

    protected override void AfterRoutines()
    {
        float dt = Scene.Time.DeltaTime;
        _stepping = true;
        try
        {
            for (int i = 0; i < _systems.Count; i++) _systems[i]?.Step(dt);
        }
        finally
        {
            _stepping = false;
            if (_holes)
            {
                _systems.RemoveAll(static s => s is null);
                _holes = false;
            }
        }
    }
}
