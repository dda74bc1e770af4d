using System.Numerics;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Input;

/// <summary>
/// Plays an <see cref="InputScript"/> frame by frame. Between events the pointer keeps its last position
/// and held state, as a finger would.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    /// <summary>The tag of the object under which <c>tap @PATH</c> looks up its element.</summary>
    public const string TargetRootTag = "GameController";

    readonly IReadOnlyList<ScriptEvent> _events;
    int _next;
    Vector2 _position;
    bool _held;
    long _pendingUpFrame = -1;

    public ScriptedInput(InputScript script, Vector2? start = null)
    {
        _events = script.Events;
        _position = start ?? Vector2.Zero;
    }

    /// <summary>True once every event has been played.</summary>
    public bool Finished => _next >= _events.Count && _pendingUpFrame < 0;

    /// <summary>The frame of the last event (taps end one frame later).</summary>
    public long LastFrame => _events.Count == 0 ? -1 : _events[^1].Frame + (_events[^1].Action == ScriptAction.Tap ? 1 : 0);

    public InputSample Sample(long frame, Scene scene)
    {
        var sample = new InputSample();
        if (_pendingUpFrame >= 0 && frame >= _pendingUpFrame)
        {
            _held = false;
            sample.PointerReleased = true;
            _pendingUpFrame = -1;
        }
        while (_next < _events.Count && _events[_next].Frame <= frame)
        {
            var e = _events[_next++];
            switch (e.Action)
            {
                case ScriptAction.Down:
                    _position = e.Position;
                    if (!_held) sample.PointerPressed = true;
                    _held = true;
                    break;
                case ScriptAction.Move:
                    _position = e.Position;
                    break;
                case ScriptAction.Up:
                    _position = e.Position;
                    if (_held) sample.PointerReleased = true;
                    _held = false;
                    break;
                case ScriptAction.Tap:
                    _position = e.TargetPath is null ? e.Position : Resolve(scene, e);
                    sample.PointerPressed = true;
                    _held = true;
                    _pendingUpFrame = frame + 1;
                    break;
                case ScriptAction.Key:
                    sample.KeysDown.Add(e.Key);
                    break;
            }
        }
        sample.PointerHeld = _held;
        sample.PointerPosition = _position;
        return sample;
    }

    static Vector2 Resolve(Scene scene, ScriptEvent e)
    {
        var root = scene.FindWithTag(TargetRootTag)
            ?? throw new InputScriptException($"line {e.Line}: tap @{e.TargetPath}: no active object is tagged \"{TargetRootTag}\".");
        var target = root.Find(e.TargetPath!)
            ?? throw new InputScriptException($"line {e.Line}: tap @{e.TargetPath}: no element at that path under {root.Name}.");
        var placed = target.GetComponent<IScreenTarget>()
            ?? throw new InputScriptException($"line {e.Line}: tap @{e.TargetPath}: the object has no place on screen.");
        return placed.ScreenCentre;
    }
}

/// <summary>No input at all: the pointer rests at the centre of the screen.</summary>
public sealed class NoInput : IInputSource
{
    public InputSample Sample(long frame, Scene scene) =>
        InputSample.Idle(new Vector2(scene.Screen.Width * 0.5f, scene.Screen.Height * 0.5f));
}
