using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Leverage.Engine.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Leverage.Engine.Physics;

/// <summary>
/// The scene's physics: a Jitter2 world stepped at <see cref="Timing.Clock.FixedDeltaTime"/> of scaled time, with
/// contact and trigger reports after each step and the scene's queries (ray cast, overlaps).
/// </summary>
/// <remarks>
/// <para>Made on first use, when a rigid body or collider is enabled. Each frame's scaled time goes into an
/// accumulator that runs whole fixed steps, at most <see cref="MaxStepsPerFrame"/> of them (the rest of a long stall
/// is dropped): time scale 0 stops physics, 2 runs twice as many steps.</para>
/// <para>Steps run single-threaded unless <see cref="MultiThreaded"/> is set, so the same input gives the same run
/// bit for bit. A steady-state step allocates nothing.</para>
/// <para>Everything runs on the scene's thread; callbacks come after each step, never from inside it.</para>
/// </remarks>
public sealed partial class PhysicsWorld : SceneSystem
{
    readonly World _world;
    readonly List<RigidBody> _bodies = new();
    readonly List<Collider> _colliders = new();
    readonly List<Collider> _scratch = new();
    double _accumulator;
    bool _disposed;
    bool _detached;

    public PhysicsWorld()
    {
        _world = new World
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            // Two substeps at 1/60 s keep stacks and the swing control's hard pushes stable.
            SubstepCount = 2,
            // Contacts solved in a repeatable order: the same scene gives the same run in any process, whatever
            // ids Jitter2's process-wide counter hands out (Regular's order depends on them).
            SolveMode = SolveMode.Deterministic,
        };
        // Ignored pairs go before their shapes are tested: the bar sits inside its character's capsule, and the
        // deep-penetration test of that pair alone cost more than the rest of the step.
        _world.BroadPhaseFilter = new BroadFilter(this);
        _world.NarrowPhaseFilter = new NarrowFilter(this);
        _world.PostSubStep += OnPostSubStep;
    }

    /// <summary>Physics runs in the simulate phase, before components' frames.</summary>
    public override int Order => 0;

    /// <summary>Acceleration of gravity, world units per second squared.</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity.ToNumerics();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>The most fixed steps one frame may run; a longer stall is dropped rather than caught up.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>Solver substeps per fixed step (1 or more).</summary>
    public int Substeps
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "At least one substep.");
    }

    /// <summary>Steps with Jitter2's thread pool. Off by default: multi-threaded runs do not repeat bit for bit.</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Whether bodies at rest may fall asleep (the solver skips them until something wakes them).</summary>
    public bool AllowSleep
    {
        get => _world.AllowDeactivation;
        set => _world.AllowDeactivation = value;
    }

    /// <summary>Fixed steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Solver bodies alive in the world: one per rigid body and one per collider without one.</summary>
    public int BodyCount => _world.RigidBodies.Count - 1; // less the world's fixed null body

    /// <summary>Enabled rigid bodies in the world.</summary>
    public int RigidBodyCount => _bodies.Count;

    /// <summary>Enabled colliders in the world.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>The Jitter2 world underneath, for benchmarks and diagnostics.</summary>
    internal World Native => _world;

    /// <summary>
    /// Unhooks this bridge from its Jitter2 world and hands the world over: stepped directly, it then does what
    /// Jitter2 alone does with this scene's bodies, shapes, masses, materials and filters (the physics
    /// benchmark's baseline). The scene's physics must not step again.
    /// </summary>
    internal World DetachBridge()
    {
        _world.PostSubStep -= OnPostSubStep;
        _detached = true;
        return _world;
    }

    // Stepping -----------------------------------------------------------------------------------

    protected override void Simulate()
    {
        if (_disposed || _detached) return;
        float dt = Scene.Time.FixedDeltaTime;
        if (!(dt > 0f)) return;
        _accumulator += Scene.Time.DeltaTime;
        // A hair of tolerance so that frames of exactly one step's length never leave a step behind to rounding.
        double due = dt * (1.0 - 1e-5);
        int steps = 0;
        while (_accumulator >= due)
        {
            if (steps == MaxStepsPerFrame)
            {
                _accumulator = 0;
                break;
            }
            _accumulator -= dt;
            RunStep(dt);
            steps++;
        }
        if (_accumulator < 0) _accumulator = 0;
    }

    /// <summary>Runs one fixed step now: poses in, solve, poses out, then the contact and trigger reports.</summary>
    internal void RunStep(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].BeforeStep(dt);
        for (int i = 0; i < _colliders.Count; i++) SyncCollider(_colliders[i]);

        BeginContactStep();
        _world.Step(dt, MultiThreaded);
        StepCount++;

        for (int i = 0; i < _bodies.Count; i++) _bodies[i].AfterStep();
        DispatchContacts();
        DispatchTriggers();
    }

    // Registration -------------------------------------------------------------------------------

    internal void Add(RigidBody rb)
    {
        if (_disposed || rb.World is not null) return;
        var body = _world.CreateRigidBody();
        body.Tag = rb;
        rb.Body = body;
        rb.World = this;
        rb.ConfigureBody(body);
        if (!rb.IsKinematic) rb.Transform.KeepsWorldPose = true;
        rb.PlaceBody();
        _bodies.Add(rb);
        UpdateMass(rb);
        // Colliders below it that belonged to an ancestor's body or were static now ride on this one.
        ReattachUnder(rb.Object);
    }

    internal void Remove(RigidBody rb)
    {
        if (rb.World != this || rb.Body is null) return;
        rb.KeepVelocities();
        var body = rb.Body;
        _scratch.Clear();
        for (int i = 0; i < _colliders.Count; i++)
            if (_colliders[i].Attached == rb) _scratch.Add(_colliders[i]);
        foreach (var c in _scratch) DetachShape(c);
        _world.Remove(body);
        rb.Body = null;
        rb.World = null;
        _bodies.Remove(rb);
        if (rb.Object.IsAlive) rb.Transform.KeepsWorldPose = false;
        // Its colliders fall back to the next body up, or become static; those going away themselves are skipped.
        foreach (var c in _scratch)
            if (c.IsActiveAndEnabled) AttachShape(c);
        _scratch.Clear();
    }

    internal void Add(Collider c)
    {
        if (_disposed || c.World is not null) return;
        c.World = this;
        _colliders.Add(c);
        AttachShape(c);
    }

    internal void Remove(Collider c)
    {
        if (c.World != this) return;
        DetachShape(c);
        _colliders.Remove(c);
        c.World = null;
    }

    /// <summary>A destroyed collider: forget the pairs it was told to ignore.</summary>
    internal void Forget(Collider c)
    {
        Remove(c);
        if (c.IgnoredWith is null) return;
        foreach (var other in c.IgnoredWith)
        {
            _ignoredPairs.Remove(PairKey(c, other));
            other.IgnoredWith?.Remove(c);
        }
        c.IgnoredWith = null;
    }

    internal void Rebuild(Collider c)
    {
        if (c.World != this) return;
        DetachShape(c);
        AttachShape(c);
    }

    internal void MaterialChanged(Collider c)
    {
        if (c.OwnBody is not null) ApplyMaterial(c.OwnBody, c.Material);
        else if (c.Attached is { } rb) UpdateMaterial(rb);
    }

    internal void MotionChanged(RigidBody rb)
    {
        if (rb.Body is not { } body) return;
        bool kinematic = rb.IsKinematic;
        rb.KeepVelocities();
        body.MotionType = kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.Velocity = rb.Velocity.ToJ();
        rb.Transform.KeepsWorldPose = !kinematic;
        UpdateMass(rb);
        body.SetActivationState(true);
    }

    internal void CenterOfMassChanged(RigidBody rb)
    {
        if (rb.Body is null) return;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Attached == rb) PlaceAttachedShape(c, rb, force: true);
        }
        rb.PlaceBody();
        UpdateMass(rb);
    }

    /// <summary>Mass and inertia from the body's shapes, scaled to its mass (inertia about the centre of mass).</summary>
    internal void UpdateMass(RigidBody rb)
    {
        if (rb.Body is not { } body) return;
        if (body.Shapes.Count == 0)
        {
            body.SetMassInertia(JSymmetricMatrix.CreateScale(rb.Mass, rb.Mass, rb.Mass), rb.Mass, false);
            return;
        }
        try
        {
            body.SetMassInertia(rb.Mass);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // A flat or degenerate hull has no usable inertia: fall back to a unit tensor scaled by the mass.
            body.SetMassInertia(JSymmetricMatrix.CreateScale(rb.Mass, rb.Mass, rb.Mass), rb.Mass, false);
        }
        UpdateMaterial(rb);
    }

    void UpdateMaterial(RigidBody rb)
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Attached == rb && !c.IsTrigger)
            {
                ApplyMaterial(rb.Body!, c.Material);
                return;
            }
        }
    }

    static void ApplyMaterial(JBody body, PhysicMaterial m)
    {
        body.Friction = m.Friction;
        body.Restitution = m.Bounciness;
    }

    void ReattachUnder(SceneObject root)
    {
        _scratch.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (IsSelfOrDescendant(c.Object, root) && FindCarrier(c) != c.Attached) _scratch.Add(c);
        }
        foreach (var c in _scratch)
        {
            DetachShape(c);
            AttachShape(c);
        }
        _scratch.Clear();
    }

    static bool IsSelfOrDescendant(SceneObject obj, SceneObject root)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (o == root) return true;
        return false;
    }

    /// <summary>The nearest rigid body in the world on the collider's object or an ancestor.</summary>
    RigidBody? FindCarrier(Collider c)
    {
        if (c is CharacterController) return null;
        for (var o = c.Object; o is not null; o = o.Parent)
        {
            var rb = o.GetComponent<RigidBody>();
            if (rb is not null && rb.World == this) return rb;
        }
        return null;
    }

    void AttachShape(Collider c)
    {
        var t = c.Transform;
        Vector3 scale = t.LossyScale;
        var shape = new ColliderShape(c, c.CreateShape(scale));
        c.Shape = shape;
        c.SyncScale = scale;
        var rb = FindCarrier(c);
        if (rb is not null)
        {
            c.Attached = rb;
            PlaceAttachedShape(c, rb, force: true);
            rb.Body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            UpdateMass(rb);
        }
        else
        {
            var body = _world.CreateRigidBody();
            body.Tag = c;
            c.OwnBody = body;
            PlaceShape(shape, Vector3.Zero, Quaternion.Identity, c, scale);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            if (c is CharacterController) body.MotionType = MotionType.Kinematic;
            else if (c.IsTrigger)
            {
                // Jitter2 only tests pairs with a dynamic body in them: a free trigger is a weightless dynamic body
                // (its pairs never reach the solver, so it never moves) and then sees kinematic bodies too.
                body.AffectedByGravity = false;
                body.SetMassInertia(JSymmetricMatrix.CreateScale(1f, 1f, 1f), 1f, false);
                // Awake for good, so that bodies resting inside are still tested against it.
                body.DeactivationTime = TimeSpan.FromDays(3650);
            }
            else body.MotionType = MotionType.Static;
            ApplyMaterial(body, c.Material);
            c.SyncPosition = t.Position;
            c.SyncRotation = t.Rotation;
            body.Position = c.SyncPosition.ToJ();
            body.Orientation = c.SyncRotation.ToJ();
        }
        _byShapeId[shape.ShapeId] = c;
    }

    void DetachShape(Collider c)
    {
        if (c.Shape is not { } shape) return;
        _byShapeId.Remove(shape.ShapeId);
        if (c.OwnBody is { } own)
        {
            _world.Remove(own);
            c.OwnBody = null;
        }
        else if (c.Attached is { } rb && rb.Body is { } body)
        {
            body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            UpdateMass(rb);
        }
        c.Shape = null;
        c.Attached = null;
    }

    /// <summary>Places a collider's shape in its rigid body's frame, from the local poses between the two objects.</summary>
    void PlaceAttachedShape(Collider c, RigidBody rb, bool force)
    {
        Vector3 pos = Vector3.Zero;
        Quaternion rot = Quaternion.Identity;
        var carrierObject = rb.Object;
        for (var o = c.Object; o != carrierObject && o is not null; o = o.Parent)
        {
            var t = o.Transform;
            pos = Vector3.Transform(pos * t.LocalScale, t.LocalRotation) + t.LocalPosition;
            rot = t.LocalRotation * rot;
        }
        pos *= carrierObject.Transform.LossyScale;
        var shape = c.Shape!;
        if (!force && pos == shape.PlacedPosition && rot == shape.PlacedRotation) return;
        PlaceShape(shape, pos - rb.CenterOfMass, rot, c, c.SyncScale);
        shape.PlacedPosition = pos;
        shape.PlacedRotation = rot;
        if (!force) UpdateMass(rb);
    }

    static void PlaceShape(ColliderShape shape, Vector3 offset, Quaternion rotation, Collider c, Vector3 scale)
    {
        Vector3 translation = offset + Vector3.Transform(c.LocalCenter * scale, rotation);
        shape.Translation = translation.ToJ();
        shape.Transformation = JitterMath.ToJMatrix(rotation * c.LocalShapeRotation);
    }

    /// <summary>Before a step: a collider follows its object's pose and scale when game code moved it.</summary>
    void SyncCollider(Collider c)
    {
        var t = c.Transform;
        if (t.LossyScale != c.SyncScale)
        {
            Rebuild(c);
            return;
        }
        if (c.OwnBody is { } own)
        {
            Vector3 p = t.Position;
            Quaternion r = t.Rotation;
            if (p == c.SyncPosition && r == c.SyncRotation) return;
            c.SyncPosition = p;
            c.SyncRotation = r;
            own.Position = p.ToJ();
            own.Orientation = r.ToJ();
        }
        else if (c.Attached is { } rb && c.Object != rb.Object)
        {
            PlaceAttachedShape(c, rb, force: false);
        }
    }

    /// <summary>A collider with its own body was moved by code (a character controller's move): follow at once.</summary>
    internal void ColliderMoved(Collider c)
    {
        if (c.World == this) SyncCollider(c);
    }

    protected override void Shutdown()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
        _bodies.Clear();
        _colliders.Clear();
    }
}
