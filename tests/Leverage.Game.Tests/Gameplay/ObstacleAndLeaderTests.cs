/*
 * Steps a small simulated stage frame by frame to check how obstacles are limited in speed and
 * travel, and how the goal's leader cheers. Obstacle and Goal build their objects on a
 * StageFixture; the tests then set velocities or positions, run frames and read the transforms and
 * bodies back. The leader cases start LeaderCheer on the fixture's PlayManager, whose Status holds
 * the playing flag and the character to face. Goal therefore fills Status before a test starts the
 * routine.
 */
using System.Numerics;
using Leverage.Engine.Physics;
using Leverage.Engine.Routines;
using Leverage.Engine.Scenes;
using Leverage.Game.Gameplay;

namespace Leverage.Game.Tests.Gameplay;

public sealed class ObstacleAndLeaderTests
{
    /// <summary>
    /// Body, collider and controller all go on while the object is held and ReleaseHold comes last,
    /// the same order the fixture uses for its characters.
    /// </summary>
    static ObstacleController Obstacle(StageFixture f, Vector3 position, bool gravity)
    {
        var obj = new SceneObject("Rock", f.Scene, held: true);
        obj.Transform.Position = position;
        var body = obj.AddComponent<RigidBody>();
        body.UseGravity = gravity;
        body.Constraints = RigidbodyConstraints.PlaneXY;
        obj.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var controller = obj.AddComponent<ObstacleController>();
        obj.ReleaseHold();
        return controller;
    }

    /// <summary>
    /// The fixture's camera gives PlayerController.TravelBounds of about ±4.25, so x = ±6 starts
    /// well outside and x = 0 inside. The vertical 0.5 must come through unchanged, since a side
    /// bound may cut the sideways part alone.
    /// </summary>
    [Theory]
    [InlineData(6f, 3f, 0f)] // past the right bound: rightward motion dropped
    [InlineData(6f, -3f, -3f)] // ... leftward kept
    [InlineData(-6f, -3f, 0f)]
    [InlineData(-6f, 3f, 3f)]
    [InlineData(0f, 3f, 3f)]
    public void An_obstacle_is_kept_within_the_characters_side_bounds(float x, float vx, float expectedVx)
    {
        using var f = new StageFixture();
        var obstacle = Obstacle(f, new Vector3(x, -3, 0), gravity: false);
        obstacle._rigidbody.Velocity = new Vector3(vx, 0.5f, 0);
        f.Frames();
        Assert.Equal(new Vector3(expectedVx, 0.5f, 0), obstacle._rigidbody.Velocity);
        Assert.Contains("ObstacleMove()", f.Lines);
    }

    [Fact]
    public void A_falling_obstacle_is_held_to_its_speed_limit_and_one_at_rest_stays_put()
    {
        using var f = new StageFixture();
        // The two boxes are 4 units apart sideways, so the falling one passes without touching the
        // one at rest.
        var falling = Obstacle(f, new Vector3(-2, 0, 0), gravity: true);
        var resting = Obstacle(f, new Vector3(2, -3, 0), gravity: false);
        f.Frames();
        falling._rigidbody.Velocity = new Vector3(0, -8, 0);
        f.Frames();
        Assert.Equal(-5f, falling._rigidbody.Velocity.Y, 4);
        // Gravity goes on pulling during these ten frames, so a limit applied just once would let
        // the speed grow past 5.
        f.Frames(10);
        Assert.Equal(-5f, falling._rigidbody.Velocity.Y, 4);

        f.Frames(30);
        Assert.Equal(new Vector3(2, -3, 0), resting.Transform.Position);
        Assert.Equal(Vector3.Zero, resting._rigidbody.Velocity);
    }

    /// <summary>A goal with its leader standing on a spot, and a character for it to face.</summary>
    static (LeaderController Leader, SceneObject Cheerer, SceneObject Player) Goal(StageFixture f)
    {
        var goal = new SceneObject("Goal", f.Scene, held: true) { Tag = "Goal" };
        goal.Transform.Position = new Vector3(2.6f, -4.9f, 0);
        var controller = goal.AddComponent<LeaderController>();
        var leader = StageFixture.Child(goal, "Leader");
        // The offset is local to the goal at (2.6, −4.9, 0), which puts the leader at (3.2, −5.55,
        // 0.6) in the world.
        leader.Transform.LocalPosition = new Vector3(0.6f, -0.65f, 0.6f);
        StageFixture.Child(goal, "Flag");
        goal.ReleaseHold();
        var player = new SceneObject("Player", f.Scene) { Tag = "Player" };
        player.Transform.Position = new Vector3(-3.5f, -5.35f, 0);
        // LeaderCheer ends when the play is over or the character is missing, so both values must
        // be in place before a test starts it.
        f.PlayManager.Status.player = player;
        f.PlayManager.Status.playing = true;
        return (controller, leader, player);
    }

    [Fact]
    public void In_a_six_second_play_the_leader_hops_at_0_2_5_and_5_seconds_on_its_spot_and_ends_at_the_next_cycle_start()
    {
        using var f = new StageFixture();
        var (controller, leader, _) = Goal(f);
        Vector3 spot = leader.Transform.Position;
        Routine cheer = f.PlayManager.StartRoutine(controller.LeaderCheer());
        // No frame has run yet: the line is logged while the routine is being started.
        Assert.Contains("LeaderCheer()", f.Lines);

        var hops = new List<float>();
        bool up = false;
        // −1 stands for still running; if the routine never finished, the range check on the end
        // time would fail.
        int endFrame = -1;
        // Ten seconds of frames run well past the expected end near 7.5 s, so an unwanted fourth
        // hop would be counted too.
        for (int frame = 1; frame <= 600; frame++)
        {
            f.Frames();
            float t = frame / 60f;
            // 360 frames of 1/60 s make 6 s, inside the third cycle; clearing the flag here must
            // not cut that cycle short.
            if (frame == 360) f.PlayManager.Status.playing = false;
            bool rising = leader.Transform.Position.Y > spot.Y + 0.01f;
            // Each hop is a double jump: a new one starts only after the last has had its 1.5 s.
            if (rising && !up && (hops.Count == 0 || t > hops[^1] + 1.5f)) hops.Add(t);
            up = rising;
            // Back on its spot once each double hop (1.5 s) is over.
            if (hops.Count > 0 && t > hops[^1] + 1.55f && t < hops[^1] + 2.4f)
                Assert.True(Vector3.Distance(spot, leader.Transform.Position) < 1e-4f, $"at {t:F2} s the leader stood at {leader.Transform.Position}");
            if (cheer.IsDone && endFrame < 0) endFrame = frame;
        }

        Assert.Equal(3, hops.Count);
        // A cycle lasts just over 2.5 s (it ends at the first frame past it); a hop shows a frame after it starts.
        Assert.InRange(hops[0], 0f, 0.05f);
        Assert.InRange(hops[1], 2.5f, 2.6f);
        Assert.InRange(hops[2], 5f, 5.1f);
        // The play ended at 6 s; the routine notices at the cycle start after it, about 7.5 s.
        Assert.InRange(endFrame / 60f, 7.4f, 7.7f);
        Assert.Equal(1, f.Lines.Count(l => l == "LeaderCheer()"));
    }

    /// <summary>
    /// Both frame lengths are powers of two, so their sums carry no rounding error: 160 × 1/64 and
    /// 80 × 1/32 are exactly 2.5. That lets the test tell reaching 2.5 s from going past it, with
    /// expected cycles of 161 and 81 frames.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 64.0, 160)]
    [InlineData(1.0 / 32.0, 80)]
    public void On_frames_that_add_up_to_exactly_2_5_seconds_a_cycle_lasts_one_frame_more(double frameSeconds, int cycleFrames)
    {
        using var f = new StageFixture(frameSeconds);
        var (controller, leader, _) = Goal(f);
        float spot = leader.Transform.Position.Y;
        f.PlayManager.StartRoutine(controller.LeaderCheer());

        var hops = new List<int>();
        bool up = false;
        // 1.5 s in frames, 96 or 48; a rise within that span is the second jump of the same double
        // hop and is not counted.
        int doubleHop = (int)(1.5 / frameSeconds);
        // At 161 frames a cycle, a fourth hop would come 483 frames after the first, beyond these
        // 480.
        for (int frame = 1; frame <= 3 * cycleFrames; frame++)
        {
            f.Frames();
            bool rising = leader.Transform.Position.Y > spot + 1e-4f;
            if (rising && !up && (hops.Count == 0 || frame > hops[^1] + doubleHop)) hops.Add(frame);
            up = rising;
        }

        // A cycle ends at the first resume at which its 2.5 s have run out, not at the one where exactly 2.5 s have.
        Assert.Equal(3, hops.Count);
        // Measured from hop to hop, so the lag between a cycle's start and its visible rise
        // cancels out.
        Assert.Equal(cycleFrames + 1, hops[2] - hops[1]);
    }

    [Theory]
    [InlineData(-3f, -5f, 0f)]
    [InlineData(5f, -5f, 4f)]
    [InlineData(3.2f, 4f, -1f)] // far above: still only a turn about the vertical
    [InlineData(2f, -9f, 3f)] // below
    public void The_leader_turns_to_the_character_about_the_vertical_axis_only(float x, float y, float z)
    {
        using var f = new StageFixture();
        var (controller, leader, player) = Goal(f);
        f.PlayManager.StartRoutine(controller.LeaderCheer());
        // Moved after the routine has started, so the leader has to turn during the frames that
        // follow, not just once at the start.
        player.Transform.Position = new Vector3(x, y, z);
        f.Frames(5);
        Vector3 flat = player.Transform.Position - leader.Transform.Position;
        // Dropping Y also takes the leader's own hop out of the comparison. For (3.2, 4, −1) the
        // offset from the resting leader is (0, 9.55, −1.6), which flattens to a look along −Z.
        flat.Y = 0;
        Assert.True(Vector3.Distance(Vector3.Normalize(flat), leader.Transform.Forward) < 1e-4f, $"forward {leader.Transform.Forward}");
        Assert.True(Vector3.Distance(Vector3.UnitY, leader.Transform.Up) < 1e-4f, $"up {leader.Transform.Up}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_cheer_ends_quietly_when_the_next_stage_has_replaced_the_characters(bool leaderGone)
    {
        using var f = new StageFixture();
        var (controller, leader, player) = Goal(f);
        var cheer = f.PlayManager.StartRoutine(controller.LeaderCheer());
        f.Frames(30);
        (leaderGone ? controller.Object : player).DestroyImmediate();
        // With leaderGone the whole goal is destroyed and the player stays; otherwise the player
        // is destroyed and Status no longer refers to one.
        f.PlayManager.Status.player = leaderGone ? player : null;
        f.Frames();
        Assert.True(cheer.IsDone);
        // The flag is still set, so the routine ended because an object was missing and not
        // because the play was over.
        Assert.True(f.PlayManager.Status.playing);
        _ = leader;
    }
}
