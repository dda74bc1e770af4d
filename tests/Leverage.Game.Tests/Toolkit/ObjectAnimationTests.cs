/*
 * Steps the ObjectStandby and ObjectActivate routines of SystemFunc through a RoutineRig and
 * checks the object's transform after given numbers of frames. A test builds a cube, starts a
 * routine, which runs up to its first wait at once, then advances frames, 60 to the second. The
 * standby tests cover the shape and timing of motions and what is put back when they end; the
 * activate tests cover the scaling, the final active state and the early exits.
 */
using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Game.Toolkit;
using static Leverage.Game.Toolkit.SystemFunc;

namespace Leverage.Game.Tests.Toolkit;

public sealed class ObjectAnimationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so each gets its own scene and
    /// clock, released in Dispose.
    /// </summary>
    readonly RoutineRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The position is away from the origin, so a motion that writes an absolute position instead
    /// of an offset shows up.
    /// </summary>
    SceneObject Cube(string name = "Cube", Vector3? scale = null)
    {
        var cube = Primitive.Create(PrimitiveType.Cube, _rig.Scene, name);
        cube.Transform.Position = new Vector3(2f, 1f, 3f);
        cube.Transform.LocalScale = scale ?? Vector3.One;
        return cube;
    }

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Spin_turns_one_turn_a_second_about_the_objects_own_y_axis()
    {
        var cube = Cube();
        // Tipped over, the cube's own up axis no longer matches the world's, so a spin about world
        // y would fail the check on Up.
        cube.Transform.Rotation = Rotations.FromEuler(90f, 0f, 0f);
        Vector3 up = cube.Transform.Up;
        Vector3 forward = cube.Transform.Forward;
        _rig.Start(ObjectStandby(cube, ObjectStandbyType.Spin));
        Near(forward, cube.Transform.Forward); // the first frame is the recorded rotation
        _rig.Frames(15); // a quarter second: a quarter turn
        Near(up, cube.Transform.Up);
        Assert.Equal(0f, Vector3.Dot(forward, cube.Transform.Forward), 3);
        // The zero dot product above fits a quarter turn either way; this settles the direction.
        Near(Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, MathF.PI / 2f)), cube.Transform.Forward, 1e-3f);
    }

    [Fact]
    public void Expand_pulses_in_step_with_the_game_clock_and_rests_in_every_second_second()
    {
        var first = Cube("A");
        var second = Cube("B", new Vector3(2f));
        _rig.Start(ObjectStandby(first, ObjectStandbyType.Expand));
        // The second cube starts 17 frames late, yet must show the same factor on its doubled
        // scale. The pulse therefore has to be read from the scene's time, not from each routine's
        // own start.
        _rig.Frames(17);
        _rig.Start(ObjectStandby(second, ObjectStandbyType.Expand));
        float largest = 0f;
        for (int i = 0; i < 240; i++)
        {
            _rig.Frame();
            float g = _rig.Scene.Time.Time;
            float factor = first.Transform.LocalScale.X;
            Assert.Equal(factor * 2f, second.Transform.LocalScale.X, 5);
            // The margins of 0.02 s, a little over one frame, keep frames at the edges of the
            // resting second out of the exact comparison.
            if (g % 2f > 1.02f && g % 2f < 1.98f) Assert.Equal(1f, factor);
            largest = MathF.Max(largest, factor);
        }
        Assert.Equal(1.5f, largest, 2);
    }

    [Fact]
    public void Bounce_hops_once_a_second_as_high_as_the_diagonal_of_the_mesh_bounds()
    {
        var cube = Cube(scale: new Vector3(1f, 2f, 2f)); // 1 × 2 × 2: a diagonal of 3
        Vector3 start = cube.Transform.Position;
        _rig.Start(ObjectStandby(cube, ObjectStandbyType.Bounce));
        Assert.Equal(start, cube.Transform.Position);
        // Half a second is the top of a hop, a full second the ground, and one and a half the top
        // of the next.
        _rig.Frames(30);
        Near(start + new Vector3(0f, 3f, 0f), cube.Transform.Position, 1e-3f);
        _rig.Frames(30);
        Assert.Equal(start.Y, cube.Transform.Position.Y, 2);
        _rig.Frames(30);
        Near(start + new Vector3(0f, 3f, 0f), cube.Transform.Position, 0.02f);

        var empty = _rig.Make("Empty");
        empty.Transform.Position = start;
        _rig.Start(ObjectStandby(empty, ObjectStandbyType.Bounce));
        _rig.Frames(20);
        Assert.Equal(start, empty.Transform.Position); // no meshes: no size to move by
    }

    [Theory]
    [InlineData(ObjectStandbyType.Spin)]
    [InlineData(ObjectStandbyType.Expand)]
    [InlineData(ObjectStandbyType.Bounce)]
    [InlineData(ObjectStandbyType.Vibration)]
    [InlineData(ObjectStandbyType.Float)]
    [InlineData(ObjectStandbyType.Swing)]
    [InlineData(ObjectStandbyType.Fluid)]
    public void Deactivation_puts_back_what_the_motion_changed_at_the_next_resume(ObjectStandbyType type)
    {
        // The offset parent makes world and local position differ, and the tilted rotation below
        // makes a reset to identity fail.
        var parent = _rig.Make("Holder");
        parent.Transform.Position = new Vector3(-1f, 0.5f, 0f);
        var cube = Cube();
        cube.SetParent(parent);
        cube.Transform.LocalRotation = Rotations.FromEuler(10f, 20f, 30f);
        var (position, rotation, scale) = (cube.Transform.Position, cube.Transform.LocalRotation, cube.Transform.LocalScale);
        var routine = _rig.Start(ObjectStandby(cube, type));
        Assert.Equal($"ObjectStandby(Cube (SceneObject), {type})", _rig.Lines[^1]);
        _rig.Frames(20);
        // Without this guard a motion that did nothing would pass the checks on restoring.
        bool changed = cube.Transform.Position != position || cube.Transform.LocalRotation != rotation || cube.Transform.LocalScale != scale;
        Assert.True(changed, "the motion changed nothing to put back");
        // The cube's own flag stays set, so the routine has to notice the state of the whole
        // hierarchy.
        parent.SetActive(false); // inactive in the hierarchy, through its parent
        _rig.Frame();
        Assert.True(routine.IsDone);
        Near(position, cube.Transform.Position, 1e-5f);
        Assert.True(Rotations.Angle(rotation, cube.Transform.LocalRotation) < 0.01f);
        Near(scale, cube.Transform.LocalScale, 1e-6f);
    }

    [Fact]
    public void A_stopped_standby_puts_nothing_back_and_an_unknown_type_changes_nothing()
    {
        var cube = Cube();
        var routine = _rig.Start(ObjectStandby(cube, ObjectStandbyType.Float));
        _rig.Frames(30);
        var drifted = cube.Transform.Position;
        // Restoring is done by the routine itself when it next resumes; once stopped it does not
        // resume, so the later deactivation leaves the cube where it drifted.
        routine.Stop();
        cube.SetActive(false);
        _rig.Frame();
        Assert.Equal(drifted, cube.Transform.Position);

        var still = Cube("Still");
        Assert.True(_rig.Start(ObjectStandby(still, (ObjectStandbyType)7)).IsDone);
        Assert.Equal(new Vector3(2f, 1f, 3f), still.Transform.Position);
    }

    [Fact]
    public void ObjectActivate_ScaleY_shows_an_inactive_object_from_zero_height_to_its_full_height()
    {
        var cube = Cube(scale: new Vector3(1f, 2f, 3f));
        cube.SetActive(false);
        var routine = _rig.Start(new SystemFunc().ObjectActivate(cube, true, ObjectActivateType.ScaleY));
        Assert.Equal("ObjectActivate(Cube (SceneObject), True, ScaleY)", _rig.Lines[^1]);
        Assert.True(cube.ActiveSelf);
        Assert.Equal(new Vector3(1f, 0f, 3f), cube.Transform.LocalScale);
        _rig.Frames(30); // half a second: sin(0.5)
        Assert.Equal(2f * MathF.Sin(0.5f), cube.Transform.LocalScale.Y, 3);
        // That makes 95 frames, about 1.583 s, just past π/2 ≈ 1.571 s where the sine reaches 1
        // and the routine sets the full scale.
        _rig.Frames(65);
        Assert.True(routine.IsDone);
        Assert.Equal(new Vector3(1f, 2f, 3f), cube.Transform.LocalScale);
    }

    [Theory]
    [InlineData(ObjectActivateType.Scale)]
    [InlineData(ObjectActivateType.ScaleX)]
    [InlineData(ObjectActivateType.ScaleZ)]
    public void ObjectActivate_disappearing_shrinks_then_hides_the_object_with_its_scale_as_before(ObjectActivateType type)
    {
        var full = new Vector3(2f, 3f, 4f);
        var cube = Cube(scale: full);
        var routine = _rig.Start(new SystemFunc().ObjectActivate(cube, false, type));
        Assert.Equal(full, cube.Transform.LocalScale); // k = 1 − sin 0
        // At 80 frames, 1.333 s, the factor is 1 − sin 1.333 ≈ 0.028, so shrinking even one axis
        // brings the volume under 5 %. By 100 frames π/2 has passed and the object is hidden.
        _rig.Frames(80);
        var shrunk = cube.Transform.LocalScale;
        Assert.True(shrunk.X * shrunk.Y * shrunk.Z < full.X * full.Y * full.Z * 0.05f, $"{shrunk}");
        _rig.Frames(20);
        Assert.True(routine.IsDone);
        Assert.False(cube.ActiveSelf);
        // The scale comes back once the object is hidden, so a later activation finds the full
        // size to grow to.
        Assert.Equal(full, cube.Transform.LocalScale);
    }

    [Fact]
    public void ObjectActivate_on_a_destroyed_object_ends_and_an_unknown_type_does_not_activate()
    {
        var cube = Cube();
        var routine = _rig.Start(new SystemFunc().ObjectActivate(cube, true, ObjectActivateType.Scale));
        _rig.Frames(10);
        // Destroyed in mid-animation: the next resume must end the routine instead of writing to
        // the object's transform.
        cube.DestroyImmediate();
        _rig.Frame();
        Assert.True(routine.IsDone);

        var hidden = Cube("Hidden");
        hidden.SetActive(false);
        // A value with no matching case ends in the starting call, before the object is switched
        // on.
        Assert.True(_rig.Start(new SystemFunc().ObjectActivate(hidden, true, (ObjectActivateType)4)).IsDone);
        Assert.False(hidden.ActiveSelf);
    }
}
