using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Leverage.Engine.Physics;

/// <summary>
/// The convex hull of a set of points in the object's local units (a mesh's vertices, say). Concave meshes are
/// filled in: the solver works with convex shapes only. Without points it is a tiny box at the object's origin;
/// a flat set of points becomes a hull a hair thick.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[] _points = [];

    /// <summary>The hull's points, local units.</summary>
    public ReadOnlySpan<Vector3> Points => _points;

    public void SetPoints(ReadOnlySpan<Vector3> points)
    {
        _points = points.ToArray();
        ShapeChanged();
    }

    internal override Vector3 LocalCenter => Vector3.Zero;

    internal override RigidBodyShape CreateShape(Vector3 lossyScale)
    {
        if (_points.Length == 0) return new BoxShape(MinimumExtent);
        var cloud = new List<JVector>(_points.Length);
        for (int i = 0; i < _points.Length; i++) cloud.Add((_points[i] * lossyScale).ToJ());
        // A flat, straight or single-point set has no volume, and the solver needs one: thicken it a hair
        // along the axes until it has.
        Span<JVector> shifts = [new(MinimumExtent, 0f, 0f), new(0f, MinimumExtent, 0f), new(0f, 0f, MinimumExtent)];
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return new PointCloudShape(cloud);
            }
            catch (InvalidOperationException) when (attempt < shifts.Length)
            {
                int count = cloud.Count;
                for (int i = 0; i < count; i++) cloud.Add(cloud[i] + shifts[attempt]);
            }
        }
    }
}
