using System.Numerics;

namespace Leverage.Engine.Input;

/// <summary>What a host hands to a frame: the primary pointer and the keys that went down.</summary>
public struct InputSample
{
    /// <summary>Pointer position in pixels, origin at the lower left of the window, y up.</summary>
    public Vector2 PointerPosition;

    /// <summary>The primary pointer (left mouse button, finger) is down at the end of the frame.</summary>
    public bool PointerHeld;

    /// <summary>The pointer went down during the frame (also when it went down and up again within the frame).</summary>
    public bool PointerPressed;

    /// <summary>The pointer went up during the frame.</summary>
    public bool PointerReleased;

    /// <summary>Keys that went down during the frame.</summary>
    public KeySet KeysDown;

    public static InputSample Idle(Vector2 position) => new() { PointerPosition = position };
}

/// <summary>The input of the current frame, as components read it.</summary>
public sealed class InputState
{
    InputSample _sample;

    /// <summary>Pointer position in pixels, origin lower left, y up.</summary>
    public Vector2 PointerPosition => _sample.PointerPosition;

    /// <summary>True in the frame the primary pointer went down.</summary>
    public bool PointerPressed => _sample.PointerPressed;

    /// <summary>True while the primary pointer is down.</summary>
    public bool PointerHeld => _sample.PointerHeld;

    /// <summary>True in the frame the primary pointer went up.</summary>
    public bool PointerReleased => _sample.PointerReleased;

    public bool KeyWentDown(Key key) => _sample.KeysDown.Contains(key);

    internal void Apply(in InputSample sample) => _sample = sample;
}
