/*
 * Lays out a plan's events once at construction, then on each sample applies those that have come
 * due before asking the driver for that frame's input.
 */
using System.Numerics;
using Leverage.Engine.Input;
using Leverage.Engine.Scenes;

namespace Leverage.App.Autoplay;

/// <summary>Feeds a plan's pointer events to a host through a <see cref="PointerDriver"/>, frame by frame.</summary>
public sealed class PlanInput : IInputSource
{
    readonly PointerEvent[] _events;
    readonly PointerDriver _pointer;
    /// <summary>
    /// Index of the first event not yet applied; it only moves forward, so one instance plays its
    /// plan once.
    /// </summary>
    int _next;

    public PlanInput(Plan plan, Vector2 startTap, Vector2 pressPoint)
    {
        _events = plan.Events(startTap, pressPoint).ToArray();
        _pointer = new PointerDriver(startTap);
    }

    public InputSample Sample(long frame, Scene scene)
    {
        // Needs events in frame order. Skipped frames are caught up, and after a hop with Rest 0
        // its Up and the next Down fall in one call.
        while (_next < _events.Length && _events[_next].Frame <= frame)
        {
            var e = _events[_next++];
            switch (e.Action)
            {
                case PointerAction.Down: _pointer.Press(e.Position); break;
                case PointerAction.Move: _pointer.MoveTo(e.Position); break;
                default: _pointer.MoveTo(e.Position); _pointer.Release(); break;
            }
        }
        return _pointer.Sample(frame, scene);
    }
}
