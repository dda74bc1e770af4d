/*
 * Checks how objects are measured and how RemoteController turns the measurements into colliders
 * and hit tests. ExtendedSystem.MeshBounds supplies sizes, RendererBounds supplies a world box,
 * and CapsuleAxis picks the capsule's direction from a size. Part and Character build bodies out
 * of primitives in the rig's scene, so every expected number can be worked out by hand. The hit
 * tests need their collider generated first, and here a frame is run after objects are placed or
 * moved before they are asked.
 */
using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Physics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Game.Character;
using Leverage.Game.Tests.Toolkit;
using static Leverage.Game.Character.RemoteController;

namespace Leverage.Game.Tests.Character;

public sealed class ColliderGenerationTests : IDisposable
{
    readonly RoutineRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The part is parented without keeping its world placement and its local values are set
    /// afterwards, so the arguments are relative to the parent.
    /// </summary>
    SceneObject Part(PrimitiveType kind, SceneObject parent, Vector3 position, Vector3 scale, Quaternion? rotation = null)
    {
        var part = Primitive.Create(kind, _rig.Scene, kind.ToString());
        part.SetParent(parent, keepWorld: false);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        part.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        return part;
    }

    /// <summary>
    /// Used where rotation or division leaves rounding errors: the distance between the two points
    /// counts, not each component on its own.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void MeshBounds_turns_each_meshs_scaled_size_as_a_vector_and_centres_every_box_at_the_origin()
    {
        var root = _rig.Make("Root");
        // Root and cube both stand away from the origin, so a centre taken from their positions
        // could not come out as zero.
        root.Transform.Position = new Vector3(5f, 5f, 5f);
        Part(PrimitiveType.Cube, root, new(3f, 0f, 0f), Vector3.One, Rotations.FromEuler(0f, 45f, 0f));
        var bounds = ExtendedSystem.MeshBounds(root);
        Assert.Equal(Vector3.Zero, bounds.Center);
        // The size vector (1, 1, 1) turned 45 degrees about y: √2 along x and 0 along z, not the turned box's √2 × √2.
        Near(new Vector3(MathF.Sqrt(2f), 1f, 0f), bounds.Size);

        Part(PrimitiveType.Capsule, root, new(-2f, 0f, 0f), new(2f, 1f, 1f)); // 2 × 2 × 1: the largest per axis
        Near(new Vector3(2f, 2f, 1f), ExtendedSystem.MeshBounds(root).Size);
    }

    [Fact]
    public void A_first_mesh_of_size_zero_does_not_count_and_no_meshes_measure_zero()
    {
        var root = _rig.Make("Root");
        Assert.Equal(new Bounds(), ExtendedSystem.MeshBounds(root));
        // The order matters: the zero-sized cube is measured first, and the next mesh then
        // replaces it. The second cube stands at y = 4, yet the centre stays at zero because
        // MeshBounds ignores positions.
        Part(PrimitiveType.Cube, root, Vector3.Zero, Vector3.Zero);
        Part(PrimitiveType.Cube, root, new(0f, 4f, 0f), new(1f, 2f, 3f));
        // Encapsulating with the zero box at the origin would give the same size; the centre shows the replacement.
        var bounds = ExtendedSystem.MeshBounds(root);
        Assert.Equal(new Vector3(1f, 2f, 3f), bounds.Size);
        Assert.Equal(Vector3.Zero, bounds.Center);
    }

    [Fact]
    public void RendererBounds_is_the_world_box_around_the_mesh_renderers_and_empty_without_any()
    {
        var root = _rig.Make("Root");
        Assert.Equal(new Bounds(), ExtendedSystem.RendererBounds(root));
        // With the root at y = 1 the cubes are centred at (-1, 1, 0) and (2, 2, 0). Half a unit on
        // each side gives x from -1.5 to 2.5 and y from 0.5 to 2.5.
        root.Transform.Position = new Vector3(0f, 1f, 0f);
        Part(PrimitiveType.Cube, root, new(-1f, 0f, 0f), Vector3.One);
        Part(PrimitiveType.Cube, root, new(2f, 1f, 0f), Vector3.One);
        var bounds = ExtendedSystem.RendererBounds(root);
        Near(new Vector3(-1.5f, 0.5f, -0.5f), bounds.Min);
        Near(new Vector3(2.5f, 2.5f, 0.5f), bounds.Max);
    }

    /// <summary>
    /// The tests are x &gt; y for X, y &gt; z for Y and z &gt; x for Z, and the last one that holds
    /// wins. The longest side therefore need not win: (3, 2, 1) sets X and then Y. All are strict,
    /// so equal sides leave the axis passed in as the second argument.
    /// </summary>
    [Theory]
    [InlineData(3f, 2f, 1f, CapsuleDirection.Y)] // the first two tests hold, the third does not
    [InlineData(1f, 1f, 1f, CapsuleDirection.Y)] // none holds: the default stays
    [InlineData(3f, 1f, 2f, CapsuleDirection.X)]
    [InlineData(1f, 3f, 0.5f, CapsuleDirection.Y)]
    [InlineData(1f, 3f, 2f, CapsuleDirection.Z)] // y > z sets Y, then z > x overrides it
    [InlineData(1f, 2f, 3f, CapsuleDirection.Z)]
    [InlineData(2f, 1f, 3f, CapsuleDirection.Z)]
    [InlineData(1f, 2f, 1.5f, CapsuleDirection.Z)] // y > z sets Y, then z > x overrides it
    public void The_capsule_axis_follows_three_tests_in_order(float x, float y, float z, CapsuleDirection expected) =>
        Assert.Equal(expected, CapsuleAxis(new Vector3(x, y, z), CapsuleDirection.Y));

    /// <summary>
    /// The body is in place before the controller is added, and its size and offset are in the
    /// root's local units, so scaling the root changes the world size but not the collider values
    /// expected.
    /// </summary>
    RemoteController Character(Vector3 position, Vector3 scale, Quaternion rotation)
    {
        var root = _rig.Make("Character");
        root.Transform.Position = position;
        root.Transform.LocalScale = scale;
        root.Transform.Rotation = rotation;
        // A body 1 × 3 × 1 (before the object's scale) standing 1.5 above the object's origin.
        Part(PrimitiveType.Cube, root, new(0f, 1.5f, 0f), new(1f, 3f, 1f));
        return root.AddComponent<RemoteController>();
    }

    [Fact]
    public void Generated_colliders_are_sized_from_the_meshes_and_centred_on_the_renderers_in_local_units()
    {
        // In the world the body is 2 × 6 × 2 and centred at (4, 3, 0). Taking off the position and
        // dividing by the scale of 2 brings back a centre of (0, 1.5, 0) and a size of (1, 3, 1),
        // whatever the turn.
        var turn = Rotations.FromEuler(0f, 30f, 0f);
        var remote = Character(new Vector3(4f, 0f, 0f), new Vector3(2f, 2f, 2f), turn);
        remote.GenerateCollider(ColliderType.Box);
        remote.GenerateCollider(ColliderType.Sphere);
        remote.GenerateCollider(ColliderType.Capsule);
        remote.GenerateCharacterController();
        remote.GenerateCollider((ColliderType)3); // adds nothing
        // Each call logs one line under its own name, in call order, and a value outside the enum
        // is logged as its number.
        Assert.Equal(new[] { "GenerateCollider(Box)", "GenerateCollider(Sphere)", "GenerateCollider(Capsule)", "GenerateCharacterController", "GenerateCollider(3)" },
            _rig.Lines.TakeLast(5));
        Assert.True(Rotations.Angle(turn, remote.Transform.Rotation) < 1e-3f); // the rotation is back

        var box = remote.GetComponent<BoxCollider>()!;
        Near(new Vector3(0f, 1.5f, 0f), box.Center);
        Near(new Vector3(1f, 3f, 1f), box.Size);
        var sphere = remote.GetComponent<SphereCollider>()!;
        // Half the longest side, 3 / 2. The capsule below takes the full 3 as its height along Y
        // and half the width, 0.5, as its radius.
        Assert.Equal(1.5f, sphere.Radius, 4);
        var capsule = remote.GetComponent<CapsuleCollider>()!;
        Assert.Equal(CapsuleDirection.Y, capsule.Direction);
        Assert.Equal(3f, capsule.Height, 4);
        Assert.Equal(0.5f, capsule.Radius, 4);
        var controller = remote.GetComponent<CharacterController>()!;
        Near(new Vector3(0f, 1.5f, 0f), controller.Center);
        Assert.Equal(3f, controller.Height, 4);
        Assert.Equal(0.5f, controller.Radius, 4);
        // Box, sphere, capsule and the character controller, which counts as a Collider as well.
        Assert.Equal(4, remote.Object.Components.OfType<Collider>().Count()); // the unknown kind added none
    }

    [Fact]
    public void Without_meshes_or_renderers_the_collider_has_no_size_and_its_centre_undoes_the_position()
    {
        var remote = _rig.Make("Empty");
        remote.Transform.Position = new Vector3(2f, 4f, 6f);
        remote.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var controller = remote.AddComponent<RemoteController>();
        controller.GenerateCollider(ColliderType.Box);
        var box = remote.GetComponent<BoxCollider>()!;
        Assert.Equal(Vector3.Zero, box.Size);
        // The empty renderer box is centred at the world origin, which in local units is (0 -
        // position) / scale: -2 / 2, -4 / 2 and -6 / 2.
        Assert.Equal(new Vector3(-1f, -2f, -3f), box.Center);
    }

    [Fact]
    public void The_hit_tests_find_what_overlaps_each_generated_shape()
    {
        var remote = Character(Vector3.Zero, Vector3.One, Quaternion.Identity);
        remote.GenerateCollider(ColliderType.Box);
        remote.GenerateCollider(ColliderType.Sphere);
        remote.GenerateCollider(ColliderType.Capsule);
        remote.GenerateCharacterController();
        var near = _rig.Make("Near");
        // The small box spans x from 1.05 to 1.35. The body's box and capsule end at 0.5, while
        // the sphere of radius 1.5 around (0, 1.5, 0) reaches 1.5.
        near.Transform.Position = new Vector3(1.2f, 1.5f, 0f); // beside the body, inside the sphere only
        var nearBox = near.AddComponent<BoxCollider>();
        nearBox.Size = new Vector3(0.3f, 0.3f, 0.3f);
        var far = _rig.Make("Far");
        far.Transform.Position = new Vector3(10f, 0f, 0f);
        far.AddComponent<SphereCollider>();
        _rig.Frame();

        Assert.DoesNotContain(nearBox, remote.HitCollider(ColliderType.Box)!);
        Assert.Contains(nearBox, remote.HitCollider(ColliderType.Sphere)!);
        Assert.DoesNotContain(nearBox, remote.HitCollider(ColliderType.Capsule)!);
        var all = remote.HitCharacterController();
        // The controller's own collider is part of its result, so a caller looking for other
        // objects has to leave it out.
        Assert.Contains(remote.GetComponent<CharacterController>()!, all);
        Assert.DoesNotContain(far.GetComponent<SphereCollider>()!, all);
        // An unknown kind gives null rather than an empty result, and the call is still logged.
        Assert.Null(remote.HitCollider((ColliderType)7));
        Assert.Equal("HitCollider(7)", _rig.Lines[^1]);

        // The box now spans x from 0.45 to 0.75 and so reaches 0.05 into the body's side at 0.5.
        near.Transform.Position = new Vector3(0.6f, 1.5f, 0f); // now touching the box's side
        _rig.Frame();
        Assert.Contains(nearBox, remote.HitCollider(ColliderType.Box)!);
    }

    [Fact]
    public void A_hit_test_without_its_collider_names_the_object_and_the_kind()
    {
        var remote = Character(Vector3.Zero, Vector3.One, Quaternion.Identity);
        // No collider has been generated yet. A known kind whose collider is missing throws,
        // unlike an unknown kind, which returns null.
        var error = Assert.Throws<InvalidOperationException>(() => remote.HitCollider(ColliderType.Capsule));
        Assert.Contains("Character", error.Message);
        Assert.Contains("capsule collider", error.Message);
    }
}
