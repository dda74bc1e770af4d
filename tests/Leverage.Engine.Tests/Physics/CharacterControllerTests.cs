/*
 * Moves a character controller through small physics scenes and checks where it ends up and what
 * it reports. Each test builds its own stage, places obstacles, gets a walker from Make and calls
 * Move directly, without stepping the simulation. The returned flags, the grounded state and the
 * final position are then compared with the geometry.
 */
using System.Numerics;
using Leverage.Engine.Physics;

namespace Leverage.Engine.Tests.Physics;

public class CharacterControllerTests
{
    /// <summary>
    /// The capsule is 2 high and centred 1 above the object's origin, so the origin sits at its
    /// feet and Position.Y reads as the height of the feet.
    /// </summary>
    static CharacterController Make(PhysicsStage stage, Vector3 position)
    {
        var obj = stage.Test.Make("Walker");
        obj.Transform.Position = position;
        var cc = obj.AddComponent<CharacterController>();
        cc.Center = new Vector3(0f, 1f, 0f);
        cc.Height = 2f;
        cc.Radius = 0.5f;
        return cc;
    }

    [Fact]
    public void Moving_down_stops_on_the_ground_and_reports_grounded()
    {
        using var stage = new PhysicsStage();
        stage.Ground();
        var cc = Make(stage, new Vector3(0f, 1f, 0f));

        // The feet start 1 above the ground, so a move of 3 has to be cut short.
        var flags = cc.Move(new Vector3(0f, -3f, 0f));

        Assert.Equal(CollisionFlags.Below, flags);
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.Y, 0f, 0.02f);

        float y = cc.Transform.Position.Y;
        cc.Move(new Vector3(0f, 0.5f, 0f));
        Assert.False(cc.IsGrounded);
        Assert.Equal(y + 0.5f, cc.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_wall_blocks_the_move_and_the_rest_slides_along_it()
    {
        using var stage = new PhysicsStage();
        var wallObj = stage.Test.Make("Wall");
        wallObj.Transform.Position = new Vector3(2f, 1f, 0f);
        wallObj.AddComponent<BoxCollider>().Size = new Vector3(1f, 4f, 10f); // its face at x = 1.5
        var cc = Make(stage, Vector3.Zero);

        var flags = cc.Move(new Vector3(3f, 0f, 1f));

        Assert.Equal(CollisionFlags.Sides, flags);
        // The wall's face at 1.5 less the radius of 0.5 leaves x = 1.0 as the furthest the centre
        // can go.
        Assert.InRange(cc.Transform.Position.X, 0.95f, 1.0f);
        Assert.InRange(cc.Transform.Position.Z, 0.3f, 1.0f);
        Assert.False(cc.IsGrounded);
    }

    [Fact]
    public void Its_capsule_is_found_by_overlaps_and_ignores_triggers_while_moving()
    {
        using var stage = new PhysicsStage();
        var zone = stage.Test.Make("Zone");
        zone.Transform.Position = new Vector3(2f, 1f, 0f);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        var cc = Make(stage, Vector3.Zero);

        cc.Move(new Vector3(4f, 0f, 0f));
        Assert.Equal(4f, cc.Transform.Position.X, 4);

        var results = new List<Collider>();
        // The segment from y = 0.5 to 1.5 with radius 0.5 covers heights 0 to 2, the same space as
        // the controller after its move. The zone at x = 2 is out of reach, so one result is
        // expected.
        stage.World.OverlapCapsule(new Vector3(4f, 0.5f, 0f), new Vector3(4f, 1.5f, 0f), 0.5f, results);
        Assert.Same(cc, Assert.Single(results));
    }
}
