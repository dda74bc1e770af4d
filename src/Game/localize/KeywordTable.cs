using System.Globalization;
using System.Text;
using Leverage.Engine.Diagnostics;

namespace Leverage.Game.Localize;

/// <summary>A keyword table that does not have the shape the game ships: the message names the source and the line.</summary>
public sealed class KeywordTableException(string source, int line, string problem)
    : FormatException($"{source}:{line}: {problem}")
{
    public string TableSource { get; } = source;

    public int Line { get; } = line;
}

/// <summary>One fault of a keyword table, at a line (1 for the whole file).</summary>
public readonly record struct KeywordTableProblem(int Line, string Problem);

/// <summary>
/// The strict shape of a keyword table, checked by tests, by <c>leverage text check</c> and by the game when it
/// loads its table (where a fault is a warning, not a stop). The lookup itself is lenient (short rows read as empty
/// texts); this check catches an authoring slip or a damaged file before it shows as blank text on screen.
/// </summary>
/// <remarks>
/// Besides the shape (the header, a key and one non-empty text per language on every line, no key twice) it finds
/// what a spreadsheet or a careless copy leaves behind: double quotes (the format has no quoting), a byte-order
/// mark inside the text, control characters such as NUL, and texts or files far larger than any label.
/// </remarks>
public static class KeywordTable
{
    /// <summary>The largest table read: a few thousand labels in three languages.</summary>
    public const long MaxBytes = 1024 * 1024;

    /// <summary>The longest key or text, in characters.</summary>
    public const int MaxTextLength = 1000;

    /// <summary>"KEY,JP,EN,ZH_CN": the names of the languages in column order after "KEY".</summary>
    public static string Header { get; } = BuildHeader();

    static string BuildHeader()
    {
        var header = "KEY,";
        foreach (var language in Enum.GetValues<LocalizeSetting.LanguageIndex>()) header += language + ",";
        return header.TrimEnd(',');
    }

    /// <summary>
    /// The rows of <paramref name="text"/> by key, in file order. Throws <see cref="KeywordTableException"/> at the
    /// first line that is not a key and exactly one non-empty text per language, that repeats a key, or that holds
    /// any of the damage <see cref="Check"/> finds.
    /// </summary>
    public static IReadOnlyList<KeyValuePair<string, string[]>> Parse(string text, string source)
    {
        var rows = new List<KeyValuePair<string, string[]>>();
        var problems = Scan(text, rows, stopAtFirst: true);
        if (problems.Count > 0) throw new KeywordTableException(source, problems[0].Line, problems[0].Problem);
        return rows;
    }

    /// <summary>Every fault of <paramref name="text"/>, one per faulty line, in file order; empty for a sound table.</summary>
    public static IReadOnlyList<KeywordTableProblem> Check(string text) => Scan(text, null, stopAtFirst: false);

    /// <summary>
    /// How many language columns the table's header declares: fewer than <see cref="LocalizeSetting.LanguageCount"/>
    /// when the header lacks columns (every row then lacks those languages' texts); all of them when the first line is
    /// no header at all, since the rows then hold whatever columns they hold.
    /// </summary>
    public static int HeaderLanguages(string text)
    {
        using var reader = new StringReader(text);
        string? first = reader.ReadLine();
        if (first is null) return LocalizeSetting.LanguageCount;
        var fields = first.TrimStart('\uFEFF').Split(',');
        return fields[0] == "KEY" ? Math.Clamp(fields.Length - 1, 0, LocalizeSetting.LanguageCount) : LocalizeSetting.LanguageCount;
    }

    static List<KeywordTableProblem> Scan(string text, List<KeyValuePair<string, string[]>>? rows, bool stopAtFirst)
    {
        var problems = new List<KeywordTableProblem>();
        int bytes = Encoding.UTF8.GetByteCount(text);
        if (bytes > MaxBytes)
        {
            problems.Add(new(1, string.Create(CultureInfo.InvariantCulture, $"the table is {bytes:N0} bytes long; a keyword table is at most {MaxBytes:N0}.")));
            return problems;
        }
        var firstLine = new Dictionary<string, int>(StringComparer.Ordinal);
        using var reader = new StringReader(text);
        int number = 0;
        while (reader.ReadLine() is { } line)
        {
            number++;
            string? problem = number == 1 ? HeaderProblem(line) : RowProblem(line, number, firstLine, rows);
            if (problem is null) continue;
            problems.Add(new(number, problem));
            if (stopAtFirst) return problems;
        }
        if (number == 0) problems.Add(new(1, $"the table is empty; it needs at least the header \"{Header}\"."));
        return problems;
    }

    static string? HeaderProblem(string line)
    {
        // One byte-order mark may open the file.
        string header = line.StartsWith('\uFEFF') ? line[1..] : line;
        if (header == Header) return null;
        return $"the first line must be the header \"{Header}\", not \"{Printable.Excerpt(line)}\".";
    }

    static string? RowProblem(string line, int number, Dictionary<string, int> firstLine, List<KeyValuePair<string, string[]>>? rows)
    {
        if (DamageIn(line) is { } damage) return damage;
        var fields = line.Split(',');
        if (fields.Length != LocalizeSetting.LanguageCount + 1)
            return $"expected a key and {LocalizeSetting.LanguageCount} texts separated by commas (texts cannot hold a comma), found {fields.Length} field(s) in \"{Printable.Excerpt(line)}\".";
        string key = fields[0];
        string shownKey = Printable.Excerpt(key);
        if (key.Length == 0 || key.Trim() != key)
            return $"the key \"{shownKey}\" is empty or has blanks at its ends.";
        if (firstLine.TryGetValue(key, out int earlier))
            return $"the key \"{shownKey}\" is already on line {earlier}; only the first would be used.";
        for (int i = 0; i < fields.Length; i++)
        {
            if (fields[i].Length > MaxTextLength)
            {
                string what = i == 0 ? "the key" : $"the {(LocalizeSetting.LanguageIndex)(i - 1)} text of \"{shownKey}\"";
                return string.Create(CultureInfo.InvariantCulture, $"{what} is {fields[i].Length:N0} characters long; a key or text is at most {MaxTextLength:N0}.");
            }
            if (i > 0 && fields[i].Length == 0)
                return $"the {(LocalizeSetting.LanguageIndex)(i - 1)} text of \"{shownKey}\" is empty.";
        }
        firstLine.Add(key, number);
        rows?.Add(new(key, LocalizeSetting.TextsOf(fields)));
        return null;
    }

    /// <summary>What a line holds that no keyword table should, or null.</summary>
    static string? DamageIn(string line)
    {
        int quotes = 0;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            int column = i + 1;
            if (c == '\uFEFF')
                return string.Create(CultureInfo.InvariantCulture, $"a byte-order mark at column {column}: only the file's very start may hold one (two files pasted together?).");
            if (char.IsControl(c) && c != '\t')
                return string.Create(CultureInfo.InvariantCulture, $"a control character ({Printable.Escape(c.ToString())}) at column {column}: texts hold none.");
            if (c == '"') quotes++;
        }
        if (quotes % 2 == 1)
            return $"an unmatched double quote in \"{Printable.Excerpt(line)}\": the table has no quoting, so a quote from a spreadsheet shows as it is and its comma splits the text.";
        foreach (var field in line.Split(','))
        {
            if (field.Length >= 2 && field[0] == '"' && field[^1] == '"')
                return $"a quoted field ({Printable.Excerpt(field)}): the table has no quoting, so the quotes would show on screen.";
        }
        return null;
    }
}
