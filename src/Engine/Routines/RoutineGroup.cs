using System.Collections;

namespace Leverage.Engine.Routines;

/// <summary>
/// Routine bodies run side by side by one routine: start the group on a component like any routine body. Each
/// resume advances every member once, in order, whatever the member yields (a wait for seconds or for another
/// routine lasts one frame here; the yielded value is not looked at), then waits one frame. The group ends at
/// the resume after the first pass in which no member had a next step, so an empty group ends on its second
/// resume. Members that have finished are advanced again in later passes and keep reporting that they have.
/// </summary>
/// <remarks>
/// The scheduler never sees the members, so a stop from outside reaches them through the group:
/// <see cref="Stop(IEnumerator)"/>, or <see cref="Scenes.Component.StopRoutine(IEnumerator)"/> on the component
/// the group runs on, which also finds members of the groups running there. A stopped member is disposed (its
/// <c>finally</c> blocks run), never advanced again and counts as finished. Stopping the group's own routine
/// stops and disposes every member. A group cannot be rewound: <see cref="Reset"/> throws.
/// </remarks>
public sealed class RoutineGroup : IEnumerator, IDisposable
{
    readonly IEnumerator[] _members;
    readonly bool[] _stopped;
    bool _advanced;
    bool _started;
    bool _ended;

    public RoutineGroup(IReadOnlyList<IEnumerator> members)
    {
        ArgumentNullException.ThrowIfNull(members);
        _members = new IEnumerator[members.Count];
        for (int i = 0; i < _members.Length; i++)
            _members[i] = members[i] ?? throw new ArgumentException($"Member {i} of the group is null.", nameof(members));
        _stopped = new bool[_members.Length];
    }

    public int Count => _members.Length;

    /// <summary>True once the group has ended (or its routine was stopped).</summary>
    public bool IsFinished => _ended;

    /// <summary>The member at <paramref name="index"/>, in the order given.</summary>
    public IEnumerator this[int index] => _members[index];

    /// <summary>Always null: the group waits one frame between passes.</summary>
    public object? Current => null;

    public bool Contains(IEnumerator member) => IndexOf(member) >= 0;

    /// <summary>True when <paramref name="member"/> belongs to the group and was stopped.</summary>
    public bool IsStopped(IEnumerator member)
    {
        int i = IndexOf(member);
        return i >= 0 && _stopped[i];
    }

    /// <summary>
    /// Stops <paramref name="member"/> wherever it is in this group (members that are groups themselves are
    /// searched too); true when something was stopped now.
    /// </summary>
    public bool Stop(IEnumerator member)
    {
        ArgumentNullException.ThrowIfNull(member);
        bool stopped = false;
        for (int i = 0; i < _members.Length; i++)
        {
            if (_stopped[i]) continue;
            if (ReferenceEquals(_members[i], member))
            {
                StopAt(i);
                stopped = true;
            }
            else if (_members[i] is RoutineGroup inner && inner.Stop(member))
            {
                stopped = true;
            }
        }
        return stopped;
    }

    /// <summary>Stops every member; the group itself ends as it would with all of them finished.</summary>
    public void StopAll()
    {
        for (int i = 0; i < _members.Length; i++)
            if (!_stopped[i]) StopAt(i);
    }

    public bool MoveNext()
    {
        if (_ended) return false;
        if (_started && !_advanced)
        {
            _ended = true;
            return false;
        }
        _started = true;
        _advanced = false;
        for (int i = 0; i < _members.Length; i++)
        {
            // A member may stop another one (or itself) while it runs: check before each step.
            if (!_stopped[i] && _members[i].MoveNext()) _advanced = true;
        }
        return true;
    }

    public void Reset() => throw new NotSupportedException("A routine group cannot be restarted; make a new one.");

    /// <summary>Ends the group now and stops every member still running (the group's routine was stopped).</summary>
    public void Dispose()
    {
        // The scheduler disposes every body it finishes: after a normal end there is nothing left to stop.
        if (_ended) return;
        _ended = true;
        StopAll();
    }

    void StopAt(int i)
    {
        _stopped[i] = true;
        (_members[i] as IDisposable)?.Dispose();
    }

    int IndexOf(IEnumerator member)
    {
        for (int i = 0; i < _members.Length; i++)
            if (ReferenceEquals(_members[i], member)) return i;
        return -1;
    }
}
