using System.Collections;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Routines;

/// <summary>
/// A step-wise task running on a component: a C# iterator. It may yield <c>null</c> (wait one frame),
/// a <see cref="WaitSeconds"/> (scaled time), another <see cref="Routine"/> or an <see cref="IEnumerator"/>
/// (started as a routine on the same component and waited for). Any other yield value is an error.
/// </summary>
public sealed class Routine
{
    internal IEnumerator Body;
    internal object? Waiting;
    internal double WaitUntil;
    internal List<Routine>? Waiters;
    internal long Order;
    internal long SteppedFrame = long.MinValue;

    /// <summary>Started without a handle given out (<see cref="Component.RunRoutine"/>): reused once it has ended.</summary>
    internal bool Recycled;

    internal Routine(Component owner, IEnumerator body, long order)
    {
        Owner = owner;
        Body = body;
        Order = order;
    }

    /// <summary>Makes an ended, recycled routine a new one.</summary>
    internal void Reuse(Component owner, IEnumerator body, long order)
    {
        Owner = owner;
        Body = body;
        Order = order;
        Waiting = null;
        WaitUntil = 0;
        Waiters = null;
        SteppedFrame = long.MinValue;
        IsDone = false;
        WasStopped = false;
    }

    public Component Owner { get; private set; }

    /// <summary>True once the routine has run its last step or was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when it ended by <see cref="Stop"/> (or its object going away) rather than by finishing.</summary>
    public bool WasStopped { get; internal set; }

    /// <summary>Ends the routine now; it will not resume again.</summary>
    public void Stop() => Owner.Scene.Routines.Stop(this);

    public override string ToString() => $"Routine {Body?.GetType().Name ?? "(ended)"} on {Owner}";
}

/// <summary>Waits a number of seconds of scaled time. Reusable: the start time is kept by the waiting routine.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until a condition holds, checked once per routine resume.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
