using System.Collections;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Routines;

/// <summary>
/// Runs every routine of a scene. Resumes happen once per frame, after all per-frame calls, in start order.
/// A routine started during the resume phase runs its first step at once and its next one in a later frame.
/// When a routine finishes, routines waiting on it continue in the same resume phase, right after it.
/// </summary>
public sealed class RoutineRunner
{
    readonly Scene _scene;
    readonly List<Routine> _running = new();
    readonly Stack<Routine> _spare = new(); // ended routines that no one holds, for the next RunRoutine
    long _nextOrder;
    int _depth;

    internal RoutineRunner(Scene scene) => _scene = scene;

    /// <summary>Routines currently running (not finished, not stopped).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var r in _running) if (!r.IsDone) n++;
            return n;
        }
    }

    /// <summary>Adds every running routine to <paramref name="results"/>, in start order (tests watch the flow with it).</summary>
    public void GetRunning(List<Routine> results)
    {
        foreach (var r in _running)
            if (!r.IsDone) results.Add(r);
    }

    internal Routine Start(Component owner, IEnumerator body) => Start(owner, body, recycled: false);

    /// <summary>Starts a routine whose handle nobody keeps: its bookkeeping is reused after it has ended.</summary>
    internal void StartRecycled(Component owner, IEnumerator body) => Start(owner, body, recycled: true);

    Routine Start(Component owner, IEnumerator body, bool recycled)
    {
        ArgumentNullException.ThrowIfNull(body);
        Routine routine;
        if (recycled && _spare.Count > 0)
        {
            routine = _spare.Pop();
            routine.Reuse(owner, body, _nextOrder++);
        }
        else
        {
            routine = new Routine(owner, body, _nextOrder++) { Recycled = recycled };
        }
        _running.Add(routine);
        Step(routine);
        return routine;
    }

    internal void Stop(Routine routine)
    {
        if (routine.IsDone) return;
        routine.WasStopped = true;
        Finish(routine, resumeWaiters: false);
    }

    /// <summary>
    /// Stops the routines of <paramref name="owner"/> whose body is <paramref name="body"/>, and the members
    /// <paramref name="body"/> of the routine groups running on it; true when something was stopped.
    /// </summary>
    internal bool Stop(Component owner, IEnumerator body)
    {
        bool stopped = false;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.IsDone || r.Owner != owner) continue;
            if (ReferenceEquals(r.Body, body))
            {
                Stop(r);
                stopped = true;
            }
            else if (r.Body is RoutineGroup group && group.Stop(body))
            {
                stopped = true;
            }
        }
        return stopped;
    }

    internal void StopAllOf(Component owner)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.Owner == owner && !r.IsDone) Stop(r);
        }
    }

    /// <summary>The resume phase of one frame.</summary>
    internal void ResumeAll()
    {
        int count = _running.Count;
        long frame = _scene.Time.FrameCount;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            // Each routine steps at most once per resume phase; one that already ran this frame (started now, or
            // continued because what it waited for finished) waits for the next.
            if (r.IsDone || r.SteppedFrame == frame || !IsReady(r)) continue;
            Step(r);
        }
        // Ended routines leave, in order; those started without a handle wait to be reused.
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (!r.IsDone)
            {
                _running[kept++] = r;
                continue;
            }
            if (r.Recycled)
            {
                r.Body = null!;
                _spare.Push(r);
            }
        }
        _running.RemoveRange(kept, _running.Count - kept);
    }

    bool IsReady(Routine r)
    {
        switch (r.Waiting)
        {
            case null:
                return true;
            case WaitSeconds:
                // A small tolerance so that sums of fixed frame times reach a whole number of seconds.
                return _scene.Time.TimeExact + 1e-6 >= r.WaitUntil;
            case Routine other:
                return other.IsDone;
            case WaitUntil until:
                return until.Condition();
            default:
                return true;
        }
    }

    void Step(Routine r)
    {
        if (_depth > 64) throw new InvalidOperationException($"Routines nest more than 64 deep in {r}; a routine probably starts itself.");
        _depth++;
        try
        {
            r.Waiting = null;
            r.SteppedFrame = _scene.Time.FrameCount;
            bool more;
            try
            {
                more = r.Body.MoveNext();
            }
            catch
            {
                Finish(r, resumeWaiters: false);
                throw;
            }
            if (r.IsDone) return;
            if (!more)
            {
                Finish(r, resumeWaiters: true);
                return;
            }
            object? yielded = r.Body.Current;
            switch (yielded)
            {
                case null:
                    break;
                case WaitSeconds wait:
                    r.Waiting = wait;
                    r.WaitUntil = _scene.Time.TimeExact + wait.Seconds;
                    break;
                case Routine other:
                    Await(r, other);
                    break;
                case IEnumerator nested:
                    Await(r, Start(r.Owner, nested));
                    break;
                case WaitUntil until:
                    r.Waiting = until;
                    break;
                default:
                    Finish(r, resumeWaiters: false);
                    throw new InvalidOperationException(
                        $"{r} yielded a {yielded.GetType().Name}; yield null, a WaitSeconds, a WaitUntil, a Routine or an IEnumerator.");
            }
        }
        finally
        {
            _depth--;
        }
    }

    static void Await(Routine r, Routine other)
    {
        r.Waiting = other;
        if (other.IsDone) return;
        (other.Waiters ??= new List<Routine>()).Add(r);
    }

    void Finish(Routine r, bool resumeWaiters)
    {
        r.IsDone = true;
        r.Waiting = null;
        if (r.Body is IDisposable d) d.Dispose();
        var waiters = r.Waiters;
        r.Waiters = null;
        if (!resumeWaiters || waiters is null) return;
        foreach (var w in waiters)
            if (!w.IsDone && w.Waiting == r) Step(w);
    }
}
