/*
 * Checks that MeshCollider answers rays as the scaled convex hull of its points, and that a hull
 * without volume still leaves its rigid body able to fall. The first test needs no frames, since
 * its rays are cast straight after SetPoints.
 */
using System.Numerics;
using Leverage.Engine.Physics;

namespace Leverage.Engine.Tests.Physics;

public class MeshColliderTests
{
    [Fact]
    public void A_mesh_collider_is_the_convex_hull_of_its_points_scaled_with_its_object()
    {
        using var stage = new PhysicsStage();
        var obj = stage.Test.Make("Wedge");
        obj.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        var mesh = obj.AddComponent<MeshCollider>();
        // A wedge: full height at x = 0, nothing at x = 1; an inner point adds nothing.
        mesh.SetPoints([
            new(0f, 0f, -1f), new(0f, 0f, 1f), new(1f, 0f, -1f), new(1f, 0f, 1f),
            new(0f, 1f, -1f), new(0f, 1f, 1f), new(0.2f, 0.2f, 0f),
        ]);

        Assert.True(stage.World.Raycast(new Vector3(-5f, 0.5f, 0f), Vector3.UnitX, out var hit));
        Assert.Equal(0f, hit.Point.X, 3);
        Assert.True(stage.World.Raycast(new Vector3(1f, 5f, 0f), -Vector3.UnitY, out hit));
        Assert.Equal(0.5f, hit.Point.Y, 3); // slope from (0, 1) to (2, 0) after the x scale
        // The x scale of 2 puts the thin edge at x = 2, so a ray at 2.1 passes it.
        Assert.False(stage.World.Raycast(new Vector3(2.1f, 5f, 0f), -Vector3.UnitY, out _));
    }

    [Fact]
    public void A_flat_hull_on_a_rigid_body_still_gets_a_usable_mass()
    {
        using var stage = new PhysicsStage();
        var obj = stage.Test.Make("Plate");
        // All four points lie at y = 0, so the hull's volume is zero and cannot by itself yield a
        // usable mass or inertia.
        obj.AddComponent<MeshCollider>().SetPoints([new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 0f, 1f), new(1f, 0f, 1f)]);
        var rb = obj.AddComponent<RigidBody>();
        rb.Mass = 2f;

        stage.Frames(10);

        Assert.True(rb.Velocity.Y < 0f);
        Assert.True(float.IsFinite(rb.Transform.Position.Y));
    }
}
