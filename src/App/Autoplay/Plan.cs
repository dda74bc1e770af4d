using System.Globalization;
using System.Numerics;
using System.Text;

namespace Leverage.App.Autoplay;

/// <summary>
/// One hop of the finger: press at the plan's press point, drag the lever by (<see cref="DragX"/>, <see cref="DragY"/>)
/// pixels in the next frame, hold for <see cref="Hold"/> frames in all, release and rest for <see cref="Rest"/> frames.
/// Whole pixels and frames, so a plan written as an input script reads back as the same input.
/// </summary>
public readonly record struct Hop(int DragX, int DragY, int Hold, int Rest)
{
    public int Frames => Hold + Rest;
}

/// <summary>
/// A whole run's input: the tap that starts play, then hops one after another. Frames count from the scene's
/// first frame, as in an input script.
/// </summary>
public sealed class Plan
{
    /// <summary>The frame of the tap on empty space that starts play (down here, up in the next frame).</summary>
    public const int StartFrame = 2;

    /// <summary>The first hop presses this many frames after the start tap went up.</summary>
    public const int FirstHopDelay = 10;

    public Plan(IReadOnlyList<Hop> hops) => Hops = hops;

    public IReadOnlyList<Hop> Hops { get; }

    /// <summary>The frame after the last hop's rest.</summary>
    public int EndFrame
    {
        get
        {
            int f = FirstHopFrame;
            foreach (var hop in Hops) f += hop.Frames;
            return f;
        }
    }

    public static int FirstHopFrame => StartFrame + 1 + FirstHopDelay;

    public Plan With(Hop hop)
    {
        var hops = new List<Hop>(Hops.Count + 1);
        hops.AddRange(Hops);
        hops.Add(hop);
        return new Plan(hops);
    }

    public Plan Replace(int index, Hop hop)
    {
        var hops = Hops.ToList();
        hops[index] = hop;
        return new Plan(hops);
    }

    /// <summary>The pointer events of the plan, in frame order, as a finger would make them.</summary>
    public IEnumerable<PointerEvent> Events(Vector2 startTap, Vector2 pressPoint)
    {
        yield return new PointerEvent(StartFrame, PointerAction.Down, startTap);
        yield return new PointerEvent(StartFrame + 1, PointerAction.Up, startTap);
        int f = FirstHopFrame;
        foreach (var hop in Hops)
        {
            var dragged = pressPoint + new Vector2(hop.DragX, hop.DragY);
            yield return new PointerEvent(f, PointerAction.Down, pressPoint);
            if (hop.Hold > 1) yield return new PointerEvent(f + 1, PointerAction.Move, dragged);
            yield return new PointerEvent(f + hop.Hold, PointerAction.Up, hop.Hold > 1 ? dragged : pressPoint);
            f += hop.Frames;
        }
    }

    /// <summary>The plan as an input script (see README, "Input scripts").</summary>
    public string ToScript(Vector2 startTap, Vector2 pressPoint, IEnumerable<string> header)
    {
        var text = new StringBuilder();
        foreach (var line in header) text.Append("# ").Append(line).Append('\n');
        foreach (var e in Events(startTap, pressPoint))
        {
            string verb = e.Action switch { PointerAction.Down => "down", PointerAction.Move => "move", _ => "up" };
            text.Append(e.Frame.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(verb).Append(' ')
                .Append(((int)e.Position.X).ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(((int)e.Position.Y).ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        return text.ToString();
    }

    public override string ToString() =>
        string.Join(" ", Hops.Select(h => string.Create(CultureInfo.InvariantCulture, $"({h.DragX},{h.DragY};{h.Hold}/{h.Rest})")));
}

public enum PointerAction
{
    Down,
    Move,
    Up,
}

public readonly record struct PointerEvent(int Frame, PointerAction Action, Vector2 Position);
