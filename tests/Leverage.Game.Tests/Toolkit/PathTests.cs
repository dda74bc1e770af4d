/*
 * Checks the routines that move an object along a path and turn it towards a direction, both timed
 * either by a duration or by a speed. The tests start a routine on the shared rig, step it by
 * frames of a sixtieth of a second and compare the transform with values worked out by hand. Sixty
 * frames are therefore one second, and half of the two-second moves. Where the end of a routine is
 * checked, a frame or more is left on either side for rounding in the summed frame times.
 */
using System.Numerics;
using Leverage.Engine.Scenes;
using static Leverage.Game.Toolkit.SystemFunc;

namespace Leverage.Game.Tests.Toolkit;

public sealed class PathTests : IDisposable
{
    readonly RoutineRig _rig = new();
    /// <summary>
    /// Off the origin, so a path computed from zero instead of from the object's own position would
    /// miss the expected points.
    /// </summary>
    static readonly Vector3 Start = new(1f, 0f, 0f);

    public void Dispose() => _rig.Dispose();

    SceneObject Mover()
    {
        var obj = _rig.Make("Mover");
        obj.Transform.Position = Start;
        return obj;
    }

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(EaseType.Linear, 0.5f)]
    [InlineData(EaseType.EaseInOut, 0.5f)]
    [InlineData(EaseType.EaseIn, 0.70710677f)] // decelerating: ahead at half time
    [InlineData(EaseType.EaseOut, 0.29289323f)] // accelerating: behind
    public void At_half_the_time_a_straight_move_has_covered_its_curves_share(EaseType ease, float progress)
    {
        // The curve is checked alone first, at 1 of 2 seconds, so a failure further down points to
        // the movement. EaseIn gives sin 45° = 0.7071 and EaseOut gives 1 - cos 45° = 0.2929.
        Assert.Equal(progress, EaseProgress(ease, 1f, 2f), 4);
        var mover = Mover();
        var end = new Vector3(11f, 0f, 0f);
        _rig.Start(MovePosition(mover, BenchMark.Time, 2f, ease, [end]));
        _rig.Frames(60);
        // With EaseIn the mover should be at x = 1 + 10 × 0.7071 = 8.07. The tolerance is well
        // below one linear frame's step of 10 / 120 = 0.083, so being a frame off would fail.
        Near(Vector3.Lerp(Start, end, progress), mover.Transform.Position, 0.01f);
    }

    [Fact]
    public void Two_positions_make_a_quadratic_curve_pulled_towards_the_first()
    {
        var mover = Mover();
        var p1 = new Vector3(3f, 4f, 0f);
        var p2 = new Vector3(5f, 0f, 2f);
        var routine = _rig.Start(MovePosition(mover, BenchMark.Time, 2f, EaseType.Linear, [p1, p2]));
        Assert.Equal(Start, mover.Transform.Position); // p = 0 in the first frame
        _rig.Frames(60);
        // The quadratic Bézier weights at t = 0.5, giving (3, 2, 0.5). The first position only
        // pulls the curve, which does not pass through it.
        Near(0.25f * Start + 0.5f * p1 + 0.25f * p2, mover.Transform.Position);
        // 121 frames in all: the 120 of the duration and one to spare.
        _rig.Frames(61);
        Assert.True(routine.IsDone);
        Assert.Equal(p2, mover.Transform.Position); // exactly, not from the curve
    }

    [Fact]
    public void A_speed_gives_the_duration_from_the_curves_length()
    {
        var mover = Mover();
        // A path of length 10 at speed 5 takes 2 seconds, or 120 frames; the checks stand at 118
        // and 122.
        var routine = _rig.Start(MovePosition(mover, BenchMark.Speed, 5f, EaseType.Linear, [Start + new Vector3(0f, 10f, 0f)]));
        // The positions are logged as an array, which prints its type name and not its elements.
        Assert.Equal("MovePosition(Mover (SceneObject), Speed, 5, Linear, System.Numerics.Vector3[])", _rig.Lines[^1]);
        _rig.Frames(118);
        Assert.False(routine.IsDone);
        _rig.Frames(4);
        Assert.True(routine.IsDone); // two seconds and at most a frame more
    }

    [Theory]
    [InlineData(BenchMark.Time, -1f, EaseType.Linear)] // a negative duration
    [InlineData(BenchMark.Time, 2f, (EaseType)7)] // an ease outside the four
    [InlineData((BenchMark)5, 2f, EaseType.Linear)] // a bench mark outside the two: no duration
    public void Without_a_usable_duration_or_curve_the_target_is_placed_at_the_end_at_once(BenchMark bench, float value, EaseType ease)
    {
        var mover = Mover();
        var end = new Vector3(0f, 3f, 0f);
        // Done inside the start call, without a frame. The first position must be skipped and the
        // last one taken as the end.
        Assert.True(_rig.Start(MovePosition(mover, bench, value, ease, [new Vector3(9f, 9f, 9f), end])).IsDone);
        Assert.Equal(end, mover.Transform.Position);
    }

    [Fact]
    public void A_deactivated_target_is_placed_at_the_end_and_a_stopped_one_stays()
    {
        var deactivated = Mover();
        var stopped = _rig.Make("Stopped");
        var end = new Vector3(0f, 0f, 8f);
        var first = _rig.Start(MovePosition(deactivated, BenchMark.Time, 2f, EaseType.Linear, [end]));
        var second = _rig.Start(MovePosition(stopped, BenchMark.Time, 2f, EaseType.Linear, [end]));
        _rig.Frames(20);
        deactivated.SetActive(false);
        second.Stop();
        // Read after the stop and before the next frame, so any later write by the stopped routine
        // would show.
        var where = stopped.Transform.Position;
        _rig.Frame();
        Assert.True(first.IsDone);
        Assert.Equal(end, deactivated.Transform.Position);
        Assert.Equal(where, stopped.Transform.Position);
    }

    [Fact]
    public void A_quarter_turn_at_a_quarter_turn_a_second_takes_a_second_whatever_the_directions_length()
    {
        var turner = _rig.Make("Turner");
        // The speed is in radians a second: a quarter turn of π/2 at π/2 a second takes 60 frames.
        // The length 7 must affect neither the time nor the final direction.
        var routine = _rig.Start(RotateDirection(turner, BenchMark.Speed, 1.5707964f, EaseType.Linear, new Vector3(7f, 0f, 0f)));
        Assert.Equal("RotateDirection(Turner (SceneObject), Speed, 1.5707964, Linear, (7.00, 0.00, 0.00))", _rig.Lines[^1]);
        _rig.Frames(58);
        Assert.False(routine.IsDone);
        _rig.Frames(4);
        Assert.True(routine.IsDone);
        Near(Vector3.UnitX, turner.Transform.Forward, 1e-5f);
        Near(Vector3.UnitY, turner.Transform.Up, 1e-5f); // the roll follows the world's up
    }

    [Fact]
    public void A_turn_to_the_exact_opposite_flips_half_way_instead_of_sweeping_round()
    {
        var turner = _rig.Make("Turner");
        var routine = _rig.Start(RotateDirection(turner, BenchMark.Time, 1f, EaseType.Linear, -Vector3.UnitZ));
        var seen = new List<Vector3>();
        while (!routine.IsDone)
        {
            // Sampled before each step, so the first entry is the pose at the start and the last
            // is the pose just before the routine ended.
            seen.Add(turner.Transform.Forward);
            _rig.Frame();
        }
        // The interpolated vector only shrinks along z and changes sign: forward points straight ahead, then
        // straight back, never sideways.
        foreach (var forward in seen) Assert.True(MathF.Abs(MathF.Abs(forward.Z) - 1f) < 1e-4f, $"{forward}");
        // After 10 of 60 frames the interpolated z is 1 - 2 × 10/60 = 0.67, still positive; near
        // the end it is negative.
        Assert.True(seen[10].Z > 0f);
        Assert.True(seen[^2].Z < 0f);
        Near(-Vector3.UnitZ, turner.Transform.Forward, 1e-5f);
    }
}
