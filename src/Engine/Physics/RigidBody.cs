using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Leverage.Engine.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Leverage.Engine.Physics;

/// <summary>
/// Puts its object under the control of physics. The colliders on the object and its descendants (up to the
/// next rigid body) form its shape. Velocities are world units per second; angular velocity is radians per
/// second about each world axis.
/// </summary>
/// <remarks>
/// <para>A dynamic body owns its object's world pose: after each step the transform's world position and rotation
/// come from the body whatever its parent does (<see cref="Transform.KeepsWorldPose"/>). A pose set on the
/// transform by game code is picked up before the next step (a teleport). A kinematic body follows its transform
/// and <see cref="MovePosition"/> / <see cref="MoveRotation"/>.</para>
/// <para>Velocity changes and accelerations added with <see cref="AddForce"/> ignore the mass, accumulate until
/// the next step and are applied at its start, on top of the velocity the body has then (one set directly in
/// the meantime included). Velocities set directly take effect at once.</para>
/// </remarks>
public sealed class RigidBody : Component
{
    float _mass = 1f;
    float _drag;
    float _angularDrag = 0.05f;
    bool _useGravity = true;
    bool _isKinematic;
    Vector3 _centerOfMass;
    CollisionDetectionMode _detection;
    RigidbodyConstraints _constraints;
    Vector3 _velocity;
    Vector3 _angularVelocity;

    // Added since the last step: mass-independent velocity change, accelerations, and mass-dependent force/impulse.
    Vector3 _pendingVelocityChange;
    Vector3 _pendingAcceleration;
    Vector3 _pendingForce;
    Vector3 _pendingImpulse;
    Vector3 _pendingAngularVelocityChange;

    bool _hasMovePosition;
    Vector3 _movePosition;
    bool _hasMoveRotation;
    Quaternion _moveRotation = Quaternion.Identity;
    bool _moved;

    float _dampingFor = -1f;

    // The transform pose last written by (or seen by) the world, to notice teleports.
    internal Vector3 SyncPosition;
    internal Quaternion SyncRotation;

    internal JBody? Body;
    internal PhysicsWorld? World;

    /// <summary>Mass in kilograms (more than 0).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A rigid body's mass must be a positive, finite number of kilograms.");
            _mass = value;
            World?.UpdateMass(this);
        }
    }

    /// <summary>Linear drag: each second the velocity shrinks by the factor 1 / (1 + drag × seconds).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Drag must be 0 or more.");
            _drag = value;
            _dampingFor = -1f;
        }
    }

    /// <summary>Angular drag, as <see cref="Drag"/> for the angular velocity.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Angular drag must be 0 or more.");
            _angularDrag = value;
            _dampingFor = -1f;
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is not null) Body.AffectedByGravity = value;
        }
    }

    /// <summary>A kinematic body is moved by game code only; it pushes dynamic bodies and is not pushed back.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            World?.MotionChanged(this);
        }
    }

    /// <summary>The centre of mass relative to the object's origin, in its (unscaled) local axes.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            if (!JitterMath.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The centre of mass must be finite.");
            if (_centerOfMass == value) return;
            _centerOfMass = value;
            World?.CenterOfMassChanged(this);
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Body?.Position.ToNumerics() ?? Transform.Position + Vector3.Transform(_centerOfMass, Transform.Rotation);

    public CollisionDetectionMode CollisionDetection
    {
        get => _detection;
        set
        {
            _detection = value;
            if (Body is not null) Body.EnableCcd = value != CollisionDetectionMode.Discrete;
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Body is not null) Body.AllowedMotion = ToMotionAxes(value);
        }
    }

    /// <summary>World velocity, units per second. Setting it takes effect at once.</summary>
    public Vector3 Velocity
    {
        get => Body is null ? _velocity : Body.Velocity.ToNumerics();
        set
        {
            _velocity = value;
            if (Body is null) return;
            Body.Velocity = value.ToJ();
            if (!Body.IsActive && value != Vector3.Zero) Body.SetActivationState(true);
        }
    }

    /// <summary>World angular velocity, radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null ? _angularVelocity : Body.AngularVelocity.ToNumerics();
        set
        {
            _angularVelocity = value;
            if (Body is null) return;
            Body.AngularVelocity = value.ToJ();
            if (!Body.IsActive && value != Vector3.Zero) Body.SetActivationState(true);
        }
    }

    /// <summary>The body's world position (its object's origin).</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>True while the body rests and the solver skips it.</summary>
    public bool IsSleeping => Body is not null && !Body.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);

    /// <summary>Adds to the velocity at the start of the next step; see <see cref="ForceMode"/> for what the vector means.</summary>
    public void AddForce(Vector3 value, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "An added force must be finite.");
        switch (mode)
        {
            case ForceMode.VelocityChange: _pendingVelocityChange += value; break;
            case ForceMode.Acceleration: _pendingAcceleration += value; break;
            case ForceMode.Impulse: _pendingImpulse += value; break;
            default: _pendingForce += value; break;
        }
    }

    /// <summary>Adds an angular velocity change (radians per second, world axes) at the start of the next step, whatever the inertia.</summary>
    public void AddAngularVelocityChange(Vector3 value) => _pendingAngularVelocityChange += value;

    /// <summary>Moves a kinematic body to <paramref name="position"/> during the next step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 position)
    {
        _hasMovePosition = true;
        _movePosition = position;
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> during the next step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        _hasMoveRotation = true;
        _moveRotation = Quaternion.Normalize(rotation);
    }

    protected override void Enabled() => Scene.GetSystem<PhysicsWorld>().Add(this);

    protected override void Disabled() => World?.Remove(this);

    // World side ---------------------------------------------------------------------------------

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    /// <summary>Copies the settings into a freshly made solver body.</summary>
    internal void ConfigureBody(JBody body)
    {
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        body.EnableCcd = _detection != CollisionDetectionMode.Discrete;
        body.AllowedMotion = ToMotionAxes(_constraints);
        body.Velocity = _velocity.ToJ();
        body.AngularVelocity = _angularVelocity.ToJ();
        _dampingFor = -1f;
    }

    /// <summary>Remembers the velocities of a body leaving the world, so that they come back with it.</summary>
    internal void KeepVelocities()
    {
        if (Body is null) return;
        _velocity = Body.Velocity.ToNumerics();
        _angularVelocity = Body.AngularVelocity.ToNumerics();
    }

    /// <summary>Places the solver body at the transform's pose (its centre of mass offset included).</summary>
    internal void PlaceBody()
    {
        var t = Transform;
        Vector3 p = t.Position;
        Quaternion r = t.Rotation;
        Body!.Position = (p + Vector3.Transform(_centerOfMass, r)).ToJ();
        Body.Orientation = r.ToJ();
        SyncPosition = p;
        SyncRotation = r;
    }

    /// <summary>
    /// The solver can blow up on a degenerate contact (or game code can hand it a NaN): a body that left the real
    /// numbers goes back to its last pose, at rest, instead of spreading NaN through the world and crashing its
    /// removal later.
    /// </summary>
    /// <remarks>
    /// The solver's own per-step velocity increments of the body are cleared too: one left at NaN is added again in
    /// every step, so the body failed at once each time it was put back and hung frozen for good (a character
    /// resting on the ground could never be moved again).
    /// </remarks>
    void Recover()
    {
        var body = Body!;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        ref var data = ref body.Data;
        data.DeltaVelocity = JVector.Zero;
        data.DeltaAngularVelocity = JVector.Zero;
        var t = Transform;
        if (!Finite(t.Position) || !float.IsFinite(t.Rotation.W))
        {
            bool synced = Finite(SyncPosition) && float.IsFinite(SyncRotation.W);
            t.SetWorldPose(synced ? SyncPosition : Vector3.Zero, synced ? SyncRotation : Quaternion.Identity);
        }
        PlaceBody();
        Scene.Log.Write($"{Object} left the real numbers in the physics step and was put back at rest");
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // Contact masks of the body's arbiters kept across a teleport; reused so that teleports allocate nothing.
    readonly List<(Arbiter Arbiter, uint Mask)> _keptContacts = new();

    /// <summary>
    /// A pose set by game code. Jitter2 drops every cached contact of a body whose pose is set, so a body set
    /// every frame while pressed against something would lose its contact at the start of each step: nothing
    /// holds it for a step whenever it sits a hair off the surface, it sinks in and the contact flickers out of
    /// the reports. Contacts are kept instead and re-measured at the new pose, exactly as after the body moved by
    /// itself: those still touching stay, those the move took apart end.
    /// </summary>
    void Teleport()
    {
        var body = Body!;
        _keptContacts.Clear();
        foreach (var arbiter in body.Contacts)
        {
            uint mask = arbiter.Handle.Data.UsageMask;
            if ((mask & ContactData.MaskContactAll) != 0) _keptContacts.Add((arbiter, mask));
        }
        PlaceBody();
        for (int i = 0; i < _keptContacts.Count; i++)
        {
            var (arbiter, mask) = _keptContacts[i];
            ref var data = ref arbiter.Handle.Data;
            data.UsageMask = mask;
            data.UpdatePosition();
        }
        _keptContacts.Clear();
    }

    /// <summary>Before a step: teleports, pending additions, drag and kinematic moves.</summary>
    internal void BeforeStep(float dt)
    {
        var body = Body!;
        var t = Transform;
        if (t.Position != SyncPosition || t.Rotation != SyncRotation) Teleport();

        if (_dampingFor != dt)
        {
            // Jitter2 damps once per step: v ← v·(1 − d). d = 1 − 1/(1 + drag·dt) gives v/(1 + drag·dt).
            float linear = 1f - 1f / (1f + _drag * dt);
            float angular = 1f - 1f / (1f + _angularDrag * dt);
            body.Damping = (linear, angular);
            _dampingFor = dt;
        }

        if (_isKinematic)
        {
            _pendingVelocityChange = _pendingAcceleration = _pendingForce = _pendingImpulse = _pendingAngularVelocityChange = Vector3.Zero;
            _moved = _hasMovePosition || _hasMoveRotation;
            if (_hasMovePosition)
            {
                Vector3 target = _movePosition + Vector3.Transform(_centerOfMass, _hasMoveRotation ? _moveRotation : t.Rotation);
                body.Velocity = ((target - body.Position.ToNumerics()) / dt).ToJ();
            }
            if (_hasMoveRotation)
            {
                Quaternion from = body.Orientation.ToNumerics();
                Quaternion delta = Quaternion.Normalize(_moveRotation * Quaternion.Inverse(from));
                if (delta.W < 0) delta = -delta;
                float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                float sin = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
                Vector3 axis = sin > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / sin : Vector3.Zero;
                body.AngularVelocity = (axis * (angle / dt)).ToJ();
            }
            if (_moved && !body.IsActive) body.SetActivationState(true);
            return;
        }

        Vector3 dv = _pendingVelocityChange + _pendingAcceleration * dt + (_pendingForce * dt + _pendingImpulse) / _mass;
        if (dv != Vector3.Zero)
        {
            body.Velocity = (body.Velocity.ToNumerics() + dv).ToJ();
            if (!body.IsActive) body.SetActivationState(true);
        }
        if (_pendingAngularVelocityChange != Vector3.Zero)
        {
            body.AngularVelocity = (body.AngularVelocity.ToNumerics() + _pendingAngularVelocityChange).ToJ();
            if (!body.IsActive) body.SetActivationState(true);
        }
        _pendingVelocityChange = _pendingAcceleration = _pendingForce = _pendingImpulse = _pendingAngularVelocityChange = Vector3.Zero;
    }

    /// <summary>After a step: the transform takes the body's pose.</summary>
    internal void AfterStep()
    {
        var body = Body!;
        if (!Finite(body.Position.ToNumerics()) || !Finite(body.Velocity.ToNumerics()) || !Finite(body.AngularVelocity.ToNumerics())
            || !float.IsFinite(body.Orientation.W))
        {
            Recover();
            return;
        }
        if (_isKinematic)
        {
            if (_moved)
            {
                // Land exactly on the target and stop: a kinematic move lasts one step.
                Quaternion r = _hasMoveRotation ? _moveRotation : body.Orientation.ToNumerics();
                Vector3 p = _hasMovePosition ? _movePosition : body.Position.ToNumerics() - Vector3.Transform(_centerOfMass, r);
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                _hasMovePosition = _hasMoveRotation = _moved = false;
                Transform.SetWorldPose(p, r);
                PlaceBody();
                return;
            }
            // A kinematic body moving by a velocity set by game code.
            if (body.Velocity == JVector.Zero && body.AngularVelocity == JVector.Zero) return;
        }
        else if (!body.IsActive)
        {
            return;
        }
        Quaternion rotation = body.Orientation.ToNumerics();
        Vector3 position = body.Position.ToNumerics() - Vector3.Transform(_centerOfMass, rotation);
        var t = Transform;
        t.SetWorldPose(position, rotation);
        SyncPosition = t.Position;
        SyncRotation = t.Rotation;
    }
}
