using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Leverage.Engine.Diagnostics;

/// <summary>
/// The engine log: one line per entry, switched on and off as a whole. Entries written while the log is off
/// cost nothing; the interpolated-string handler skips formatting entirely, so per-frame code may log freely.
/// </summary>
public sealed class Log
{
    readonly StringBuilder _builder = new(128);
    TextWriter? _writer;
    List<string>? _capture;

    /// <summary>When false, every entry is dropped before it is formatted.</summary>
    public bool Enabled { get; set; }

    /// <summary>When set, <see cref="Enabled"/> can no longer be switched off (the command line's <c>--log</c>).</summary>
    public bool Forced { get; set; }

    /// <summary>Lines written so far while enabled.</summary>
    public long Count { get; private set; }

    /// <summary>The last line written, for tests and diagnostics.</summary>
    public string? LastLine { get; private set; }

    /// <summary>True when entries are currently kept.</summary>
    public bool IsOn => Enabled || Forced;

    /// <summary>
    /// Sends every line to a text writer (standard error in the app); null stops writing. When a write fails the log
    /// stops writing there (see <see cref="WriteFailure"/>) and everything else goes on.
    /// </summary>
    public void WriteTo(TextWriter? writer) => _writer = writer;

    /// <summary>Why writing to the writer of <see cref="WriteTo"/> stopped, or null while it works.</summary>
    public Exception? WriteFailure { get; private set; }

    /// <summary>Keeps every line in memory from now on and returns the list (tests read it).</summary>
    public List<string> Capture()
    {
        _capture ??= new List<string>();
        return _capture;
    }

    public void Write(string line)
    {
        if (!IsOn) return;
        Emit(line);
    }

    public void Write([InterpolatedStringHandlerArgument("")] ref LogLineHandler line)
    {
        if (!line.Active) return;
        Emit(line.Finish());
    }

    /// <summary>A warning always reaches the log, even when it is switched off: it reports a fault the player may lose data to.</summary>
    public void Warn(string line)
    {
        line = OneLine(line);
        Emit("Warning: " + line);
        Warned?.Invoke(line);
    }

    /// <summary>Raised after each warning with its text (without the "Warning: " prefix): the on-screen notice shows it.</summary>
    public event Action<string>? Warned;

    void Emit(string line)
    {
        line = OneLine(line);
        Count++;
        LastLine = line;
        _capture?.Add(line);
        if (_writer is null) return;
        try
        {
            _writer.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // A full disk or a closed stream behind the log stops the log, never the game.
            _writer = null;
            WriteFailure = e;
        }
    }

    // One line per entry, whatever the text holds (exception messages, multi-line values), and no control
    // character reaches a terminal raw (a path or a stored value may hold escape sequences).
    static string OneLine(string line)
    {
        if (line.AsSpan().IndexOfAny('\r', '\n') >= 0) line = line.ReplaceLineEndings(" ");
        return HasControl(line) ? Printable.EscapeControls(line) : line;
    }

    static bool HasControl(string line)
    {
        foreach (char c in line)
            if (char.IsControl(c) && c != '\t') return true;
        return false;
    }

    internal StringBuilder RentBuilder()
    {
        _builder.Clear();
        return _builder;
    }

    /// <summary>The engine's default text form of a value in log lines and in text widgets.</summary>
    public static string Format(object? value) => value switch
    {
        null => "Null",
        string s => s,
        bool b => b ? "True" : "False",
        float f => f.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString(CultureInfo.InvariantCulture),
        Vector2 v => string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2})"),
        Vector3 v => string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})"),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}

/// <summary>Formats a log line only when the log is on.</summary>
[InterpolatedStringHandler]
public ref struct LogLineHandler
{
    readonly StringBuilder? _builder;

    public LogLineHandler(int literalLength, int formattedCount, Log log, out bool shouldAppend)
    {
        shouldAppend = log.IsOn;
        _builder = shouldAppend ? log.RentBuilder() : null;
    }

    internal readonly bool Active => _builder is not null;

    public readonly void AppendLiteral(string value) => _builder?.Append(value);

    public readonly void AppendFormatted<T>(T value) => _builder?.Append(Log.Format(value));

    internal readonly string Finish() => _builder!.ToString();
}
