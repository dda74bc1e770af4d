using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Leverage.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>; the largest axis of the world scale scales it.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set => Reshape(ref _center, value);
    }

    public float Radius
    {
        get => _radius;
        set => Reshape(ref _radius, value);
    }

    internal override Vector3 LocalCenter => _center;

    internal override RigidBodyShape CreateShape(Vector3 lossyScale) => new SphereShape(Extent(_radius * MaxAbs(lossyScale)));
}
