/*
 * Follows the swing control from pointer to motion: a drag moves the lever, the lever places a
 * target around the character's hands, the bar is driven to that target, and a touching bar pushes
 * the character the other way. Tests adjust settings through the callback of StageFixture.Player,
 * start the routine with StartSwing and then script the pointer one frame at a time. Several
 * assert straight after StartSwing with no frame in between, because the routine's first pass
 * already applies facing and limits. The travel and tilt limits are also called directly, to pin
 * their edge values.
 */
using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Physics;
using Leverage.Game.Gameplay;

namespace Leverage.Game.Tests.Gameplay;

public sealed class SwingControlTests
{
    /// <summary>
    /// The press point in screen pixels; drags are written as offsets from it, and the pad is
    /// expected to appear there.
    /// </summary>
    static readonly Vector2 Origin = new(200, 300);

    static void Near(Vector3 expected, Vector3 actual, float tolerance, string what) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");

    static RigidBody BarOf(PlayerController player) => player.Object.Find("Bar")!.GetComponent<RigidBody>()!;

    /// <summary>
    /// The centre is added without the character's rotation, so this matches the hands just while
    /// the character is upright.
    /// </summary>
    static Vector3 HoldingPoint(PlayerController player) => player.Transform.Position + player.Setting.center;

    /// <summary>
    /// The clamp scales the whole drag and keeps its direction: (−100, −100) is 141.42 long, so it
    /// is multiplied by 60 / 141.42 to give −42.43 on both axes. The 30-pixel diagonal passes
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)] // a still press: centred lever, target on the holding point
    [InlineData(200f, 0f, 60f, 0f)] // far to the right: the lever stops at its reach
    [InlineData(21.2132f, 21.2132f, 21.2132f, 21.2132f)] // 30 pixels along the diagonal: within reach
    [InlineData(-100f, -100f, -42.4264f, -42.4264f)] // far down-left: clamped along the same direction
    public void The_lever_follows_the_drag_up_to_60_pixels_and_puts_the_bars_target_that_far_around_the_hands(
        float dx, float dy, float leverX, float leverY)
    {
        using var f = new StageFixture();
        var player = f.Player(new Vector3(0, -3, 0), s =>
        {
            s.length = 2f;
            s.sensitivity = 30f;
        });
        var bar = BarOf(player);
        var probe = VelocityProbe.On(bar);
        f.StartSwing(player);

        // The press gets a frame of its own, so the pad is placed at Origin before the drag is
        // measured from there.
        f.Pointer.Press(Origin);
        f.Frames();
        Assert.True(f.Pad.ActiveSelf);
        Near(new Vector3(Origin, 0), f.Pad.Transform.Position, 1e-3f, "pad");

        f.Pointer.MoveTo(Origin + new Vector2(dx, dy));
        f.Frames();
        Near(new Vector3(leverX, leverY, 0), f.Lever.Transform.LocalPosition, 1e-2f, "lever");
        // Read before the next frame runs, because the probe overwrites its readings in each
        // LateFrame and the character may move.
        Vector3 barBefore = probe.PositionBefore, h = HoldingPoint(player);
        float dt = probe.DeltaBefore;

        // The velocity change added in that frame is all the bar has after the next step: (T − bar) × sensitivity × dt.
        f.Frames();
        // The bar's target is not read directly, so the velocity formula is solved for T. With
        // sensitivity 30 and dt 1/60 the factor is 0.5: a bar at the hands with velocity 1 has its
        // target 2 units away.
        Vector3 target = barBefore + probe.AfterPhysics / (player.Setting.sensitivity * dt);
        // The lever's share of its 60-pixel reach, times length, is the target's offset: 30 pixels
        // with length 2 gives 1 unit.
        Near(new Vector3(leverX, leverY, 0) / 60f * player.Setting.length, target - h, 2e-3f, "target − H");
    }

    [Fact]
    public void Release_hides_the_pad_and_recentres_the_lever_and_an_untouched_bar_rides_with_the_character()
    {
        using var f = new StageFixture();
        var player = f.Player(new Vector3(0, -3, 0));
        var bar = BarOf(player);
        f.StartSwing(player);
        f.Pointer.Press(Origin);
        f.Frames();
        f.Pointer.MoveTo(Origin + new Vector2(40, 0));
        f.Frames();
        f.Pointer.Release();
        f.Frames();
        Assert.False(f.Pad.ActiveSelf);
        Assert.Equal(Vector3.Zero, f.Lever.Transform.LocalPosition);

        // With the pointer up there is no target to chase, so one frame later the bar must carry
        // the character's velocity.
        player._rigidbody.Velocity = new Vector3(1.5f, -0.5f, 0);
        f.Frames();
        Near(player._rigidbody.Velocity, bar.Velocity, 1e-5f, "bar velocity");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_character_is_pushed_away_from_the_bars_target_only_while_the_bar_touches_something(bool touching)
    {
        using var f = new StageFixture();
        var player = f.Player(new Vector3(0, -3, 0), s => s.power = 50f);
        var bar = BarOf(player);
        var barController = bar.GetComponent<BarController>()!;
        // The probe reads the character here, after physics has applied the push and before the
        // routine can change the velocity again.
        var probe = VelocityProbe.On(player._rigidbody);
        f.StartSwing(player);
        // Set by hand in place of a real contact, since this stage has nothing for the bar to
        // touch.
        barController.hitting = touching;

        // Lever pulled fully down: the target lies `length` below the hands.
        f.Pointer.Press(Origin);
        f.Frames();
        // 90 pixels is past the lever's reach of 60, so the lever is clamped to full deflection.
        f.Pointer.MoveTo(Origin + new Vector2(0, -90));
        f.Frames();
        // Bar, target and dt are taken before the next frame, whose physics step moves the bodies;
        // the push was worked out from these values.
        Vector3 barPosition = bar.Transform.Position;
        Vector3 target = HoldingPoint(player) + new Vector3(0, -player.Setting.length, 0);
        float dt = f.Scene.Time.DeltaTime;
        f.Frames();

        if (!touching)
        {
            // Gravity is off, so without contact nothing may act on the character and exact zero
            // is expected.
            Assert.Equal(Vector3.Zero, probe.AfterPhysics);
            return;
        }
        // An acceleration lasts one physics step.
        Vector3 expected = (barPosition - target) * player.Setting.power * dt * f.Scene.Time.FixedDeltaTime;
        Assert.True(probe.AfterPhysics.Y > 0f, $"pushed up: {probe.AfterPhysics}");
        Near(expected, probe.AfterPhysics, 1e-3f, "push");
    }

    [Fact]
    public void A_bar_pressed_into_the_ground_vaults_the_character_up()
    {
        using var f = new StageFixture();
        // The box is 8 high around y = −9, so its top is at −5. The character's capsule is 1.3
        // high, so at −4.35 its lower end just meets the ground.
        f.Box("Ground", new Vector3(0, -9, 0), new Vector3(20, 8, 4));
        var player = f.Player(new Vector3(0, -4.35f, 0), s =>
        {
            s.length = 2f;
            s.sensitivity = 450f;
            s.power = 8000f;
            s.speedLimit = 6f;
            s.angleLimit = 25f;
            s.gravityCenter = new Vector3(0, -0.45f, 0);
        }, gravity: true);
        f.Frames(30); // settle on the ground
        float standing = player.Transform.Position.Y;
        f.StartSwing(player);
        f.Pointer.Press(Origin);
        f.Frames();
        // Full reach puts the target 2 units below the hands, at about −6.1. That is over a unit
        // inside the ground, so the bar cannot arrive and keeps pressing.
        f.Pointer.MoveTo(Origin + new Vector2(0, -60));
        // The peak is kept rather than the final height, since the character may already be coming
        // down when the 40 frames end.
        float highest = standing;
        for (int i = 0; i < 40; i++)
        {
            f.Frames();
            highest = MathF.Max(highest, player.Transform.Position.Y);
        }
        Assert.True(highest > standing + 0.5f, $"the character rose from {standing} to {highest} only");
    }

    [Theory]
    [InlineData(0f, 90f)] // straight above the hands counts as the right side
    [InlineData(0.3f, 90f)]
    [InlineData(-0.3f, -90f)]
    public void The_body_faces_the_side_of_the_bar_and_the_arms_and_bar_point_at_it(float barX, float bodyYaw)
    {
        using var f = new StageFixture();
        var player = f.Player(new Vector3(0, -3, 0));
        var bar = player.Object.Find("Bar")!;
        // Half a unit above the hands and barX to the side, so the sign of barX alone decides
        // which way the body should face.
        bar.Transform.LocalPosition = player.Setting.center + new Vector3(barX, 0.5f, 0);
        f.StartSwing(player);

        var body = player.Object.Find("Body")!;
        Assert.True(Rotations.Angle(Rotations.FromEuler(0, bodyYaw, 0), body.Transform.LocalRotation) < 0.01f,
            $"body turned to {body.Transform.LocalEulerAngles}");
        // The direction from hands to bar: for barX = 0.3 it is (0.3, 0.5) / 0.583, about (0.51,
        // 0.86). The arms are compared in world space, so the body's quarter turn must not throw
        // them off.
        Vector3 d = Vector3.Normalize(bar.Transform.Position - HoldingPoint(player));
        Near(d, player.Object.Find("Body/Arms")!.Transform.Forward, 1e-4f, "arms forward");
        Near(d, bar.Transform.Forward, 1e-4f, "bar forward");
    }

    /// <summary>
    /// The bounds are about ±4.25 here, so ±6 is outside. The upward speed of 1 must survive in all
    /// five cases.
    /// </summary>
    [Theory]
    [InlineData(-6f, -2f, 0f)] // beyond the left bound: leftward motion is dropped
    [InlineData(-6f, 2f, 2f)] // ... motion back to the right is kept
    [InlineData(6f, 2f, 0f)] // beyond the right bound: rightward motion is dropped
    [InlineData(6f, -2f, -2f)]
    [InlineData(0f, -2f, -2f)] // inside: untouched
    public void Beyond_a_side_bound_only_the_velocity_back_inside_is_kept(float x, float vx, float expectedVx)
    {
        using var f = new StageFixture();
        var player = f.Player(new Vector3(x, -3, 0));
        player._rigidbody.Velocity = new Vector3(vx, 1f, 0);
        f.StartSwing(player);
        Assert.Equal(new Vector3(expectedVx, 1f, 0), player._rigidbody.Velocity);
    }

    [Fact]
    public void The_travel_bounds_lie_one_unit_inside_the_view_at_the_cameras_depth()
    {
        using var f = new StageFixture();
        // 20 units from the camera, half the view's height is tan(25°) × 20 and its width 540/960 of that.
        float halfWidth = MathF.Tan(25f * Rotations.Deg2Rad) * 20f * 540f / 960f;
        // TravelBounds takes no arguments; the view it measures is that of the fixture's main
        // camera. tan(25°) × 20 × 0.5625 is about 5.25, which leaves bounds near ±4.25.
        var (left, right) = PlayerController.TravelBounds();
        Assert.Equal(-halfWidth + 1f, left, 3);
        Assert.Equal(halfWidth - 1f, right, 3);
    }

    [Theory]
    [InlineData(-4f, -3f, 0f)] // exactly on the left bound counts as on it
    [InlineData(-4f, 3f, 3f)]
    [InlineData(4f, 3f, 0f)] // exactly on the right bound
    [InlineData(4f, -3f, -3f)]
    [InlineData(3.999f, 3f, 3f)]
    public void A_character_exactly_on_a_bound_is_held_by_it(float x, float vx, float expectedVx)
    {
        using var f = new StageFixture();
        var body = f.Player(new Vector3(0, -3, 0))._rigidbody;
        body.Velocity = new Vector3(vx, 0.5f, 0);
        // The position is passed in separately: the body itself stays at x = 0, so the outcome
        // rests on the argument and the two given bounds.
        PlayerController.LimitTravel(body, x, -4f, 4f);
        Assert.Equal(new Vector3(expectedVx, 0.5f, 0), body.Velocity);
    }

    /// <summary>
    /// (6, 8) has length 10, so it is scaled by 5 / 10 to (3, 4). Scaling the vector, not clamping
    /// each axis, is what keeps the direction.
    /// </summary>
    [Theory]
    [InlineData(6f, 8f, 3f, 4f)] // 10 units/s comes down to the limit of 5, same direction
    [InlineData(3f, 4f, 3f, 4f)] // at the limit: unchanged
    [InlineData(0.3f, -0.4f, 0.3f, -0.4f)]
    public void The_characters_speed_is_held_to_its_limit(float vx, float vy, float ex, float ey)
    {
        using var f = new StageFixture();
        var player = f.Player(new Vector3(0, -3, 0), s => s.speedLimit = 5f);
        player._rigidbody.Velocity = new Vector3(vx, vy, 0);
        f.StartSwing(player);
        Near(new Vector3(ex, ey, 0), player._rigidbody.Velocity, 1e-5f, "velocity");
    }

    [Theory]
    [InlineData(20f, 1f, 0f)] // past +15° and turning further: stopped
    [InlineData(20f, -1f, -1f)] // turning back: kept
    [InlineData(-20f, -1f, 0f)] // read as 340°, which counts as −20°
    [InlineData(-20f, 1f, 1f)]
    [InlineData(10f, 1f, 1f)] // inside the limit
    public void Tilting_past_the_limit_is_stopped_while_turning_back_is_not(float tilt, float spin, float expectedSpin)
    {
        using var f = new StageFixture();
        var player = f.Player(new Vector3(0, -3, 0), s => s.angleLimit = 15f);
        player.Transform.Rotation = Rotations.AboutZ(tilt);
        player._rigidbody.AngularVelocity = new Vector3(0, 0, spin);
        f.StartSwing(player);
        Assert.Equal(expectedSpin, player._rigidbody.AngularVelocity.Z, 4);
    }

    [Fact]
    public void The_tilt_is_read_from_0_to_360_and_brought_into_minus_180_to_180()
    {
        using var f = new StageFixture();
        var body = f.Player(new Vector3(0, -3, 0))._rigidbody;
        body.AngularVelocity = new Vector3(0, 0, -1f);
        // 340° becomes −20°, beyond −15°, and a negative spin would tilt it further, so the spin
        // is cleared.
        PlayerController.LimitTilt(body, 340f, 15f);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        // The call before has zeroed the spin, so it has to be set again for the next case.
        body.AngularVelocity = new Vector3(0, 0, -1f);
        PlayerController.LimitTilt(body, 350f, 15f); // −10°: inside
        Assert.Equal(-1f, body.AngularVelocity.Z);
        body.AngularVelocity = new Vector3(0, 0, 1f);
        PlayerController.LimitTilt(body, 15f, 15f); // exactly on the limit counts
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
    }

    [Fact]
    public void The_centre_of_mass_is_set_before_the_first_frame_and_the_routine_logs_its_call()
    {
        using var f = new StageFixture();
        var player = f.Player(new Vector3(0, -3, 0), s => s.gravityCenter = new Vector3(0, -0.45f, 0));
        // The frame runs before StartSwing, so the centre of mass cannot depend on the swing
        // routine having started.
        f.Frames();
        Assert.Equal(new Vector3(0, -0.45f, 0), player._rigidbody.CenterOfMass);
        f.StartSwing(player);
        Assert.Contains("PlayerMove()", f.Lines);
    }
}
