using System.Numerics;
using Leverage.Engine.Physics;

namespace Leverage.Engine.Tests.Physics;

public class QueryTests
{
    static T Add<T>(PhysicsStage stage, string name, Vector3 position, Action<T> setup, int layer = 0) where T : Collider, new()
    {
        var obj = stage.Test.Make(name);
        obj.Transform.Position = position;
        obj.Layer = layer;
        var c = obj.AddComponent<T>();
        setup(c);
        return c;
    }

    [Fact]
    public void A_ray_hits_the_nearest_collider_with_point_normal_distance_and_body()
    {
        using var stage = new PhysicsStage();
        var far = Add<BoxCollider>(stage, "Far", new Vector3(0f, 0f, 10f), _ => { });
        var near = stage.Box("Near", new Vector3(0f, 0f, 5f));
        stage.World.Gravity = Vector3.Zero;
        Add<SphereCollider>(stage, "Aside", new Vector3(3f, 0f, 2f), _ => { });

        Assert.True(stage.World.Raycast(new Vector3(0f, 0f, -10f), new Vector3(0f, 0f, 2f), out var hit));
        Assert.Equal("Near", hit.Collider.Name);
        Assert.Same(near, hit.RigidBody);
        Assert.Equal(14.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0f, 0f, 4.5f), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 4);

        // Short of the near box: nothing. Behind it: the far one when the near one is out of the mask.
        Assert.False(stage.World.Raycast(new Vector3(0f, 0f, -10f), Vector3.UnitZ, out _, maxDistance: 14f));
        near.Object.Layer = 5;
        Assert.True(stage.World.Raycast(new Vector3(0f, 0f, -10f), Vector3.UnitZ, out hit, layerMask: ~Layers.Mask(5)));
        Assert.Same(far, hit.Collider);
        Assert.Null(hit.RigidBody);
    }

    [Fact]
    public void A_ray_skips_the_ignore_raycast_layer_and_the_collider_it_starts_in()
    {
        using var stage = new PhysicsStage();
        Add<BoxCollider>(stage, "Hidden", new Vector3(0f, 0f, 2f), _ => { }, layer: Layers.IgnoreRaycast);
        var inside = Add<SphereCollider>(stage, "Around", Vector3.Zero, s => s.Radius = 1f);
        var wall = Add<BoxCollider>(stage, "Wall", new Vector3(0f, 0f, 6f), _ => { });

        Assert.True(global::Leverage.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(wall, hit.Collider);
        Assert.NotSame(inside, hit.Collider);
        Assert.False(stage.World.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));
        Assert.False(stage.World.Raycast(Vector3.Zero, Vector3.Zero, out _));
    }

    [Fact]
    public void Rays_see_rotated_scaled_and_offset_shapes_where_they_are()
    {
        using var stage = new PhysicsStage();
        // A box 1 × 1 × 1 scaled 4 along x, turned 90° about y: 4 long along world z, 1 wide along x.
        var turned = Add<BoxCollider>(stage, "Turned", new Vector3(10f, 0f, 0f), b => b.Center = new Vector3(0.25f, 0f, 0f));
        turned.Transform.LocalScale = new Vector3(4f, 1f, 1f);
        turned.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        stage.Frames(1); // scale and pose changes are picked up before each step

        // Centre (0.25, 0, 0) scaled to (1, 0, 0), turned: 1 along world −z or +z; length 4 along z.
        Vector3 centre = turned.Transform.TransformPoint(new Vector3(0.25f, 0f, 0f));
        Assert.True(stage.World.Raycast(new Vector3(centre.X, 0f, -20f), Vector3.UnitZ, out var hit));
        Assert.Equal(centre.Z - 2f, hit.Point.Z, 3);
        Assert.True(stage.World.Raycast(new Vector3(0f, 0f, centre.Z), Vector3.UnitX, out hit));
        Assert.Equal(9.5f, hit.Point.X, 3);
    }

    [Fact]
    public void Overlaps_find_exactly_the_colliders_they_touch()
    {
        using var stage = new PhysicsStage();
        var a = Add<BoxCollider>(stage, "A", new Vector3(0f, 0f, 0f), _ => { });
        var b = Add<SphereCollider>(stage, "B", new Vector3(2f, 0f, 0f), s => s.Radius = 0.5f);
        var c = Add<CapsuleCollider>(stage, "C", new Vector3(0f, 3f, 0f), k => k.Direction = CapsuleDirection.X); // −1..1 along x at y 3
        var t = Add<BoxCollider>(stage, "T", new Vector3(0f, -3f, 0f), k => k.IsTrigger = true);
        var results = new List<Collider>();

        string Names() => string.Join(",", results.Select(r => r.Name).Order());

        Assert.Equal(1, stage.World.OverlapSphere(new Vector3(0.9f, 0f, 0f), 0.45f, results));
        Assert.Equal("A", Names());
        Assert.Equal(2, stage.World.OverlapSphere(new Vector3(1f, 0f, 0f), 0.6f, results));
        Assert.Equal("A,B", Names());
        // The sphere reaches the box's corner region but not the corner itself.
        Assert.Equal(0, stage.World.OverlapSphere(new Vector3(0.95f, 0.95f, 0f), 0.6f, results));

        Assert.Equal(0, stage.World.OverlapBox(new Vector3(0f, 1.45f, 0f), new Vector3(0.5f, 0.9f, 0.5f), results));
        Assert.Equal(2, stage.World.OverlapBox(new Vector3(0f, 1.5f, 0f), new Vector3(0.5f, 1.05f, 0.5f), results));
        Assert.Equal("A,C", Names());

        // A capsule lying along x at y 3 is found by a vertical capsule only where they meet.
        Assert.Equal(1, stage.World.OverlapCapsule(new Vector3(0.9f, 2.6f, 0f), new Vector3(0.9f, 6f, 0f), 0.45f, results));
        Assert.Equal("C", Names());
        Assert.Equal(0, stage.World.OverlapCapsule(new Vector3(1.6f, 2f, 0f), new Vector3(1.6f, 4f, 0f), 0.05f, results));

        // A capsule lying along z: its near end reaches the sphere, its far end does not.
        Assert.Equal(1, stage.World.OverlapCapsule(new Vector3(2f, 0f, -0.4f), new Vector3(2f, 0f, -4f), 0.05f, results));
        Assert.Same(b, results[0]);
        Assert.Equal(0, stage.World.OverlapCapsule(new Vector3(2f, 0f, -0.6f), new Vector3(2f, 0f, -4f), 0.05f, results));

        // Triggers count; the layer mask narrows.
        Assert.Equal(1, stage.World.OverlapSphere(new Vector3(0f, -3f, 0f), 0.1f, results));
        Assert.Same(t, results[0]);
        a.Object.Layer = 7;
        Assert.Equal(1, stage.World.OverlapSphere(new Vector3(1f, 0f, 0f), 0.6f, results, layerMask: ~Layers.Mask(7)));
        Assert.Same(b, results[0]);
        Assert.NotNull(c);
    }
}
