using System.Numerics;
using Jitter2.Collision.Shapes;
using Leverage.Engine.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Leverage.Engine.Physics;

/// <summary>
/// A shape that takes part in collisions, trigger reports and queries. A collider belongs to the nearest enabled
/// <see cref="RigidBody"/> on its object or an ancestor; without one it is static. The object's world scale
/// applies to its size and centre.
/// </summary>
/// <remarks>
/// It joins the scene's <see cref="PhysicsWorld"/> (made on first use) when enabled and leaves it when disabled,
/// deactivated or destroyed. Changing a size, centre or the trigger flag rebuilds the shape at once, so a query
/// right after sees it.
/// </remarks>
public abstract class Collider : Component
{
    static int s_nextId;

    bool _isTrigger;
    PhysicMaterial _material = PhysicMaterial.Default;

    // Set by the world while the collider is in it.
    internal PhysicsWorld? World;
    internal ColliderShape? Shape;
    internal JBody? OwnBody;
    internal RigidBody? Attached;
    internal Vector3 SyncScale;
    internal Vector3 SyncPosition;
    internal Quaternion SyncRotation;
    internal List<Collider>? IgnoredWith;

    internal int Id { get; } = Interlocked.Increment(ref s_nextId);

    /// <summary>A trigger reports what is inside it and never pushes.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    public PhysicMaterial Material
    {
        get => _material;
        set
        {
            if (!(value.Friction >= 0f) || !(value.Bounciness >= 0f && value.Bounciness <= 1f))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Friction must be 0 or more and bounciness between 0 and 1.");
            _material = value;
            World?.MaterialChanged(this);
        }
    }

    /// <summary>The rigid body that carries this collider, or null for a static collider (or one not in the world).</summary>
    public RigidBody? AttachedRigidBody => Attached;

    /// <summary>True while the collider is part of the physics world.</summary>
    public bool IsInWorld => World is not null;

    /// <summary>The world-space box around the collider's shape (zero size while it is not in the world).</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            if (Shape is null) return (Transform.Position, Transform.Position);
            var box = Shape.WorldBoundingBox;
            return (box.Min.ToNumerics(), box.Max.ToNumerics());
        }
    }

    /// <summary>The shape's own centre in the object's local units (before scale).</summary>
    internal abstract Vector3 LocalCenter { get; }

    /// <summary>How the shape is turned within the object's axes (a capsule lying along x or z).</summary>
    internal virtual Quaternion LocalShapeRotation => Quaternion.Identity;

    /// <summary>Builds the solver's shape for the given world scale, centred at its own origin.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 lossyScale);

    /// <summary>Geometry changed: rebuild the shape if the collider is in the world.</summary>
    protected void ShapeChanged() => World?.Rebuild(this);

    /// <summary>Sets a field that shapes the collider and rebuilds the shape when the value really changed.</summary>
    protected void Reshape<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        ShapeChanged();
    }

    protected override void Enabled() => Scene.GetSystem<PhysicsWorld>().Add(this);

    protected override void Disabled() => World?.Remove(this);

    protected override void Destroyed() => Scene.FindSystem<PhysicsWorld>()?.Forget(this);

    /// <summary>Smallest extent a solver shape gets, so that degenerate (zero-size) colliders still have valid mass.</summary>
    internal const float MinimumExtent = 1e-4f;

    internal static float Extent(float v) => MathF.Max(MathF.Abs(v), MinimumExtent);

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>The solver shape of one collider: its geometry placed in the carrying body's frame.</summary>
internal sealed class ColliderShape(Collider collider, RigidBodyShape inner) : TransformedShape(inner, Jitter2.LinearMath.JVector.Zero)
{
    public Collider Collider { get; } = collider;

    // The pose within the carrier that the shape was last placed at, for cheap change checks.
    public Vector3 PlacedPosition;
    public Quaternion PlacedRotation = Quaternion.Identity;
}
