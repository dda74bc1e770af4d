/*
 * Checks the camera shake routine, which throws the main camera about its starting position with
 * an amplitude that shrinks to nothing over a given time. The offsets are not predictable, so the
 * tests check bounds on each axis and the exact return to the start instead of single positions.
 * The constructor places a main camera at a known home, and the tests measure from there after
 * each frame of the rig.
 */
using System.Numerics;
using Leverage.Engine.Rendering;
using Leverage.Game.Toolkit;

namespace Leverage.Game.Tests.Toolkit;

public sealed class SwingCameraTests : IDisposable
{
    readonly RoutineRig _rig = new();
    readonly Camera _camera;
    static readonly Vector3 Home = new(1f, 2f, -10f);

    public SwingCameraTests()
    {
        _camera = _rig.Make("Main Camera").AddComponent<Camera>();
        // The routine is given no camera and finds it by this mark; without it the shake would
        // only report a warning.
        _camera.IsMain = true;
        _camera.Transform.Position = Home;
    }

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, 0.25f)]
    public void The_camera_shakes_within_half_the_amplitude_per_axis_and_ends_exactly_at_its_start(float velocity, float time)
    {
        var routine = _rig.Start(SystemFunc.SwingCamera(velocity, time));
        var largest = Vector3.Zero;
        bool moved = false;
        while (!routine.IsDone)
        {
            var offset = Vector3.Abs(_camera.Transform.Position - Home);
            largest = Vector3.Max(largest, offset);
            // Without this a routine that never moved the camera would pass the bounds below.
            moved |= offset != Vector3.Zero;
            _rig.Frame();
            Assert.True(_rig.Host.Frames < 200, "the shake never ended");
        }
        Assert.True(moved);
        Assert.True(largest.X <= velocity / 2 && largest.Y <= velocity / 2 && largest.Z <= velocity / 2, $"{largest}");
        Assert.Equal(Home, _camera.Transform.Position);
        // About time seconds of frames, plus the one that puts it back.
        Assert.InRange(_rig.Host.Frames - 1, time * 60, time * 60 + 2);
    }

    [Fact]
    public void The_amplitude_falls_linearly_to_nothing()
    {
        _rig.Start(SystemFunc.SwingCamera(4f, 2f));
        // Stops at frame 119, the last with time left. The bound is 2 at the start, 1 after 60
        // frames and about 0.017 here, plus a little slack for rounding.
        for (int k = 1; k < 120; k++)
        {
            _rig.Frame();
            // Set with the time left after k frames: the bound shrinks in proportion.
            float bound = 0.5f * 4f * (2f - k / 60f) / 2f + 1e-4f;
            var offset = Vector3.Abs(_camera.Transform.Position - Home);
            Assert.True(offset.X <= bound && offset.Y <= bound && offset.Z <= bound, $"frame {k}: {offset} beyond {bound}");
        }
    }

    [Fact]
    public void A_time_of_zero_or_less_puts_the_camera_back_at_once_and_a_stop_leaves_it_off()
    {
        Assert.True(_rig.Start(SystemFunc.SwingCamera(3f, 0f)).IsDone);
        Assert.Equal(Home, _camera.Transform.Position);
        Assert.Equal("SwingCamera(3, 0)", _rig.Lines[^1]);

        var routine = _rig.Start(SystemFunc.SwingCamera(3f, 1f));
        _rig.Frames(10);
        routine.Stop();
        // Putting the camera back is the routine's own last step, so a stop from outside skips it
        // and the camera keeps its last offset.
        Assert.NotEqual(Home, _camera.Transform.Position);
    }

    [Fact]
    public void Without_a_main_camera_the_shake_is_reported_and_ends()
    {
        _camera.Object.DestroyImmediate();
        // The missing camera is a warning in the scene's diagnostics and not an exception, and the
        // routine is done within the start call.
        Assert.True(_rig.Start(SystemFunc.SwingCamera(1f, 1f)).IsDone);
        Assert.Contains(_rig.Scene.Diagnostics.Warnings, w => w.StartsWith("SwingCamera: the scene has no main camera", StringComparison.Ordinal));
    }
}
