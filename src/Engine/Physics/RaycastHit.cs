using System.Numerics;

namespace Leverage.Engine.Physics;

/// <summary>The nearest hit of a ray cast.</summary>
/// <param name="Collider">The collider hit.</param>
/// <param name="Point">World point of the hit.</param>
/// <param name="Normal">Unit surface normal at the hit, facing the ray's origin side.</param>
/// <param name="Distance">Distance from the ray's origin, world units.</param>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    /// <summary>The rigid body that carries the collider, or null when it is static.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;

    /// <summary>The collider's transform.</summary>
    public Scenes.Transform Transform => Collider.Transform;
}
