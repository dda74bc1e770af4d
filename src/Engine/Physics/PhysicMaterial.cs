namespace Leverage.Engine.Physics;

/// <summary>
/// Surface values of a collider. Friction 0 slides freely, higher values resist sliding; bounciness runs from
/// 0 (no bounce) to 1 (fully elastic).
/// </summary>
/// <remarks>
/// The solver keeps one friction and one bounciness per body: a rigid body takes them from the first solid
/// collider it carries, a static collider has its own.
/// </remarks>
public readonly record struct PhysicMaterial(float Friction, float Bounciness)
{
    /// <summary>What a collider starts with: friction 0.6, no bounce.</summary>
    public static PhysicMaterial Default => new(0.6f, 0f);
}
