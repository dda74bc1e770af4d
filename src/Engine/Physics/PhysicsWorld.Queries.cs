using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Leverage.Engine.Physics;

// Ray casts and overlap tests against the colliders in the world, as they stand after the last step or change.
public sealed partial class PhysicsWorld
{
    readonly List<IDynamicTreeProxy> _candidates = new();
    DynamicTree.RayCastFilterPre? _rayPre;
    DynamicTree.RayCastFilterPost? _rayPost;
    int _queryMask;

    /// <summary>Whether ray casts and overlaps see trigger colliders (they do by default).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// The nearest collider on a layer in <paramref name="layerMask"/> that the ray from <paramref name="origin"/>
    /// along <paramref name="direction"/> hits within <paramref name="maxDistance"/>. Colliders that contain the
    /// origin are not hit. A zero direction hits nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers)
    {
        hit = default;
        float length = direction.Length();
        if (!(length > 0f) || !float.IsFinite(length) || !JitterMath.IsFinite(origin) || !(maxDistance >= 0f)) return false;
        Vector3 unit = direction / length;
        _queryMask = layerMask;
        _rayPre ??= RayPre;
        _rayPost ??= RayPost;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(origin.ToJ(), unit.ToJ(), _rayPre, _rayPost, out var proxy, out var normal, out float lambda)
            : _world.DynamicTree.RayCast(origin.ToJ(), unit.ToJ(), maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not ColliderShape shape) return false;
        Vector3 n = normal.ToNumerics();
        float nl = n.Length();
        hit = new RaycastHit(shape.Collider, origin + unit * lambda, nl > 0f ? n / nl : -unit, lambda);
        return true;
    }

    bool RayPre(IDynamicTreeProxy proxy) => proxy is ColliderShape s && Admits(s.Collider, _queryMask);

    // A ray that starts inside a shape reports it at distance 0 with no normal: skip it, as if cast from inside.
    static bool RayPost(DynamicTree.RayCastResult result) => !(result.Lambda <= 0f && result.Normal == JVector.Zero);

    bool Admits(Collider c, int layerMask)
    {
        if (c.World != this) return false;
        if (c.IsTrigger && !QueriesHitTriggers) return false;
        int layer = c.Object.Layer;
        return (uint)layer <= 31 && (layerMask & (1 << layer)) != 0;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every collider that overlaps the box; returns how many.</summary>
    /// <param name="center">World centre.</param>
    /// <param name="halfExtents">Half the box's size along each of its axes.</param>
    /// <param name="results">The caller's list, cleared and filled.</param>
    /// <param name="orientation">The box's rotation; identity (the default) makes it axis-aligned.</param>
    /// <param name="layerMask">Layers to look at (all by default).</param>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, List<Collider> results, Quaternion? orientation = null, int layerMask = Layers.AllLayers)
    {
        var box = SupportPrimitives.CreateBox(Vector3.Abs(halfExtents).ToJ());
        return Overlap(ref box, center, orientation ?? Quaternion.Identity, results, layerMask);
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every collider that overlaps the sphere; returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.AllLayers)
    {
        var sphere = SupportPrimitives.CreateSphere(MathF.Abs(radius));
        return Overlap(ref sphere, center, Quaternion.Identity, results, layerMask);
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every collider that overlaps the capsule whose end
    /// spheres of <paramref name="radius"/> sit at <paramref name="point0"/> and <paramref name="point1"/>; returns how many.
    /// </summary>
    public int OverlapCapsule(Vector3 point0, Vector3 point1, float radius, List<Collider> results, int layerMask = Layers.AllLayers)
    {
        Vector3 axis = point1 - point0;
        float length = axis.Length();
        Vector3 middle = (point0 + point1) * 0.5f;
        if (!(length > 1e-6f)) return OverlapSphere(middle, radius, results, layerMask);
        var capsule = SupportPrimitives.CreateCapsule(MathF.Abs(radius), length * 0.5f);
        // The solver's capsule runs along y.
        Quaternion turn = FromTo(Vector3.UnitY, axis / length);
        return Overlap(ref capsule, middle, turn, results, layerMask);
    }

    int Overlap<T>(ref T support, Vector3 center, Quaternion rotation, List<Collider> results, int layerMask) where T : struct, ISupportMappable
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!JitterMath.IsFinite(center)) return 0;
        var position = center.ToJ();
        var orientation = Quaternion.Normalize(rotation).ToJ();
        ShapeHelper.CalculateBoundingBox(in support, orientation, position, out JBoundingBox box);
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not ColliderShape shape || !Admits(shape.Collider, layerMask)) continue;
            var body = shape.RigidBody;
            if (body is null) continue;
            var bodyOrientation = body.Orientation;
            var bodyPosition = body.Position;
            if (NarrowPhase.Overlap(in support, in shape, orientation, bodyOrientation, position, bodyPosition))
                results.Add(shape.Collider);
        }
        _candidates.Clear();
        return results.Count;
    }

    static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d >= 1f - 1e-6f) return Quaternion.Identity;
        if (d <= -1f + 1e-6f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        Vector3 axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    /// <summary>Sweeps a character controller's upright capsule along <paramref name="motion"/>; the first solid hit.</summary>
    internal bool SweepCapsule(CharacterController self, float radius, float halfLength, Vector3 center, Vector3 motion,
        ref DynamicTree.SweepCastFilterPre? pre, out Vector3 normal, out float lambda)
    {
        pre ??= proxy => proxy is ColliderShape s && s.Collider != self && !s.Collider.IsTrigger && s.Collider.World == this && !Ignores(self, s.Collider);
        var orientation = JQuaternion.Identity;
        var position = center.ToJ();
        var direction = motion.ToJ();
        bool hit = _world.DynamicTree.SweepCastCapsule(radius, halfLength, orientation, position, direction, 1f, pre, null,
            out _, out _, out _, out JVector n, out lambda);
        normal = n.ToNumerics();
        float length = normal.Length();
        if (length > 0f) normal /= length;
        return hit;
    }
}
