/*
 * Checks the path of CameraMove frame by frame in a small routine rig with a fixed frame time. The
 * object covers a share of what remains on each frame, ten times the frame time, turning about the
 * world origin while its distance from it changes too. The tests cover that curve, the turning
 * back at the ends, a frame long enough to arrive at once, and a start at the origin.
 */
using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Game.Gameplay;
using Leverage.Game.Tests.Toolkit;

namespace Leverage.Game.Tests.Gameplay;

public sealed class CameraMoveTests : IDisposable
{
    /// <summary>
    /// Not readonly, because one test swaps in a rig with longer frames; Dispose then releases
    /// whichever rig is current.
    /// </summary>
    RoutineRig _rig = new(1.0 / 30.0);

    public void Dispose() => _rig.Dispose();

    CameraMove Mover(Vector3 start, Vector3 end, bool pingpong = true, Vector3? lookAt = null)
    {
        var mover = _rig.Make("Camera").AddComponent<CameraMove>();
        mover.startPoint = start;
        mover.endPoint = end;
        mover.pingpong = pingpong;
        mover.lookAt = lookAt ?? new Vector3(0f, 0f, 50f);
        return mover;
    }

    /// <summary>
    /// Rounding can push the dot product of two unit vectors just past 1, where Acos gives NaN; the
    /// clamp prevents that.
    /// </summary>
    static float AngleDegrees(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * Rotations.Rad2Deg;

    [Fact]
    public void At_thirty_frames_a_second_each_frame_removes_a_third_of_the_remaining_arc_and_length()
    {
        var start = new Vector3(10f, 0f, 0f);
        var end = new Vector3(0f, 0f, 20f);
        var mover = Mover(start, end, lookAt: new Vector3(0f, 30f, 0f));
        // The start and end directions are at right angles, with lengths 10 and 20. At a third per
        // frame the arc left goes 90, 60, 40, 26.7 and the length 10, 13.3, 15.6, 17.0.
        float arc = 90f, length = 10f;
        for (int frame = 1; frame <= 4; frame++)
        {
            _rig.Frame();
            arc -= arc / 3f;
            length += (20f - length) / 3f;
            var at = mover.Transform.Position;
            Assert.Equal(arc, AngleDegrees(at, end), 2);
            Assert.Equal(length, at.Length(), 3);
            Assert.Equal(0f, at.Y, 4); // on the great arc between the two
            var towards = Vector3.Normalize(new Vector3(0f, 30f, 0f) - at);
            Assert.True(Vector3.Distance(towards, mover.Transform.Forward) < 1e-4f, "it faces the look-at point");
        }
        Assert.Equal(end, mover.curEndPoint);
    }

    [Fact]
    public void Ping_pong_turns_back_on_arrival_and_without_it_the_object_settles()
    {
        var start = new Vector3(0f, 5f, -10f);
        var end = new Vector3(8f, 5f, -6f);
        var back = Mover(start, end);
        var settles = Mover(start, end, pingpong: false);
        var destinations = new List<Vector3>();
        for (int i = 0; i < 200; i++)
        {
            _rig.Frame();
            // Only changes of destination are recorded, so the list shows the order of the turns
            // and not the frames between them.
            if (destinations.Count == 0 || destinations[^1] != back.curEndPoint) destinations.Add(back.curEndPoint);
            Assert.Equal(end, settles.curEndPoint);
        }
        Assert.True(destinations.Count >= 3, "it should go back and forth");
        Assert.Equal(new[] { end, start, end }, destinations.Take(3));
        Assert.True(Vector3.Distance(end, settles.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void A_long_frame_arrives_at_once_and_equal_points_keep_the_end_as_destination()
    {
        _rig.Dispose();
        _rig = new RoutineRig(0.1); // t = 0.1 × 10 = 1
        var start = new Vector3(1f, 2f, 3f);
        var end = new Vector3(-4f, 0f, 2f);
        var mover = Mover(start, end, pingpong: false);
        _rig.Frame();
        Assert.Equal(end, mover.Transform.Position);

        var still = Mover(end, end);
        for (int i = 0; i < 5; i++)
        {
            _rig.Frame();
            Assert.Equal(end, still.curEndPoint); // both distances equal: not the start
        }
    }

    [Fact]
    public void From_the_origin_the_move_is_a_straight_line()
    {
        var end = new Vector3(0f, 3f, 4f);
        var mover = Mover(Vector3.Zero, end, pingpong: false);
        _rig.Frame();
        // The origin has no direction to turn from, so the first frame goes a third of the way
        // straight along: (0, 1, 1.33).
        Assert.True(Vector3.Distance(end / 3f, mover.Transform.Position) < 1e-5f);
    }
}
