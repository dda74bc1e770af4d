using System.Collections;
using Leverage.Engine.Routines;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Tests.Routines;

public class RoutineGroupTests
{
    sealed class Runner : Component;

    /// <summary>A member that has a next step <paramref name="steps"/> times, logging each advance with the frame it ran in.</summary>
    static IEnumerator Member(string name, int steps, List<string> log, Scene scene, Func<object?>? yields = null, long since = 0)
    {
        try
        {
            for (int i = 0; i < steps; i++)
            {
                log.Add($"{name}{scene.Time.FrameCount - since}");
                yield return yields?.Invoke();
            }
            log.Add($"{name}{scene.Time.FrameCount - since}!");
        }
        finally
        {
            log.Add($"{name} disposed");
        }
    }

    /// <summary>A member that is not an iterator: it would go on for ever, disposed or not, unless the group stops advancing it.</summary>
    sealed class Endless : IEnumerator
    {
        public int Steps;

        public object? Current => null;

        public bool MoveNext()
        {
            Steps++;
            return true;
        }

        public void Reset() { }
    }

    static (TestScene T, Runner Runner, List<string> Log) Setup()
    {
        var t = new TestScene();
        var runner = t.Make("runner").AddComponent<Runner>();
        t.Frames(1);
        return (t, runner, new List<string>());
    }

    [Fact]
    public void Members_step_once_a_frame_and_the_group_ends_the_frame_after_none_had_a_next_step()
    {
        var (t, runner, log) = Setup();
        using var _ = t;
        // Three members with a next step 1, 3 and 5 times; the first one asks for two seconds, which lasts one frame
        // here. Entries are "name, frames since the start", with "!" where the member reported that it has finished.
        long start = t.Scene.Time.FrameCount;
        var group = new RoutineGroup([
            Member("a", 1, log, t.Scene, () => new WaitSeconds(2f), start),
            Member("b", 3, log, t.Scene, since: start),
            Member("c", 5, log, t.Scene, since: start),
        ]);
        var routine = runner.StartRoutine(group);
        t.Frames(5);
        Assert.False(routine.IsDone);
        Assert.Equal(["a0", "b0", "c0", "a1!", "b1", "c1", "b2", "c2", "b3!", "c3", "c4", "c5!"], log.Where(l => !l.EndsWith("disposed")));
        t.Frames(1);
        Assert.True(routine.IsDone);
        Assert.False(routine.WasStopped);
        Assert.False(group.IsStopped(group[0]));
    }

    [Fact]
    public void An_empty_group_ends_on_its_second_resume_and_cannot_be_rewound()
    {
        var (t, runner, _) = Setup();
        using var __ = t;
        var group = new RoutineGroup([]);
        var routine = runner.StartRoutine(group);
        Assert.False(routine.IsDone);
        t.Frames(1);
        Assert.True(routine.IsDone);
        Assert.True(group.IsFinished);
        Assert.Throws<NotSupportedException>(group.Reset);
    }

    [Fact]
    public void A_stop_from_outside_reaches_one_member_through_the_component_the_group_runs_on()
    {
        var (t, runner, log) = Setup();
        using var _ = t;
        var other = t.Make("other").AddComponent<Runner>();
        var a = Member("a", 100, log, t.Scene);
        var b = Member("b", 100, log, t.Scene);
        var endless = new Endless();
        var group = new RoutineGroup([a, endless, b]);
        var routine = runner.StartRoutine(group);
        t.Frames(2);

        // Another component does not run the group: nothing happens there.
        Assert.False(other.StopRoutine(a));
        Assert.True(runner.StopRoutine(a));
        Assert.Contains("a disposed", log);
        Assert.True(group.IsStopped(a));
        Assert.False(runner.StopRoutine(a));
        Assert.True(runner.StopRoutine(endless));
        int endlessSteps = endless.Steps;
        log.Clear();
        t.Frames(3);
        Assert.All(log, l => Assert.StartsWith("b", l));
        Assert.Equal(3, log.Count);
        Assert.Equal(3, endlessSteps);
        Assert.Equal(endlessSteps, endless.Steps);
        Assert.False(routine.IsDone);

        // Stopping the last running member lets the group end as if every member had finished.
        runner.StopRoutine(b);
        t.Frames(2);
        Assert.True(routine.IsDone);
        Assert.False(routine.WasStopped);
    }

    [Fact]
    public void Stopping_the_group_itself_stops_and_disposes_every_member_including_nested_groups()
    {
        var (t, runner, log) = Setup();
        using var _ = t;
        var deep = Member("d", 100, log, t.Scene);
        var inner = new RoutineGroup([deep]);
        var group = new RoutineGroup([Member("a", 100, log, t.Scene), inner]);
        var routine = runner.StartRoutine(group);
        t.Frames(1);

        // A member of a nested group is found too.
        Assert.True(runner.StopRoutine(deep));
        Assert.True(inner.IsStopped(deep));

        Assert.True(runner.StopRoutine(group));
        Assert.True(routine.IsDone && routine.WasStopped);
        Assert.Contains("a disposed", log);
        Assert.True(group.IsFinished);
        int entries = log.Count;
        t.Frames(2);
        Assert.Equal(entries, log.Count);
    }

    [Fact]
    public void Deactivating_the_object_ends_the_group_and_its_members()
    {
        var (t, runner, log) = Setup();
        using var _ = t;
        var group = new RoutineGroup([Member("a", 100, log, t.Scene)]);
        var routine = runner.StartRoutine(group);
        runner.Object.SetActive(false);
        Assert.True(routine.IsDone);
        Assert.Contains("a disposed", log);
    }
}
