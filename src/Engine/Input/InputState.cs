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

/// <summary>How much of a frame's input something drawn over the game takes for itself.</summary>
public enum InputTake
{
    /// <summary>The game gets the input.</summary>
    None,
    /// <summary>The pointer is taken (a press on a banner); keys still reach the game.</summary>
    Pointer,
    /// <summary>Pointer and keys are taken (a full-screen ad covers the window).</summary>
    All,
}

/// <summary>
/// Something drawn over the game that takes input before the game sees it: the platform's ad overlay.
/// Asked once per frame, before any system or component reads the input.
/// </summary>
public interface IInputBlocker
{
    InputTake Take(in InputSample sample);
}

/// <summary>The input of the current frame, as components read it.</summary>
/// <remarks>
/// When a <see cref="Blocker"/> takes the input, the game sees an idle pointer at the same position (and no keys
/// when it takes everything); the blocker itself reads <see cref="Raw"/>.
/// </remarks>
public sealed class InputState
{
    InputSample _sample;
    InputSample _raw;

    /// <summary>Pointer position in pixels, origin lower left, y up.</summary>
    public Vector2 PointerPosition => _sample.PointerPosition;

    /// <summary>True in the frame the primary pointer went down.</summary>
    public bool PointerPressed => _sample.PointerPressed;

    /// <summary>True while the primary pointer is down.</summary>
    public bool PointerHeld => _sample.PointerHeld;

    /// <summary>True in the frame the primary pointer went up.</summary>
    public bool PointerReleased => _sample.PointerReleased;

    public bool KeyWentDown(Key key) => _sample.KeysDown.Contains(key);

    /// <summary>Takes input away from the game while it covers the window; null lets everything through.</summary>
    public IInputBlocker? Blocker { get; set; }

    /// <summary>What the blocker took this frame.</summary>
    public InputTake Taken { get; private set; }

    /// <summary>The frame's input before any blocker took it (only the blocker should read this).</summary>
    public ref readonly InputSample Raw => ref _raw;

    internal void Apply(in InputSample sample)
    {
        _raw = sample;
        Taken = Blocker?.Take(sample) ?? InputTake.None;
        switch (Taken)
        {
            case InputTake.None:
                _sample = sample;
                break;
            case InputTake.Pointer:
                _sample = InputSample.Idle(sample.PointerPosition);
                _sample.KeysDown = sample.KeysDown;
                break;
            default:
                _sample = InputSample.Idle(sample.PointerPosition);
                break;
        }
    }
}
