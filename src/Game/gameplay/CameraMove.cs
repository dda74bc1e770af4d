using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Gameplay;

/// <summary>
/// Moves its object (meant for a camera) from <see cref="startPoint"/> towards <see cref="endPoint"/>, easing in as
/// it approaches, while it keeps looking at <see cref="lookAt"/>; with <see cref="pingpong"/> it travels back and
/// forth between the two for ever.
/// </summary>
/// <remarks>
/// Each frame covers the fraction elapsed time × <see cref="speed"/> (at most all) of what is left, along the
/// great arc between the two positions taken as vectors from the world origin, their length changing linearly;
/// so it slows down as it nears the destination and never overshoots. From or to the origin itself, where a
/// vector has no direction, the move is straight.
/// </remarks>
public sealed class CameraMove : Component
{
    /// <summary>The approach rate per second: the fraction of the rest covered in a frame is the frame's time × speed.</summary>
    public float speed = 10f;

    /// <summary>The world position the object starts at.</summary>
    public Vector3 startPoint;

    /// <summary>The world position it travels to first.</summary>
    public Vector3 endPoint;

    /// <summary>The world point it faces.</summary>
    public Vector3 lookAt;

    /// <summary>Travel back and forth between the two points.</summary>
    public bool pingpong = true;

    /// <summary>The current destination; set by the component.</summary>
    public Vector3 curEndPoint;

    protected override void BeforeFirstFrame()
    {
        Transform.Position = startPoint;
        curEndPoint = endPoint;
    }

    protected override void Frame()
    {
        float t = Math.Clamp(Time.DeltaTime * speed, 0f, 1f);
        Transform.Position = Vectors.Slerp(Transform.Position, curEndPoint, t);
        Transform.LookAt(lookAt, Vector3.UnitY);
        if (pingpong && Vector3.Distance(Transform.Position, curEndPoint) < 0.001f)
            curEndPoint = Vector3.Distance(curEndPoint, endPoint) < Vector3.Distance(curEndPoint, startPoint) ? startPoint : endPoint;
    }
}
