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
    readonly string _source;
    int _next;
    Vector2 _position;
    bool _held;
    long _pendingUpFrame = -1;

    public ScriptedInput(InputScript script, Vector2? start = null)
    {
        _events = script.Events;
        _source = script.Source;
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

    Vector2 Resolve(Scene scene, ScriptEvent e)
    {
        if (TargetProblem(scene, e) is { } problem)
            throw new InputScriptException($"{_source}:{e.Line}: tap @{e.TargetPath}: {problem}");
        return scene.FindWithTag(TargetRootTag)!.Find(e.TargetPath!)!.GetComponent<IScreenTarget>()!.ScreenCentre;
    }

    /// <summary>Why <c>tap @PATH</c> of <paramref name="e"/> cannot be played in <paramref name="scene"/> now, or null when it can.</summary>
    internal static string? TargetProblem(Scene scene, ScriptEvent e)
    {
        var root = scene.FindWithTag(TargetRootTag);
        if (root is null) return $"no active object is tagged \"{TargetRootTag}\".";
        var target = root.Find(e.TargetPath!);
        if (target is null) return $"no element at that path under {root.Name}.";
        return target.GetComponent<IScreenTarget>() is null ? "the object has no place on screen." : null;
    }
}

/// <summary>No input at all: the pointer rests at the centre of the screen.</summary>
public sealed class NoInput : IInputSource
{
    public InputSample Sample(long frame, Scene scene) =>
        InputSample.Idle(new Vector2(scene.Screen.Width * 0.5f, scene.Screen.Height * 0.5f));
}
