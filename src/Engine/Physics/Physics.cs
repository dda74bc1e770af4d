using System.Numerics;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Physics;

/// <summary>
/// The physics of the current scene (<see cref="Scene.Current"/>) for static callers: queries, gravity and collision
/// filtering. Components may use <c>Scene.GetSystem&lt;PhysicsWorld&gt;()</c> directly.
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = Layers.IgnoreRaycast;
    public const int AllLayers = Layers.AllLayers;
    public const int DefaultRaycastLayers = Layers.DefaultRaycastLayers;

    static PhysicsWorld World =>
        (Scene.Current ?? throw new InvalidOperationException("No scene is current on this thread: physics queries need one.")).GetSystem<PhysicsWorld>();

    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <inheritdoc cref="PhysicsWorld.Raycast"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask);

    /// <inheritdoc cref="PhysicsWorld.OverlapBox"/>
    public static int OverlapBox(Vector3 center, Vector3 halfExtents, List<Collider> results, Quaternion? orientation = null, int layerMask = AllLayers) =>
        World.OverlapBox(center, halfExtents, results, orientation, layerMask);

    /// <inheritdoc cref="PhysicsWorld.OverlapSphere"/>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers) =>
        World.OverlapSphere(center, radius, results, layerMask);

    /// <inheritdoc cref="PhysicsWorld.OverlapCapsule"/>
    public static int OverlapCapsule(Vector3 point0, Vector3 point1, float radius, List<Collider> results, int layerMask = AllLayers) =>
        World.OverlapCapsule(point0, point1, radius, results, layerMask);

    /// <summary>Makes two colliders pass through each other (or collide again), in the scene of <paramref name="a"/>.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        a.Scene.GetSystem<PhysicsWorld>().IgnoreCollision(a, b, ignore);
    }

    public static bool GetIgnoreCollision(Collider a, Collider b) => a.Scene.FindSystem<PhysicsWorld>()?.GetIgnoreCollision(a, b) ?? false;

    /// <inheritdoc cref="PhysicsWorld.IgnoreLayerCollision"/>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World.IgnoreLayerCollision(layerA, layerB, ignore);
}
