using Leverage.Engine.Scenes;

namespace Leverage.Engine.Physics;

/// <summary>A shape that takes part in collisions and trigger reports.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports what is inside it and never pushes.</summary>
    public bool isTrigger;
}
