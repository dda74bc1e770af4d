using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Particles;

/// <summary>
/// Emits and simulates particles on its object: bursts and a steady rate over a duration (looping or not) from a
/// shape, each particle living its lifetime under gravity, changing colour and size over its life. Drawing is a
/// renderer's job (<see cref="ParticleSystemRenderer"/> in the camera pass, <see cref="ScreenParticleRenderer"/>
/// on a screen-space canvas).
/// </summary>
/// <remarks>
/// <para>Simulation runs in the scene's particle phase (after tweens and animators), on scaled time, in a fixed pool
/// of <see cref="MainModule.MaxParticles"/> particles made on first use: no allocation per frame after that. Each
/// frame the living particles age and move first, then new ones are born. Random draws come from a generator
/// seeded per system (<see cref="RandomSeed"/>), so a run repeats exactly.</para>
/// <para>A system is alive while it emits or shows particles. <see cref="Stop"/> ends emission and lets the
/// particles already emitted live on; a non-looping system stops emitting by itself after its duration.
/// Disabling the component or its object stops it and clears its particles.</para>
/// </remarks>
public sealed class ParticleSystem : Component
{
    public readonly MainModule Main = new();
    public readonly EmissionModule Emission = new();
    public readonly ShapeModule Shape = new();
    public readonly ColorOverLifetimeModule ColorOverLifetime = new();
    public readonly SizeOverLifetimeModule SizeOverLifetime = new();
    public readonly RotationOverLifetimeModule RotationOverLifetime = new();

    /// <summary>
    /// The seed of this system's random draws; each <see cref="Play"/> from a stopped state restarts the sequence.
    /// Unless set, a system takes the next seed of its scene's particle phase (repeatable from run to run).
    /// </summary>
    public int? RandomSeed;

    Particle[] _particles = Array.Empty<Particle>();
    int _count;
    GameRandom? _random;
    bool _playing;
    bool _emitting;
    bool _paused;
    float _time;
    float _delayLeft;
    float _rateCarry;

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, or until a non-looping play has emitted everything and its last particle has gone.</summary>
    public bool IsPlaying => _playing && !_paused;

    /// <summary>True while the system is emitting (or waiting out its start delay to).</summary>
    public bool IsEmitting => _emitting;

    /// <summary>True when the system is neither playing nor showing particles.</summary>
    public bool IsStopped => !_playing && _count == 0;

    public bool IsPaused => _paused;

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => _count;

    /// <summary>Seconds into the current play of the duration.</summary>
    public float PlaybackTime => _time;

    /// <summary>The living particles (in simulation space), valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    // Control ------------------------------------------------------------------------------------

    /// <summary>
    /// Starts emitting from the beginning of the duration (a system already emitting goes on as it is); with
    /// <paramref name="withChildren"/> the systems on active descendants play too.
    /// </summary>
    public void Play(bool withChildren = true)
    {
        if (withChildren) ForEachChildSystem(static s => s.Play(false));
        _paused = false;
        if (_emitting) return;
        if (!_playing && _count == 0) ResetRandom();
        _playing = true;
        _emitting = true;
        _time = 0f;
        _rateCarry = 0f;
        _delayLeft = MathF.Max(0f, Main.StartDelay);
        EnsurePool();
    }

    /// <summary>Stops emitting; with <see cref="ParticleStopBehavior.StopEmitting"/> the particles already out live on.</summary>
    public void Stop(bool withChildren = true, ParticleStopBehavior stopBehavior = ParticleStopBehavior.StopEmitting)
    {
        if (withChildren)
        {
            if (stopBehavior == ParticleStopBehavior.StopEmitting) ForEachChildSystem(static s => s.Stop(false));
            else ForEachChildSystem(static s => s.Stop(false, ParticleStopBehavior.StopEmittingAndClear));
        }
        _emitting = false;
        _playing = false;
        if (stopBehavior == ParticleStopBehavior.StopEmittingAndClear) _count = 0;
    }

    /// <summary>Freezes the simulation where it stands (particles stay shown); <see cref="Play"/> goes on.</summary>
    public void Pause(bool withChildren = true)
    {
        if (withChildren) ForEachChildSystem(static s => s.Pause(false));
        if (_playing || _count > 0) _paused = true;
    }

    /// <summary>Removes every particle now; emission goes on if it was on.</summary>
    public void Clear(bool withChildren = true)
    {
        if (withChildren) ForEachChildSystem(static s => s.Clear(false));
        _count = 0;
    }

    /// <summary>
    /// True while the system emits or shows particles; with <paramref name="withChildren"/> also while any system on
    /// an active descendant does. (This hides the component's own liveness; ask <see cref="Component.Alive"/> for that.)
    /// </summary>
    public new bool IsAlive(bool withChildren = true)
    {
        if (_emitting || _count > 0) return true;
        return withChildren && AnyChildAlive(Object);
    }

    /// <summary>Emits <paramref name="count"/> particles now, as a burst would (also while stopped).</summary>
    public void Emit(int count)
    {
        EnsurePool();
        if (_random is null) ResetRandom();
        Spawn(count);
    }

    /// <summary>Runs the system forward by <paramref name="seconds"/> at once, as that many seconds of frames would (fast-forward).</summary>
    public void Simulate(float seconds)
    {
        const float step = 1f / 60f;
        while (seconds > 0f)
        {
            float d = MathF.Min(step, seconds);
            Step(d);
            seconds -= d;
        }
    }

    // Drawing helpers ----------------------------------------------------------------------------

    /// <summary>The particle's colour now: its start colour times the colour over its life.</summary>
    public Color ColorOf(in Particle p)
    {
        if (!ColorOverLifetime.Enabled) return p.StartColor;
        var g = ColorOverLifetime.Color.Evaluate(p.NormalizedAge);
        var c = p.StartColor;
        return new Color(c.R * g.R, c.G * g.G, c.B * g.B, c.A * g.A);
    }

    /// <summary>The particle's size now: its start size times the size over its life.</summary>
    public float SizeOf(in Particle p) => SizeOverLifetime.Enabled ? p.StartSize * SizeOverLifetime.Size.Evaluate(p.NormalizedAge) : p.StartSize;

    /// <summary>The particle's position in world space (in canvas pixels for a system on a screen-space canvas).</summary>
    public Vector3 WorldPositionOf(in Particle p) =>
        Main.SimulationSpace == ParticleSimulationSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    // Simulation -----------------------------------------------------------------------------------

    /// <summary>One frame of <paramref name="seconds"/> of scaled time.</summary>
    internal void Step(float seconds)
    {
        if (_paused || (!_playing && _count == 0)) return;
        float d = seconds * Main.SimulationSpeed;
        if (!(d > 0f)) return;
        // A change of maxParticles while playing takes effect at once (the only allocation after warm-up).
        EnsurePool();
        Age(d);
        if (_emitting) RunEmission(d);
        if (!_emitting && _count == 0) _playing = false;
    }

    void Age(float d)
    {
        Vector3 gravity = Vector3.Zero;
        if (Main.GravityScale != 0f)
        {
            gravity = Scene.GetSystem<ParticleSimulation>().Gravity * Main.GravityScale;
            if (Main.SimulationSpace == ParticleSimulationSpace.Local) gravity = Transform.InverseTransformDirection(gravity);
        }
        float keep = Main.Drag > 0f ? MathF.Max(0f, 1f - Main.Drag * d) : 1f;
        bool spin = RotationOverLifetime.Enabled;
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += d;
            // Ages summed frame by frame in float land a hair short of round lifetimes; that hair counts as gone.
            if (p.Age >= p.StartLifetime - 1e-5f)
            {
                // Keep the pool dense: the last living particle takes the dead one's place.
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * d) * keep;
            p.Position += p.Velocity * d;
            if (spin) p.Rotation += p.AngularVelocity * d;
            i++;
        }
    }

    void RunEmission(float d)
    {
        if (_delayLeft > 0f)
        {
            _delayLeft -= d;
            if (_delayLeft > 0f) return;
            d = -_delayLeft;
            _delayLeft = 0f;
            if (!(d > 0f)) d = 0f;
        }
        float duration = MathF.Max(Main.Duration, 0.0001f);
        float t0 = _time;
        // A burst at the very start of a play fires in the play's first frame, even one of zero length.
        bool first = t0 == 0f;
        while (d > 0f || first)
        {
            float step = MathF.Min(d, duration - t0);
            float t1 = t0 + step;
            if (Emission.Enabled)
            {
                _rateCarry += MathF.Max(0f, Emission.RatePerSecond) * step;
                int n = (int)_rateCarry;
                _rateCarry -= n;
                Spawn(n);
                FireBursts(t0, t1, first);
            }
            first = false;
            d -= step;
            t0 = t1;
            if (t0 >= duration)
            {
                if (!Main.Loop)
                {
                    _emitting = false;
                    t0 = duration;
                    break;
                }
                t0 = 0f;
                first = d > 0f;
            }
            if (step <= 0f && !first) break;
        }
        _time = t0;
    }

    void FireBursts(float t0, float t1, bool includeStart)
    {
        var bursts = Emission.Bursts;
        for (int b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            int cycles = Math.Max(1, burst.Cycles);
            for (int k = 0; k < cycles; k++)
            {
                float at = burst.Time + k * MathF.Max(burst.RepeatInterval, 0f);
                // Each moment belongs to exactly one frame: [t0, t1), the play's start included once.
                bool inside = at >= t0 && at < t1;
                if (!inside && includeStart && at == t0) inside = true;
                if (inside) Spawn(burst.Count);
            }
        }
    }

    void Spawn(int n)
    {
        if (n <= 0) return;
        var random = _random!;
        var m = Main;
        bool world = m.SimulationSpace == ParticleSimulationSpace.World;
        Quaternion shapeTurn = Shape.Enabled && Shape.Rotation != Vector3.Zero ? Rotations.FromEuler(Shape.Rotation) : Quaternion.Identity;
        for (int i = 0; i < n; i++)
        {
            if (_count >= _particles.Length) return;
            ShapePoint(random, out var position, out var direction);
            if (Shape.Enabled)
            {
                position = Vector3.Transform(position, shapeTurn) + Shape.Position;
                direction = Vector3.Transform(direction, shapeTurn);
            }
            if (world)
            {
                position = Transform.TransformPoint(position);
                direction = Transform.TransformDirection(direction);
            }
            ref var p = ref _particles[_count++];
            p.Position = position;
            p.Velocity = direction * m.StartSpeed.Evaluate(random.Value);
            p.Age = 0f;
            p.StartLifetime = MathF.Max(0f, m.StartLifetime.Evaluate(random.Value));
            p.StartSize = m.StartSize.Evaluate(random.Value);
            p.StartColor = m.StartColor.Evaluate(random.Value);
            p.Rotation = m.StartRotation.Evaluate(random.Value);
            p.AngularVelocity = RotationOverLifetime.AngularVelocity.Evaluate(random.Value);
            p.RandomValue = random.Value;
        }
    }

    /// <summary>A birth point and unit direction in the shape's own space.</summary>
    void ShapePoint(GameRandom random, out Vector3 position, out Vector3 direction)
    {
        if (!Shape.Enabled)
        {
            position = Vector3.Zero;
            direction = Vector3.UnitZ;
            return;
        }
        float r = MathF.Max(0f, Shape.Radius);
        switch (Shape.Kind)
        {
            case ParticleShapeType.Cone:
                {
                    float theta = random.Value * 2f * MathF.PI;
                    // sqrt spreads points evenly over the disc; the direction leans out as far as the point sits out.
                    float rho = MathF.Sqrt(random.Value);
                    var radial = new Vector3(MathF.Cos(theta), MathF.Sin(theta), 0f);
                    position = radial * rho * r;
                    float lean = MathF.Tan(Math.Clamp(Shape.Angle, 0f, 89.9f) * MathF.PI / 180f);
                    direction = Vector3.Normalize(radial * rho * lean + Vector3.UnitZ);
                    break;
                }
            case ParticleShapeType.Sphere:
            case ParticleShapeType.Hemisphere:
                {
                    direction = RandomUnit(random);
                    if (Shape.Kind == ParticleShapeType.Hemisphere && direction.Z < 0f) direction.Z = -direction.Z;
                    position = direction * r * MathF.Cbrt(random.Value);
                    break;
                }
            case ParticleShapeType.Box:
                {
                    var s = Shape.Scale;
                    position = new Vector3((random.Value - 0.5f) * s.X, (random.Value - 0.5f) * s.Y, (random.Value - 0.5f) * s.Z);
                    direction = Vector3.UnitZ;
                    break;
                }
            default:
                {
                    float theta = random.Value * Math.Clamp(Shape.Arc, 0f, 360f) * MathF.PI / 180f;
                    var radial = new Vector3(MathF.Cos(theta), MathF.Sin(theta), 0f);
                    position = radial * r * MathF.Sqrt(random.Value);
                    direction = radial;
                    break;
                }
        }
        if (Shape.RandomDirection > 0f)
        {
            var blended = Vector3.Lerp(direction, RandomUnit(random), Math.Clamp(Shape.RandomDirection, 0f, 1f));
            direction = blended.LengthSquared() > 1e-12f ? Vector3.Normalize(blended) : direction;
        }
    }

    static Vector3 RandomUnit(GameRandom random)
    {
        // Uniform on the sphere: z uniform in −1..1 and an angle around it.
        float z = random.Value * 2f - 1f;
        float theta = random.Value * 2f * MathF.PI;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(s * MathF.Cos(theta), s * MathF.Sin(theta), z);
    }

    void EnsurePool()
    {
        int size = Math.Max(0, Main.MaxParticles);
        if (_particles.Length == size) return;
        // Only a change of maxParticles reallocates; the living particles that still fit are kept.
        var pool = new Particle[size];
        _count = Math.Min(_count, size);
        Array.Copy(_particles, pool, _count);
        _particles = pool;
    }

    void ResetRandom()
    {
        int seed = RandomSeed ?? (RandomSeed = Scene.GetSystem<ParticleSimulation>().NextSeed()).Value;
        if (_random is null) _random = new GameRandom(seed);
        else _random.Reseed(seed);
    }

    // Hierarchy ------------------------------------------------------------------------------------

    void ForEachChildSystem(Action<ParticleSystem> action) => VisitDescendants(Object, action);

    static void VisitDescendants(SceneObject obj, Action<ParticleSystem> action)
    {
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveInHierarchy) continue;
            var components = child.Components;
            for (int c = 0; c < components.Count; c++)
                if (components[c] is ParticleSystem { IsActiveAndEnabled: true } s) action(s);
            VisitDescendants(child, action);
        }
    }

    static bool AnyChildAlive(SceneObject obj)
    {
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveInHierarchy) continue;
            var components = child.Components;
            for (int c = 0; c < components.Count; c++)
                if (components[c] is ParticleSystem { IsActiveAndEnabled: true } s && s.IsAlive(false)) return true;
            if (AnyChildAlive(child)) return true;
        }
        return false;
    }

    // Moments --------------------------------------------------------------------------------------

    protected override void Enabled()
    {
        Scene.GetSystem<ParticleSimulation>().Add(this);
        if (Main.PlayOnStart) Play(withChildren: false);
    }

    protected override void Disabled()
    {
        Stop(withChildren: false, ParticleStopBehavior.StopEmittingAndClear);
        _paused = false;
        Scene.GetSystem<ParticleSimulation>().Remove(this);
    }
}
