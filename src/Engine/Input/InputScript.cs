using System.Globalization;
using System.Numerics;
using Leverage.Engine.Diagnostics;
using Leverage.Engine.Resources;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Input;

/// <summary>What one line of an input script does.</summary>
public enum ScriptAction
{
    Down,
    Move,
    Up,
    Tap,
    Key,
}

/// <summary>One event of an input script, at a frame (frames count from 0).</summary>
public readonly record struct ScriptEvent(long Frame, ScriptAction Action, Vector2 Position, string? TargetPath, Key Key, int Line);

/// <summary>An input script failed to parse; the message names the file and line.</summary>
public sealed class InputScriptException(string message) : Exception(message);

/// <summary>
/// A scripted pointer: one event per line, <c>#</c> starts a comment, frames count from 0.
/// <code>
/// F down X Y     the pointer goes down at (X, Y)
/// F move X Y     the held pointer moves
/// F up X Y       the pointer goes up
/// F tap X Y      down at frame F, up at F+1
/// F tap @PATH    tap at the centre of the UI element at PATH under the object tagged "GameController"
/// F key NAME     a key goes down (ESCAPE, SPACE, ...)
/// </code>
/// Positions are pixels with the origin at the lower left.
/// </summary>
/// <remarks>
/// Scripts are read with limits no real script comes near (<see cref="MaxBytes"/>, <see cref="MaxLineLength"/>), and
/// an error quotes at most a short excerpt of its line.
/// </remarks>
public sealed class InputScript
{
    /// <summary>The largest script file read: a million events fit with room to spare.</summary>
    public const long MaxBytes = 16 * 1024 * 1024;

    /// <summary>The longest line, comment included.</summary>
    public const int MaxLineLength = 1000;

    public InputScript(IReadOnlyList<ScriptEvent> events, string source = "input")
    {
        Events = events.OrderBy(e => e.Frame).ThenBy(e => e.Line).ToList();
        Source = source;
    }

    public IReadOnlyList<ScriptEvent> Events { get; }

    /// <summary>The file (or name) the script came from, for messages.</summary>
    public string Source { get; }

    public static InputScript Load(string path)
    {
        string text;
        try
        {
            text = TextFiles.Read(path, MaxBytes, "input script");
        }
        catch (TextFileException e)
        {
            throw new InputScriptException(e.Message);
        }
        return Parse(text, path);
    }

    public static InputScript Parse(string text, string source = "input")
    {
        var events = new List<ScriptEvent>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            string line = lines[i];
            string Fail(string why) => throw new InputScriptException($"{source}:{lineNo}: {why} in \"{Printable.Excerpt(lines[i].Trim())}\"");
            if (line.Length > MaxLineLength) Fail($"the line is longer than {MaxLineLength} characters");
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            if (!long.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame))
                Fail("the line must start with a frame number (0 or more)");
            if (words.Length < 2) Fail("a frame number needs an event (down, move, up, tap or key)");
            string verb = words[1].ToLowerInvariant();
            switch (verb)
            {
                case "down" or "move" or "up":
                    events.Add(new ScriptEvent(frame, verb switch { "down" => ScriptAction.Down, "move" => ScriptAction.Move, _ => ScriptAction.Up },
                        ReadPoint(words, Fail), null, Key.None, lineNo));
                    break;
                case "tap":
                    if (words.Length == 3 && words[2].StartsWith('@') && words[2].Length > 1)
                        events.Add(new ScriptEvent(frame, ScriptAction.Tap, default, words[2][1..], Key.None, lineNo));
                    else
                        events.Add(new ScriptEvent(frame, ScriptAction.Tap, ReadPoint(words, Fail), null, Key.None, lineNo));
                    break;
                case "key":
                    if (words.Length != 3) Fail("key takes one key name");
                    if (!Enum.TryParse<Key>(words[2], ignoreCase: true, out var key) || key == Key.None || int.TryParse(words[2], out _))
                        Fail($"unknown key '{Printable.Excerpt(words[2], 20)}'");
                    events.Add(new ScriptEvent(frame, ScriptAction.Key, default, null, key, lineNo));
                    break;
                default:
                    Fail($"unknown event '{Printable.Excerpt(words[1], 20)}' (use down, move, up, tap or key)");
                    break;
            }
        }
        return new InputScript(events, source);
    }

    /// <summary>
    /// Checks every <c>tap @PATH</c> against <paramref name="scene"/> once it is built, so that a mistyped path is
    /// reported with its file and line before play instead of when its frame comes.
    /// </summary>
    /// <exception cref="InputScriptException">A path leads to no element with a place on screen.</exception>
    public void CheckTargets(Scene scene)
    {
        foreach (var e in Events)
        {
            if (e.TargetPath is null) continue;
            if (ScriptedInput.TargetProblem(scene, e) is { } problem)
                throw new InputScriptException($"{Source}:{e.Line}: tap @{Printable.Excerpt(e.TargetPath)}: {problem}");
        }
    }

    static Vector2 ReadPoint(string[] words, Func<string, string> fail)
    {
        if (words.Length != 4) fail("expected two numbers X Y");
        if (!float.TryParse(words[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x)) fail($"'{Printable.Excerpt(words[2], 20)}' is not a number");
        if (!float.TryParse(words[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(y)) fail($"'{Printable.Excerpt(words[3], 20)}' is not a number");
        return new Vector2(x, y);
    }
}
