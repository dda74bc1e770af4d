/*
 * Checks how scene objects form a tree and how positions, rotations and scales pass down it.
 * Lookups, reparenting and sibling order are tested on small trees built in a fresh test scene.
 * The rotation helpers are tested on their own by turning unit vectors, which fixes the sign and
 * axis conventions that the transform tests also depend on.
 */
using System.Numerics;
using Leverage.Engine.Mathematics;

namespace Leverage.Engine.Tests.Scenes;

public class HierarchyTests
{
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Find_by_path_tag_and_type()
    {
        using var t = new TestScene();
        var root = t.Make("Canvas");
        root.Tag = "GameController";
        var level = t.Make("Level", root);
        var num = t.Make("Num", level);
        // Deactivated so that the path lookups below prove they also find inactive objects; the
        // tag lookup at the end does not.
        num.SetActive(false);
        Assert.Same(num, root.Find("Level/Num"));
        Assert.Same(level, root.Find("Level"));
        Assert.Null(root.Find("Level/Missing"));
        Assert.Null(root.Find("Num")); // a single name looks among direct children only
        Assert.Same(num, t.Scene.Find("Canvas/Level/Num"));
        Assert.Same(root, t.Scene.FindWithTag("GameController"));
        root.SetActive(false);
        Assert.Null(t.Scene.FindWithTag("GameController"));
    }

    [Fact]
    public void World_values_follow_parent_and_keep_world_reparenting_keeps_them()
    {
        using var t = new TestScene();
        var parent = t.Make("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Rotations.AboutZ(90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = t.Make("c", parent);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Scaled by 2, turned a quarter counter-clockwise: +x becomes +y.
        Near(new Vector3(10, 2, 0), child.Transform.Position);
        Near(new Vector3(0, 1, 0), child.Transform.Right);
        // With keepWorld the local values are rewritten to match the old world pose: local scale
        // goes from 1 to 2, because the parent's scale no longer contributes.
        child.SetParent(null, keepWorld: true);
        Near(new Vector3(10, 2, 0), child.Transform.Position);
        Near(new Vector3(2, 2, 2), child.Transform.LocalScale);
        // Moving the former parent shows that the link is really cut.
        parent.Transform.Position = Vector3.Zero;
        Near(new Vector3(10, 2, 0), child.Transform.Position);
    }

    [Fact]
    public void A_transform_that_keeps_its_world_pose_is_not_carried_by_its_parent()
    {
        using var t = new TestScene();
        var parent = t.Make("character");
        var bar = t.Make("Bar", parent);
        bar.Transform.LocalPosition = new Vector3(0, 1, 0);
        // From here a parent move is absorbed by the local position: the parent goes to x = 5, so
        // local x becomes 0 - 5 = -5 and the world position stays (0, 1, 0).
        bar.Transform.KeepsWorldPose = true;
        parent.Transform.Position = new Vector3(5, 0, 0);
        Near(new Vector3(0, 1, 0), bar.Transform.Position);
        Near(new Vector3(-5, 1, 0), bar.Transform.LocalPosition);
    }

    [Fact]
    public void Sibling_order_can_be_set()
    {
        using var t = new TestScene();
        var root = t.Make("root");
        var a = t.Make("a", root);
        var b = t.Make("b", root);
        var c = t.Make("c", root);
        c.SetAsFirstSibling();
        Assert.Equal(new[] { c, a, b }, root.Children);
        // The index counts positions after the move: taking a out of c, a, b leaves c, b, and
        // index 2 puts it last.
        a.SiblingIndex = 2;
        Assert.Equal(new[] { c, b, a }, root.Children);
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        using var t = new TestScene();
        var a = t.Make("a");
        var b = t.Make("b", a);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    /// <summary>
    /// The first three numbers are the angles in degrees, the last three where +z ends up. A turn
    /// of 90 about y sends it to +x, and 90 about x sends it to -y.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(0, 0, 90, 0, 0, 1)]
    public void Euler_rotations_turn_forward_as_the_left_handed_world_expects(float x, float y, float z, float fx, float fy, float fz)
    {
        Near(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, Rotations.FromEuler(x, y, z)));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 270)]
    [InlineData(0, 0, 340)]
    [InlineData(89, 10, 10)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var e = Rotations.ToEuler(Rotations.FromEuler(x, y, z));
        // Different angle triples can describe one rotation, so the rotations are compared and not
        // the numbers read back.
        Assert.True(Rotations.Angle(Rotations.FromEuler(e), Rotations.FromEuler(x, y, z)) < 0.05f);
        Assert.InRange(e.X, 0, 360);
        Assert.InRange(e.Y, 0, 360);
        Assert.InRange(e.Z, 0, 360);
    }

    [Fact]
    public void Positive_turn_about_z_moves_x_towards_y_and_look_rotation_aims_forward()
    {
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Rotations.AboutZ(90)));
        var look = Rotations.LookRotation(new Vector3(1, 0, 1), Vector3.UnitY);
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vector3.UnitZ, look));
        // A zero direction has nothing to aim at and yields the identity, not NaN components.
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero, Vector3.UnitY));
        Assert.Equal(-20f, Rotations.WrapSigned(340f), 3);
    }
}
