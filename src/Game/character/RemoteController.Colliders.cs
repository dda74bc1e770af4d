using System.Numerics;
using Leverage.Engine.Physics;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Character;

// Colliders sized from the object's meshes and placed from its renderers, and overlap tests with them.
public sealed partial class RemoteController
{
    /// <summary>
    /// Adds a character controller sized to the object's meshes (<see cref="ExtendedSystem.MeshBounds"/>, taken
    /// unrotated) and centred on its renderers (<see cref="ExtendedSystem.RendererBounds"/>), in the object's
    /// local units: as tall as the meshes, as wide as their wider horizontal extent.
    /// </summary>
    public void GenerateCharacterController()
    {
        Log.Write($"GenerateCharacterController");
        var rotation = Transform.Rotation;
        try
        {
            Measure(out var c, out var z);
            var controller = AddComponent<CharacterController>();
            controller.Center = c;
            controller.Height = z.Y;
            Vector3 e = z / 2f;
            controller.Radius = MathF.Max(e.X, e.Z);
        }
        finally
        {
            Transform.Rotation = rotation;
        }
    }

    /// <summary>
    /// Adds a box, sphere or capsule collider sized and centred as <see cref="GenerateCharacterController"/>
    /// does: a box of the meshes' size, a sphere of their largest extent, or a capsule along their longest axis.
    /// Any other kind adds nothing. Each call adds another collider.
    /// </summary>
    /// <remarks>
    /// The capsule's axis comes from three tests in order, each overriding the one before when it holds: x longer
    /// than y gives X, y longer than z gives Y, z longer than x gives Z; when none holds it stays Y. So a measure
    /// of (3, 2, 1) gives Y. Its height is the size along the axis, its radius the larger of the other extents.
    /// </remarks>
    public void GenerateCollider(ColliderType colliderType)
    {
        Log.Write($"GenerateCollider({colliderType})");
        var rotation = Transform.Rotation;
        try
        {
            Measure(out var c, out var z);
            Vector3 e = z / 2f;
            switch (colliderType)
            {
                case ColliderType.Box:
                    var box = AddComponent<BoxCollider>();
                    box.Center = c;
                    box.Size = z;
                    break;
                case ColliderType.Sphere:
                    var sphere = AddComponent<SphereCollider>();
                    sphere.Center = c;
                    sphere.Radius = MathF.Max(e.X, MathF.Max(e.Y, e.Z));
                    break;
                case ColliderType.Capsule:
                    var capsule = AddComponent<CapsuleCollider>();
                    capsule.Center = c;
                    capsule.Direction = CapsuleAxis(ExtendedSystem.MeshBounds(Object).Size, capsule.Direction);
                    (capsule.Height, capsule.Radius) = capsule.Direction switch
                    {
                        CapsuleDirection.X => (z.X, MathF.Max(e.Y, e.Z)),
                        CapsuleDirection.Z => (z.Z, MathF.Max(e.X, e.Y)),
                        _ => (z.Y, MathF.Max(e.X, e.Z)),
                    };
                    break;
            }
        }
        finally
        {
            Transform.Rotation = rotation;
        }
    }

    /// <summary>
    /// The capsule axis for a mesh measure of <paramref name="size"/> (not divided by the scale): three tests in
    /// order, each overriding the one before when it holds; <paramref name="fallback"/> when none does.
    /// </summary>
    public static CapsuleDirection CapsuleAxis(Vector3 size, CapsuleDirection fallback)
    {
        var axis = fallback;
        if (size.X > size.Y) axis = CapsuleDirection.X;
        if (size.Y > size.Z) axis = CapsuleDirection.Y;
        if (size.Z > size.X) axis = CapsuleDirection.Z;
        return axis;
    }

    // The shared sizing, with the object's rotation cleared (the caller puts it back, also when nothing is added):
    // the centre c from the renderers and the size z from the meshes, both in the object's local units.
    void Measure(out Vector3 c, out Vector3 z)
    {
        var t = Transform;
        t.Rotation = Quaternion.Identity;
        var m = ExtendedSystem.MeshBounds(Object);
        var w = ExtendedSystem.RendererBounds(Object);
        c = (w.Center - t.Position) / t.LocalScale;
        z = m.Size / t.LocalScale;
    }

    /// <summary>
    /// Every collider, on all layers, that overlaps the upright capsule of the object's character controller: its
    /// end spheres half the controller's height above and below the object's position plus the controller's
    /// centre, with the controller's radius. The object's scale and rotation are not applied.
    /// </summary>
    public Collider[] HitCharacterController()
    {
        Log.Write($"HitCharacterController");
        var controller = Require<CharacterController>("character controller");
        Vector3 c = Transform.Position + controller.Center;
        Vector3 h = Vector3.UnitY * (controller.Height / 2f);
        World.OverlapCapsule(c - h, c + h, controller.Radius, _hits);
        return TakeHits();
    }

    /// <summary>
    /// Every collider, on all layers, that overlaps the object's first collider of kind
    /// <paramref name="colliderType"/>, placed at the object's position plus the collider's centre and not turned
    /// with the object: a box scaled by the object's local scale, a sphere whose radius is scaled by the largest
    /// local scale, a capsule neither scaled nor turned. None for any other kind.
    /// </summary>
    public Collider[]? HitCollider(ColliderType colliderType)
    {
        Log.Write($"HitCollider({colliderType})");
        return colliderType switch
        {
            ColliderType.Box => HitBox(),
            ColliderType.Sphere => HitSphere(),
            ColliderType.Capsule => HitCapsule(),
            _ => null,
        };
    }

    Collider[] HitBox()
    {
        var box = Require<BoxCollider>("box collider");
        Vector3 centre = Transform.Position + box.Center;
        Vector3 half = Transform.LocalScale * box.Size / 2f;
        World.OverlapBox(centre, half, _hits);
        return TakeHits();
    }

    Collider[] HitSphere()
    {
        var sphere = Require<SphereCollider>("sphere collider");
        Vector3 centre = Transform.Position + sphere.Center;
        Vector3 s = Vector3.Abs(Transform.LocalScale);
        World.OverlapSphere(centre, sphere.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), _hits);
        return TakeHits();
    }

    Collider[] HitCapsule()
    {
        var capsule = Require<CapsuleCollider>("capsule collider");
        Vector3 c = Transform.Position + capsule.Center;
        Vector3 h = capsule.Axis * capsule.Height / 2f;
        World.OverlapCapsule(c - h, c + h, capsule.Radius, _hits);
        return TakeHits();
    }

    readonly List<Collider> _hits = new();

    PhysicsWorld World => Scene.GetSystem<PhysicsWorld>();

    Collider[] TakeHits()
    {
        var result = _hits.ToArray();
        _hits.Clear();
        return result;
    }

    T Require<T>(string kind) where T : Collider =>
        GetComponent<T>() ?? throw new InvalidOperationException($"{Object} has no {kind} to test; generate one first (or add it in the scene).");
}
