using System.Numerics;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Input;

/// <summary>
/// A pointer moved by code, frame by frame, as a finger would: tests and the autoplayer press, drag and release
/// through the same input path as a player. Calls between two frames describe the next frame's input.
/// </summary>
public sealed class PointerDriver : IInputSource
{
    Vector2 _position;
    bool _held;
    bool _pressed;
    bool _released;
    KeySet _keys;

    public PointerDriver(Vector2 start = default) => _position = start;

    public Vector2 Position => _position;

    public bool Held => _held;

    /// <summary>The pointer goes down at <paramref name="position"/> in the next frame.</summary>
    public void Press(Vector2 position)
    {
        _position = position;
        if (!_held) _pressed = true;
        _held = true;
    }

    /// <summary>The pointer moves to <paramref name="position"/> (held or not).</summary>
    public void MoveTo(Vector2 position) => _position = position;

    /// <summary>The pointer goes up in the next frame.</summary>
    public void Release()
    {
        if (_held) _released = true;
        _held = false;
    }

    public void PressKey(Key key) => _keys.Add(key);

    public InputSample Sample(long frame, Scene scene)
    {
        var sample = new InputSample
        {
            PointerPosition = _position,
            PointerHeld = _held,
            PointerPressed = _pressed,
            PointerReleased = _released,
            KeysDown = _keys,
        };
        _pressed = false;
        _released = false;
        _keys = default;
        return sample;
    }
}
