/*
 * Routines started on a component are checked for when they step, wait, stop and are let go. Setup
 * gives a scene and a Host that writes its frame calls to the same event list the routines use, so
 * one list shows how they interleave. The first step runs inside StartRoutine; later ones run
 * during t.Frames, after the component's frame call. Most tests run one frame first, which is
 * frame 0, so later frame numbers count from there. The last tests check that ended routines can
 * be collected and that reused bodies run without allocating.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Leverage.Engine.Routines;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Tests.Routines;

public class RoutineTests
{
    sealed class Host : Component
    {
        /// <summary>
        /// Null until the initializer in Setup assigns it, which must happen before the first frame
        /// calls Frame.
        /// </summary>
        public List<string> Events = null!;

        protected override void Frame() => Events.Add($"frame {Time.FrameCount}");
    }

    /// <summary>
    /// No frame has run yet on return. The caller owns the scene and must dispose it.
    /// </summary>
    static (TestScene, Host) Setup()
    {
        var t = new TestScene();
        var host = new Host { Events = t.Events };
        t.Make("host").AddComponent(host);
        return (t, host);
    }

    /// <summary>
    /// Two yields make three steps. Each entry carries the frame number, so a late or early resume
    /// changes the text.
    /// </summary>
    static IEnumerator Steps(List<string> log, Leverage.Engine.Timing.Clock clock)
    {
        log.Add($"step1 {clock.FrameCount}");
        yield return null;
        log.Add($"step2 {clock.FrameCount}");
        yield return null;
        log.Add($"step3 {clock.FrameCount}");
    }

    /// <summary>
    /// The order within one frame matters: "frame 1" comes before "step2 1", so a routine sees what
    /// its component did in that frame.
    /// </summary>
    [Fact]
    public void First_step_runs_inside_start_and_later_steps_after_frame_calls()
    {
        var (t, host) = Setup();
        using var _ = t;
        t.Frames(1);
        var routine = host.StartRoutine(Steps(t.Events, t.Scene.Time));
        Assert.Equal("step1 0", t.Events[^1]);
        t.Frames(2);
        Assert.Equal(new[] { "frame 0", "step1 0", "frame 1", "step2 1", "frame 2", "step3 2" }, t.Events);
        Assert.True(routine.IsDone);
        Assert.False(routine.WasStopped);
    }

    /// <summary>
    /// At 1/60 s a frame, 1.5 s is 90 frames, and at time scale 2 each frame counts double, giving
    /// 45. At scale 0 no time passes, so the wait does not end in 500 frames.
    /// </summary>
    [Fact]
    public void Wait_seconds_counts_scaled_time()
    {
        var (t, host) = Setup();
        using var _ = t;
        long resumedAt = -1;
        IEnumerator Wait()
        {
            yield return new WaitSeconds(1.5f);
            resumedAt = t.Scene.Time.FrameCount;
        }
        t.Frames(1); // frame 0
        host.StartRoutine(Wait());
        t.Frames(90);
        Assert.Equal(90, resumedAt); // 1.5 s of 1/60 s frames after frame 0

        resumedAt = -1;
        t.Scene.Time.TimeScale = 2f;
        host.StartRoutine(Wait());
        long start = t.Scene.Time.FrameCount;
        // One frame more than needed is run, so a late resume would still be recorded and fail on
        // its number.
        t.Frames(46);
        Assert.Equal(start + 45, resumedAt);

        resumedAt = -1;
        t.Scene.Time.TimeScale = 0f;
        host.StartRoutine(Wait());
        t.Frames(500);
        Assert.Equal(-1, resumedAt);
    }

    /// <summary>
    /// Outer starts before Inner, so a single pass in start order would reach it while Inner is
    /// still running and delay it to frame 2. The expected "outer 2 at 1" requires it to go on in
    /// the very frame Inner ends.
    /// </summary>
    [Fact]
    public void Waiting_on_another_routine_continues_right_after_it_ends()
    {
        var (t, host) = Setup();
        using var _ = t;
        IEnumerator Inner()
        {
            t.Events.Add("inner 1");
            yield return null;
            t.Events.Add("inner 2");
        }
        IEnumerator Outer()
        {
            t.Events.Add("outer 1");
            yield return host.StartRoutine(Inner());
            t.Events.Add($"outer 2 at {t.Scene.Time.FrameCount}");
        }
        t.Frames(1);
        t.Events.Clear();
        host.StartRoutine(Outer());
        t.Frames(1);
        Assert.Equal(new[] { "outer 1", "inner 1", "frame 1", "inner 2", "outer 2 at 1" }, t.Events);
    }

    /// <summary>
    /// The start runs one step and three frames add three, giving 4. The second routine adds only
    /// its first step, giving 5, before its object is switched off. Starting on an inactive object
    /// throws and leaves nothing registered.
    /// </summary>
    [Fact]
    public void Stop_and_deactivation_end_routines_and_a_stopped_one_is_not_resumed()
    {
        var (t, host) = Setup();
        using var _ = t;
        int steps = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        t.Frames(1);
        var a = host.StartRoutine(Forever());
        t.Frames(3);
        Assert.Equal(4, steps);
        host.StopRoutine(a);
        t.Frames(3);
        Assert.Equal(4, steps);
        Assert.True(a.WasStopped);

        var b = host.StartRoutine(Forever());
        host.Object.SetActive(false);
        t.Frames(2);
        Assert.True(b.IsDone);
        Assert.Equal(5, steps);
        Assert.Throws<InvalidOperationException>(() => host.StartRoutine(Forever()));
        Assert.Equal(0, t.Scene.Routines.Count);
    }

    /// <summary>
    /// The first step runs inside StartRoutine, so the unsupported value 42 surfaces as an
    /// exception from that call. The Reset error comes from the C# iterator itself, which needs no
    /// scheduler.
    /// </summary>
    [Fact]
    public void Resetting_a_routine_throws_and_unknown_yield_values_are_errors()
    {
        var (t, host) = Setup();
        using var _ = t;
        IEnumerator Bad()
        {
            yield return 42;
        }
        Assert.Throws<InvalidOperationException>(() => host.StartRoutine(Bad()));
        IEnumerator Plain()
        {
            yield return null;
        }
        Assert.Throws<NotSupportedException>(() => Plain().Reset());
    }

    /// <summary>
    /// Each body yields before it logs, so starting it adds no entry and the list shows only the
    /// resumes of frame 1.
    /// </summary>
    [Fact]
    public void Routines_resume_in_start_order()
    {
        var (t, host) = Setup();
        using var _ = t;
        IEnumerator Named(string name)
        {
            while (true)
            {
                yield return null;
                t.Events.Add(name);
            }
        }
        t.Frames(1);
        host.StartRoutine(Named("a"));
        host.StartRoutine(Named("b"));
        host.StartRoutine(Named("c"));
        t.Events.Clear();
        t.Frames(1);
        Assert.Equal(new[] { "frame 1", "a", "b", "c" }, t.Events);
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method, which C# requires to be as
    /// accessible as the method.
    /// </summary>
    public enum Ending { Finished, Stopped, ObjectDeactivated }

    [Theory]
    [InlineData(Ending.Finished)]
    [InlineData(Ending.Stopped)]
    [InlineData(Ending.ObjectDeactivated)]
    public void An_ended_routine_is_let_go_so_a_long_run_does_not_keep_them(Ending ending)
    {
        var (t, host) = Setup();
        using var _ = t;
        t.Frames(1);
        var ended = StartAndEnd(t, host, ending);
        // These frames give the scene the chance to drop a routine that ended between frames.
        t.Frames(2);

        // The second collection picks up objects that had to wait for a finalizer in the first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(ended.IsAlive, "the scene still holds a routine that has ended");
    }

    // Kept out of the test's own frame, so that only the scene could still hold the routine.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference StartAndEnd(TestScene t, Host host, Ending ending)
    {
        // The start reaches the first yield, one frame reaches the second and another ends the
        // body, so the three frames below leave one to spare.
        IEnumerator TwoSteps()
        {
            yield return null;
            yield return null;
        }
        IEnumerator Forever()
        {
            while (true) yield return null;
        }
        // Stopped and deactivated cases need a body that cannot finish by itself, or the test
        // would not exercise those endings.
        var routine = host.StartRoutine(ending == Ending.Finished ? TwoSteps() : Forever());
        t.Frames(3);
        if (ending == Ending.Stopped) host.StopRoutine(routine);
        if (ending == Ending.ObjectDeactivated) host.Object.SetActive(false);
        Assert.True(ending != Ending.Finished || routine.IsDone);
        // Only a weak reference leaves this method, as returning the routine would itself keep it
        // alive.
        return new WeakReference(routine);
    }

    /// <summary>A body that can be run again and again: counts down its steps, writing nothing.</summary>
    sealed class Countdown : IEnumerator
    {
        /// <summary>
        /// Calls to MoveNext left, counting the final one that returns false.
        /// </summary>
        int _left;

        public int Steps { get; private set; }

        public Countdown Arm(int resumes)
        {
            // The extra one is the first step, made inside the starting call. Arm(2) sets 3, so
            // MoveNext returns true, true, false and Steps ends at 3. Arm only once the previous
            // run has ended, as it resets the same counters.
            _left = resumes + 1;
            Steps = 0;
            return this;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            Steps++;
            return --_left > 0;
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>
    /// It has no frame call, unlike Host, whose log strings would count as allocations.
    /// </summary>
    sealed class Quiet : Component
    {
    }

    [Fact]
    public void A_routine_run_without_a_handle_runs_as_a_started_one_and_its_bookkeeping_is_reused()
    {
        using var t = new TestScene();
        var quiet = t.Make("quiet").AddComponent<Quiet>();
        var body = new Countdown();
        var running = new List<Routine>();
        t.Frames(1);

        // The first step runs inside the call, one more each frame, and it ends after the last.
        quiet.RunRoutine(body.Arm(2));
        Assert.Equal(1, body.Steps);
        t.Scene.Routines.GetRunning(running);
        Assert.Single(running);
        t.Frames(2);
        Assert.Equal(3, body.Steps);
        Assert.Equal(0, t.Scene.Routines.Count);

        // Stopped by its body, and ended with its object, as started routines are.
        var other = new Countdown();
        // With 100 resumes the body cannot end by itself in this part, so an empty scheduler must
        // come from the stop or the deactivation. The routine is stopped by passing its body,
        // since RunRoutine is used without a handle.
        quiet.RunRoutine(other.Arm(100));
        Assert.True(quiet.StopRoutine(other));
        quiet.RunRoutine(other.Arm(100));
        quiet.Object.SetActive(false);
        Assert.Equal(0, t.Scene.Routines.Count);
        // The object must be active again before the runs below, as routines end with an inactive
        // object.
        quiet.Object.SetActive(true);
        t.Frames(1);

        // Once warm, running routines this way allocates nothing.
        for (int i = 0; i < 3; i++)
        {
            // Arm(1) takes two steps, one in the call and one in the first frame, so the body has
            // finished before it is armed again. These rounds let first-time allocations happen
            // before the measurement.
            quiet.RunRoutine(body.Arm(1));
            t.Frames(2);
        }
        // The count covers this thread only, so work on other threads cannot disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            quiet.RunRoutine(body.Arm(1));
            t.Frames(2);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
