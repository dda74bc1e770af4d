/*
 * Holds a box's local centre and size; setting either to a different value goes through Reshape,
 * which rebuilds the solver shape while the collider is in a world.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Leverage.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (full edge lengths, local units) around <see cref="Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center;
    Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set => Reshape(ref _center, value);
    }

    public Vector3 Size
    {
        get => _size;
        set => Reshape(ref _size, value);
    }

    internal override Vector3 LocalCenter => _center;

    /// <summary>
    /// Extent drops the sign and enforces a minimum: size 2 at scale -3 gives 6, size 0 gives
    /// 0.0001.
    /// </summary>
    internal override RigidBodyShape CreateShape(Vector3 lossyScale) =>
        new BoxShape(Extent(_size.X * lossyScale.X), Extent(_size.Y * lossyScale.Y), Extent(_size.Z * lossyScale.Z));
}
