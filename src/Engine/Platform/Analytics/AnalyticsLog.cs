using System.Globalization;
using System.Text;

namespace Leverage.Engine.Platform.Analytics;

/// <summary>What was read from an analytics file: the whole events, and a warning for each line that was skipped.</summary>
public sealed record AnalyticsReadResult(IReadOnlyList<AnalyticsEvent> Events, IReadOnlyList<string> Warnings);

/// <summary>Reads <c>analytics.jsonl</c> and sums it up.</summary>
public static class AnalyticsLog
{
    /// <summary>
    /// Reads every line. A line that is not a whole event is skipped with a warning; the last line of a file
    /// without a final line end is what a kill during a write leaves, and is reported as such.
    /// </summary>
    public static AnalyticsReadResult Read(string path)
    {
        string text;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var reader = new StreamReader(stream, Encoding.UTF8))
            text = reader.ReadToEnd();
        return Parse(text);
    }

    public static AnalyticsReadResult Parse(string text)
    {
        var events = new List<AnalyticsEvent>();
        var warnings = new List<string>();
        var lines = text.Split('\n');
        // Split leaves one empty piece after a final line end; anything else there was never finished.
        int last = lines.Length - 1;
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r');
            if (line.Length == 0) continue;
            if (AnalyticsLine.TryParse(line, out var e, out string? problem))
            {
                events.Add(e!);
                continue;
            }
            warnings.Add(i == last
                ? $"line {i + 1} is incomplete (the game was probably stopped while writing it) and was skipped"
                : $"line {i + 1} was skipped: {problem}");
        }
        return new AnalyticsReadResult(events, warnings);
    }

    /// <summary>Events per name and per day (UTC), as the <c>leverage analytics</c> command prints them.</summary>
    public static string Summarize(IReadOnlyList<AnalyticsEvent> events, string source)
    {
        var text = new StringBuilder();
        if (events.Count == 0)
        {
            text.Append(source).Append(": no events").Append('\n');
            return text.ToString();
        }
        var perName = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var perDay = new SortedDictionary<DateOnly, SortedDictionary<string, int>>();
        foreach (var e in events)
        {
            perName[e.Name] = perName.GetValueOrDefault(e.Name) + 1;
            var day = DateOnly.FromDateTime(e.Time.UtcDateTime);
            if (!perDay.TryGetValue(day, out var names)) perDay[day] = names = new SortedDictionary<string, int>(StringComparer.Ordinal);
            names[e.Name] = names.GetValueOrDefault(e.Name) + 1;
        }
        int nameWidth = 0;
        foreach (var name in perName.Keys) nameWidth = Math.Max(nameWidth, name.Length);
        var inv = CultureInfo.InvariantCulture;
        text.Append(inv, $"{source}: {events.Count} {(events.Count == 1 ? "event" : "events")} from {perDay.Keys.First():yyyy-MM-dd} to {perDay.Keys.Last():yyyy-MM-dd}\n");
        text.Append("Events per name:\n");
        foreach (var (name, count) in perName) text.Append(inv, $"  {name.PadRight(nameWidth)}  {count}\n");
        text.Append("Events per day (UTC):\n");
        foreach (var (day, names) in perDay)
        {
            int total = 0;
            foreach (var n in names.Values) total += n;
            text.Append(inv, $"  {day:yyyy-MM-dd}  {total}  (");
            bool first = true;
            foreach (var (name, count) in names)
            {
                if (!first) text.Append(", ");
                text.Append(inv, $"{name} {count}");
                first = false;
            }
            text.Append(")\n");
        }
        return text.ToString();
    }
}
