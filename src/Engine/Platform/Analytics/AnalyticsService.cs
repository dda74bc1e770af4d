using System.Buffers;
using System.Text.Json;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Platform.Analytics;

/// <summary>An attribution analytics SDK as the game sees it: start it, then track named events with string values.</summary>
public interface IAnalyticsSink
{
    /// <summary>The developer key. A secret: never logged or written.</summary>
    void SetDeveloperKey(string developerKey);

    void SetAppId(string appId);

    /// <summary>Starts the SDK; <paramref name="callbackObjectName"/> names the scene object that would receive its callbacks.</summary>
    void Initialize(string developerKey, string callbackObjectName);

    /// <summary>Tracks an event; the values are kept in the order given.</summary>
    void TrackRichEvent(string eventName, IReadOnlyDictionary<string, string> values);
}

/// <summary>One tracked event: its name, its values in order and when it was tracked (UTC).</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<KeyValuePair<string, string>> Values, DateTimeOffset Time);

/// <summary>
/// The stand-in for the analytics SDK: every tracked event becomes one JSON line in
/// <c>analytics.jsonl</c>, written with one write and flushed to the disk before the call returns, so a kill
/// loses at most the line being written. Without a directory (tests) events are kept in memory only.
/// </summary>
public sealed class AnalyticsService : SceneSystem, IAnalyticsSink
{
    public const string FileName = "analytics.jsonl";

    /// <summary>How many recent events <see cref="Tracked"/> keeps.</summary>
    public const int HistoryLength = 256;

    readonly List<AnalyticsEvent> _tracked = new();
    readonly ArrayBufferWriter<byte> _buffer = new(256);
    FileStream? _stream;
    bool _failed;

    /// <summary>Keeps events in memory only.</summary>
    public AnalyticsService() { }

    /// <param name="directory">The folder of <c>analytics.jsonl</c> (created when the first event is written).</param>
    /// <param name="clock">The source of event times; the system clock when null.</param>
    public AnalyticsService(string? directory, TimeProvider? clock = null)
    {
        FilePath = directory is null ? null : Path.Combine(Path.GetFullPath(directory), FileName);
        Clock = clock ?? TimeProvider.System;
    }

    /// <summary>The file events go to, or null when they are kept in memory only.</summary>
    public string? FilePath { get; }

    public TimeProvider Clock { get; } = TimeProvider.System;

    public bool IsInitialized { get; private set; }

    /// <summary>True when a developer key was set (the key itself is never exposed).</summary>
    public bool HasDeveloperKey { get; private set; }

    public string AppId { get; private set; } = "";

    public string? CallbackObjectName { get; private set; }

    /// <summary>The most recent events, oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> Tracked => _tracked;

    /// <summary>$XDG_STATE_HOME/leverage, else ~/.local/state/leverage (<see cref="StateDirectory"/>).</summary>
    public static string DefaultDirectory() => StateDirectory.Default();

    public void SetDeveloperKey(string developerKey) => HasDeveloperKey = !string.IsNullOrEmpty(developerKey);

    public void SetAppId(string appId) => AppId = appId ?? "";

    public void Initialize(string developerKey, string callbackObjectName)
    {
        if (!string.IsNullOrEmpty(developerKey)) HasDeveloperKey = true;
        CallbackObjectName = callbackObjectName;
        IsInitialized = true;
    }

    public void TrackRichEvent(string eventName, IReadOnlyDictionary<string, string> values)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(values);
        var copy = new List<KeyValuePair<string, string>>(values.Count);
        foreach (var pair in values) copy.Add(pair);
        var e = new AnalyticsEvent(eventName, copy, Clock.GetUtcNow());
        if (_tracked.Count == HistoryLength) _tracked.RemoveAt(0);
        _tracked.Add(e);
        if (FilePath is not null && !_failed) Append(e);
    }

    void Append(AnalyticsEvent e)
    {
        try
        {
            _stream ??= OpenForAppend(FilePath!);
            _buffer.Clear();
            AnalyticsLine.Write(_buffer, e);
            // One write of the whole line, then through to the disk: a kill tears at most this line.
            _stream.Write(_buffer.WrittenSpan);
            _stream.Flush(flushToDisk: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _failed = true;
            _stream?.Dispose();
            _stream = null;
            Scene.Log.Warn($"Analytics events cannot be written to {FilePath} ({ex.Message}); this run keeps them in memory only.");
        }
    }

    /// <summary>
    /// Opens the file for appending. A run killed mid-write can leave a last line without its line end: start
    /// on a new line so that the torn fragment stays alone (the reader skips it) and the new line stays whole.
    /// </summary>
    static FileStream OpenForAppend(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        bool needsNewLine = false;
        if (File.Exists(path))
        {
            using var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (read.Length > 0)
            {
                read.Seek(-1, SeekOrigin.End);
                needsNewLine = read.ReadByte() != '\n';
            }
        }
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 1);
        if (needsNewLine)
        {
            stream.WriteByte((byte)'\n');
            stream.Flush(flushToDisk: true);
        }
        return stream;
    }

    protected override void Shutdown()
    {
        _stream?.Dispose();
        _stream = null;
    }
}

/// <summary>The form of one line of <c>analytics.jsonl</c>: <c>{"event":…,"values":{…},"time":"…Z"}</c>.</summary>
public static class AnalyticsLine
{
    public const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    public static void Write(IBufferWriter<byte> output, AnalyticsEvent e)
    {
        using (var json = new Utf8JsonWriter(output))
        {
            json.WriteStartObject();
            json.WriteString("event", e.Name);
            json.WriteStartObject("values");
            foreach (var (key, value) in e.Values) json.WriteString(key, value);
            json.WriteEndObject();
            json.WriteString("time", e.Time.UtcDateTime.ToString(TimeFormat, System.Globalization.CultureInfo.InvariantCulture));
            json.WriteEndObject();
        }
        output.Write("\n"u8);
    }

    /// <summary>Reads one line; false with a reason when it is not a whole event.</summary>
    public static bool TryParse(string line, out AnalyticsEvent? e, out string? problem)
    {
        e = null;
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("it is not a JSON object", out problem);
            if (!root.TryGetProperty("event", out var name) || name.ValueKind != JsonValueKind.String || name.GetString() is not { Length: > 0 } eventName)
                return Fail("it has no event name", out problem);
            if (!root.TryGetProperty("time", out var time) || time.ValueKind != JsonValueKind.String
                || !DateTimeOffset.TryParse(time.GetString(), System.Globalization.CultureInfo.InvariantCulture,
                    System.Globalization.DateTimeStyles.AssumeUniversal | System.Globalization.DateTimeStyles.AdjustToUniversal, out var at))
                return Fail("it has no valid time", out problem);
            var values = new List<KeyValuePair<string, string>>();
            if (root.TryGetProperty("values", out var map))
            {
                if (map.ValueKind != JsonValueKind.Object) return Fail("its values are not an object", out problem);
                foreach (var p in map.EnumerateObject())
                    values.Add(new(p.Name, p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText()));
            }
            e = new AnalyticsEvent(eventName, values, at);
            return true;
        }
        catch (JsonException ex)
        {
            return Fail($"it is not valid JSON ({ex.Message})", out problem);
        }
    }

    static bool Fail(string why, out string? problem)
    {
        problem = why;
        return false;
    }
}
