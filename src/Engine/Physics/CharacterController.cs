using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Leverage.Engine.Physics;

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: it slides along what it runs into instead of being pushed by
/// physics. Rigid bodies collide with it; it does not turn with its object (only the scale applies).
/// </summary>
/// <remarks><see cref="Height"/> is the whole length end to end, caps included, in local units.</remarks>
public sealed class CharacterController : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    float _height = 2f;
    DynamicTree.SweepCastFilterPre? _sweepPre;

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

    /// <summary>The gap kept between the capsule and what it touches, world units.</summary>
    public float SkinWidth { get; set; } = 0.01f;

    /// <summary>The steepest surface, in degrees from flat, that counts as ground.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>True when the last <see cref="Move"/> ended touching ground below.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Where the last <see cref="Move"/> touched something.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>Moves by <paramref name="motion"/> (world units), sliding along solid colliders in the way.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!JitterMath.IsFinite(motion)) throw new ArgumentOutOfRangeException(nameof(motion), motion, "A move must be finite.");
        var t = Transform;
        Vector3 position = t.Position;
        var flags = CollisionFlags.None;
        if (World is { } world && Shape is not null)
        {
            Vector3 scale = Vector3.Abs(t.LossyScale);
            float radius = Extent(_radius * MathF.Max(scale.X, scale.Z));
            float half = MathF.Max(0f, MathF.Abs(_height * scale.Y) * 0.5f - radius);
            Vector3 offset = _center * t.LossyScale;
            float groundCos = MathF.Cos(SlopeLimit * MathF.PI / 180f);
            Vector3 remaining = motion;
            for (int iteration = 0; iteration < 4; iteration++)
            {
                float distance = remaining.Length();
                if (distance < 1e-6f) break;
                Vector3 direction = remaining / distance;
                if (!world.SweepCapsule(this, radius, half, position + offset, remaining, ref _sweepPre, out Vector3 normal, out float lambda))
                {
                    position += remaining;
                    break;
                }
                if (Vector3.Dot(normal, direction) > 0f) normal = -normal;
                float travel = MathF.Max(0f, lambda * distance - SkinWidth);
                position += direction * travel;
                if (normal.Y >= groundCos) flags |= CollisionFlags.Below;
                else if (normal.Y <= -groundCos) flags |= CollisionFlags.Above;
                else flags |= CollisionFlags.Sides;
                remaining -= direction * travel;
                remaining -= Vector3.Dot(remaining, normal) * normal;
            }
        }
        else
        {
            position += motion;
        }
        t.Position = position;
        World?.ColliderMoved(this);
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        return flags;
    }

    internal override Vector3 LocalCenter => _center;

    internal override RigidBodyShape CreateShape(Vector3 lossyScale)
    {
        Vector3 s = Vector3.Abs(lossyScale);
        float radius = Extent(_radius * MathF.Max(s.X, s.Z));
        float cylinder = MathF.Max(0f, MathF.Abs(_height * s.Y) - 2f * radius);
        return cylinder <= MinimumExtent ? new SphereShape(radius) : new CapsuleShape(radius, cylinder);
    }
}
