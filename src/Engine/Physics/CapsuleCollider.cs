using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Leverage.Engine.Physics;

/// <summary>
/// A capsule around <see cref="Center"/>: <see cref="Height"/> is its whole length end to end (caps included)
/// along <see cref="Direction"/>; a height below twice the radius gives a sphere.
/// </summary>
/// <remarks>The scale along the direction scales the height; the larger of the two other scales scales the radius.</remarks>
public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    float _height = 2f;
    CapsuleDirection _direction = CapsuleDirection.Y;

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

    public float Height
    {
        get => _height;
        set => Reshape(ref _height, value);
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set => Reshape(ref _direction, value);
    }

    /// <summary>The local unit axis of the capsule; zero for a direction value outside X, Y and Z.</summary>
    public Vector3 Axis => _direction switch
    {
        CapsuleDirection.X => Vector3.UnitX,
        CapsuleDirection.Y => Vector3.UnitY,
        CapsuleDirection.Z => Vector3.UnitZ,
        _ => Vector3.Zero,
    };

    internal override Vector3 LocalCenter => _center;

    // The solver's capsule runs along its own y axis.
    internal override Quaternion LocalShapeRotation => _direction switch
    {
        CapsuleDirection.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        CapsuleDirection.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape CreateShape(Vector3 lossyScale)
    {
        Vector3 s = Vector3.Abs(lossyScale);
        (float along, float across) = _direction switch
        {
            CapsuleDirection.X => (s.X, MathF.Max(s.Y, s.Z)),
            CapsuleDirection.Z => (s.Z, MathF.Max(s.X, s.Y)),
            _ => (s.Y, MathF.Max(s.X, s.Z)),
        };
        float radius = Extent(_radius * across);
        float cylinder = MathF.Max(0f, MathF.Abs(_height * along) - 2f * radius);
        return cylinder <= MinimumExtent ? new SphereShape(radius) : new CapsuleShape(radius, cylinder);
    }
}
