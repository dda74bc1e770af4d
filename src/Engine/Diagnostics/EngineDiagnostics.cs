using System.Globalization;
using System.Text;

namespace Leverage.Engine.Diagnostics;

/// <summary>
/// The engine's own warnings, for whoever builds on it: a shader that is missing or does not compile, a pass or a
/// property that a material asks of a shader without it. Separate from the game's <see cref="Log"/>, which the
/// game may switch off: every distinct warning is kept and goes, once, to each writer and to the log file given.
/// </summary>
/// <remarks>
/// A warning repeated (every frame that draws with a broken shader reports it again) is dropped, so reporting
/// from per-frame code costs a set look-up once the first report is in. Safe to use from several threads.
/// </remarks>
public sealed class EngineDiagnostics
{
    /// <summary>How many distinct warnings are kept and passed on; reports of new ones past it are counted and dropped.</summary>
    public const int MaxWarnings = 500;

    /// <summary>A log file larger than this when first written to is moved aside to <c>NAME.1</c> (one old run kept).</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>The prefix of each line on a writer (standard error in the app).</summary>
    public const string LinePrefix = "leverage: engine: ";

    readonly object _gate = new();
    readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    readonly List<string> _warnings = new();
    readonly List<TextWriter> _writers = new();
    string? _filePath;
    bool _fileStarted;

    /// <summary>A channel writing to standard error: what a scene gets when its host gives it none.</summary>
    public static EngineDiagnostics ToStandardError()
    {
        var diagnostics = new EngineDiagnostics();
        diagnostics.WriteTo(Console.Error);
        return diagnostics;
    }

    /// <summary>The distinct warnings so far, oldest first.</summary>
    public IReadOnlyList<string> Warnings
    {
        get
        {
            lock (_gate) return _warnings.ToArray();
        }
    }

    /// <summary>Reports of new warnings dropped once <see cref="MaxWarnings"/> were kept.</summary>
    public int Dropped { get; private set; }

    /// <summary>The file warnings are appended to, or null.</summary>
    public string? FilePath
    {
        get
        {
            lock (_gate) return _filePath;
        }
    }

    /// <summary>Raised once per distinct warning, after it is written (the on-screen strip shows it).</summary>
    public event Action<string>? Warned;

    /// <summary>Writes every warning from now on to <paramref name="writer"/>, one line each.</summary>
    public void WriteTo(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        lock (_gate) _writers.Add(writer);
    }

    /// <summary>
    /// Appends every warning from now on to the file at <paramref name="path"/> (created with its folder at the first
    /// warning), one line each with the time in UTC. A file that cannot be written is reported once on the writers.
    /// </summary>
    public void AppendTo(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        lock (_gate)
        {
            _filePath = Path.GetFullPath(path);
            _fileStarted = false;
        }
    }

    /// <summary>Reports <paramref name="message"/> unless the same text was reported before; true when it is new.</summary>
    public bool Warn(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        // One line per warning, whatever the driver's message holds.
        if (message.AsSpan().IndexOfAny('\r', '\n') >= 0) message = string.Join(" | ", message.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        lock (_gate)
        {
            if (_seen.Contains(message)) return false;
            if (_warnings.Count >= MaxWarnings)
            {
                // Not remembered either: the channel's memory stays bounded whatever is reported.
                Dropped++;
                return false;
            }
            _seen.Add(message);
            _warnings.Add(message);
            WriteLine(LinePrefix + message);
            AppendToFile(message);
        }
        Warned?.Invoke(message);
        return true;
    }

    void AppendToFile(string message)
    {
        if (_filePath is not { } path) return;
        try
        {
            if (!_fileStarted)
            {
                _fileStarted = true;
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                var info = new FileInfo(path);
                if (info.Exists && info.Length > MaxFileBytes) File.Move(path, path + ".1", overwrite: true);
            }
            string line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {message}\n");
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            stream.Write(Encoding.UTF8.GetBytes(line));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Stop trying: a warning about the warnings file once is enough.
            _filePath = null;
            WriteLine($"{LinePrefix}the warnings cannot be written to {path}: {e.Message}");
        }
    }

    void WriteLine(string line)
    {
        foreach (var w in _writers)
        {
            try
            {
                w.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // A writer that fails (a full disk behind standard error) loses the line, never the game.
            }
        }
    }
}
