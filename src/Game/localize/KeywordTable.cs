namespace Leverage.Game.Localize;

/// <summary>A keyword table that does not have the shape the game ships: the message names the source and the line.</summary>
public sealed class KeywordTableException(string source, int line, string problem)
    : FormatException($"{source}:{line}: {problem}")
{
    public string TableSource { get; } = source;

    public int Line { get; } = line;
}

/// <summary>
/// The strict shape of a shipped keyword table, checked by tests and by <c>leverage text check</c>. The lookup
/// itself is lenient (short rows read as empty texts); this check catches an authoring slip before it ships as
/// blank text on screen.
/// </summary>
public static class KeywordTable
{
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
    /// first line that is not a key and exactly one non-empty text per language, or that repeats a key.
    /// </summary>
    public static IReadOnlyList<KeyValuePair<string, string[]>> Parse(string text, string source)
    {
        var rows = new List<KeyValuePair<string, string[]>>();
        var firstLine = new Dictionary<string, int>(StringComparer.Ordinal);
        using var reader = new StringReader(text);
        int number = 0;
        while (reader.ReadLine() is { } line)
        {
            number++;
            if (number == 1)
            {
                if (line.TrimStart('\uFEFF') != Header)
                    throw new KeywordTableException(source, number, $"the first line must be the header \"{Header}\", not \"{line}\".");
                continue;
            }
            var fields = line.Split(',');
            if (fields.Length != LocalizeSetting.LanguageCount + 1)
                throw new KeywordTableException(source, number,
                    $"expected a key and {LocalizeSetting.LanguageCount} texts separated by commas (texts cannot hold a comma), found {fields.Length} field(s) in \"{line}\".");
            string key = fields[0];
            if (key.Length == 0 || key.Trim() != key)
                throw new KeywordTableException(source, number, $"the key \"{key}\" is empty or has blanks at its ends.");
            if (firstLine.TryGetValue(key, out int earlier))
                throw new KeywordTableException(source, number, $"the key \"{key}\" is already on line {earlier}; only the first would be used.");
            for (int i = 1; i < fields.Length; i++)
            {
                if (fields[i].Length == 0)
                    throw new KeywordTableException(source, number, $"the {(LocalizeSetting.LanguageIndex)(i - 1)} text of \"{key}\" is empty.");
            }
            firstLine.Add(key, number);
            rows.Add(new(key, LocalizeSetting.TextsOf(fields)));
        }
        if (number == 0) throw new KeywordTableException(source, 1, $"the table is empty; it needs at least the header \"{Header}\".");
        return rows;
    }
}
