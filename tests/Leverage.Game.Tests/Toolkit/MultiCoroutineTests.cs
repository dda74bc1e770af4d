using System.Collections;
using Leverage.Engine.Routines;
using Leverage.Game.Toolkit;

namespace Leverage.Game.Tests.Toolkit;

public sealed class MultiCoroutineTests : IDisposable
{
    readonly RoutineRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>An inner routine that reports a next step <paramref name="steps"/> times, recording the frame of every advance.</summary>
    sealed class Counted(int steps, List<long> advances, Func<long> frame, object? wait = null) : IEnumerator
    {
        int _done;

        public object? Current => wait;

        public bool MoveNext()
        {
            advances.Add(frame());
            return _done++ < steps;
        }

        public void Reset() => throw new NotSupportedException();
    }

    [Fact]
    public void Routines_of_one_three_and_five_steps_are_each_advanced_every_frame_until_the_seventh_resume()
    {
        var frames = new List<long>[] { new(), new(), new() };
        // The starting call is pass 1, each frame run after it the next pass.
        long Frame() => _rig.Scene.Time.FrameCount + 1;
        var inner = new IEnumerator[] { new Counted(1, frames[0], Frame), new Counted(3, frames[1], Frame), new Counted(5, frames[2], Frame) };
        var runner = _rig.Start(SystemFunc.MultiCoroutine(inner));
        _rig.Frames(5);
        Assert.False(runner.IsDone); // frame 6 is the pass in which all three report finished
        _rig.Frame();
        Assert.True(runner.IsDone);
        // Every routine is advanced in each of the six passes, the finished first one included (frames 3 to 6).
        foreach (var advances in frames) Assert.Equal(new long[] { 1, 2, 3, 4, 5, 6 }, advances);
    }

    [Fact]
    public void What_an_inner_routine_waits_for_lasts_one_frame()
    {
        var advances = new List<long>();
        var runner = _rig.Start(SystemFunc.MultiCoroutine([new Counted(2, advances, () => _rig.Scene.Time.FrameCount, new WaitSeconds(2f))]));
        _rig.Frame();
        Assert.Equal(2, advances.Count);
        _rig.Frames(2);
        Assert.True(runner.IsDone);
    }

    [Fact]
    public void An_empty_group_ends_on_the_second_resume()
    {
        var runner = _rig.Start(SystemFunc.MultiCoroutine([]));
        Assert.False(runner.IsDone);
        _rig.Frame();
        Assert.True(runner.IsDone);
    }

    [Fact]
    public void Stopping_the_runner_releases_the_routines_it_advances()
    {
        bool released = false;
        IEnumerator Endless()
        {
            try
            {
                while (true) yield return null;
            }
            finally
            {
                released = true;
            }
        }
        var runner = _rig.Start(SystemFunc.MultiCoroutine([Endless()]));
        _rig.Frames(3);
        runner.Stop();
        Assert.True(released);
    }
}
