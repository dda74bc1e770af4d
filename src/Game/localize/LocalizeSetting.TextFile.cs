using System.Text;
using Leverage.Engine.Resources;
using Leverage.Game.Toolkit;

namespace Leverage.Game.Localize;

/// <summary>What an import found: converter keys the file lacks, and keys of the file that no converter uses.</summary>
/// <param name="Entries">Lines read, the header included (each line is one entry).</param>
/// <param name="Missing">Keys of gathered converters, in gathering order, that the file has no line for.</param>
/// <param name="Unused">Keys of the file, in file order, that no converter uses; the header line is not counted.</param>
public sealed record TextImportReport(int Entries, IReadOnlyList<string> Missing, IReadOnlyList<string> Unused);

/// <summary>A key that an imported file holds twice. It is the map's duplicate-key error, with the lines named.</summary>
public sealed class DuplicateTextKeyException(string path, string key, int line, int firstLine, ArgumentException inner)
    : ArgumentException($"{path}:{line}: the key \"{key}\" is already on line {firstLine}.", inner)
{
    public string Key { get; } = key;

    public int Line { get; } = line;
}

// Authoring operations: a table of every converter's key to fill in, and a check of a filled table against them.
public sealed partial class LocalizeSetting
{
    // No byte-order mark is the .NET default; the table files carry one so that spreadsheet programs read UTF-8.
    static readonly UTF8Encoding Utf8WithMark = new(encoderShouldEmitUTF8Identifier: true);

    /// <summary>
    /// Writes a new keyword table at <paramref name="path"/> (replacing a file there): UTF-8 with a byte-order mark,
    /// the header, then each gathered converter's key without trailing commas, lines separated by the platform's
    /// line terminator and no terminator after the last. File errors reach the caller unchanged.
    /// </summary>
    public void ExportText(string path)
    {
        Log.Write($"ExportText({path})");
        var converters = GatherConverters();
        using var writer = new StreamWriter(path, append: false, Utf8WithMark);
        var header = new StringBuilder("KEY,");
        foreach (var language in Enum.GetValues<LanguageIndex>()) header.Append(language).Append(',');
        writer.Write(TrimTrailingCommas(header.ToString()));
        foreach (var converter in converters)
        {
            writer.Write(Environment.NewLine);
            writer.Write(TrimTrailingCommas(converter.key + ","));
        }
    }

    /// <summary>
    /// Reads a keyword table file into a map from key to texts (every line one entry, the header included) and looks
    /// each gathered converter's key up in it. Changes nothing: no converter, text or stored data. A key that is
    /// already in the map fails the import with <see cref="DuplicateTextKeyException"/> (two blank lines are the
    /// same empty key); file errors reach the caller unchanged, and a file larger than
    /// <see cref="KeywordTable.MaxBytes"/> is refused with a <see cref="TextFileException"/>.
    /// </summary>
    public TextImportReport ImportText(string path)
    {
        Log.Write($"ImportText({path})");
        var map = new Dictionary<string, string[]>(StringComparer.Ordinal);
        var lineOf = new Dictionary<string, int>(StringComparer.Ordinal);
        var order = new List<string>();
        // Read whole, within the bound of a keyword table: a device or a huge file is refused rather than read for ever.
        string text;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read)) text = TextFiles.Read(stream, KeywordTable.MaxBytes, path, "keyword table");
        using (var reader = new StringReader(text))
        {
            int number = 0;
            while (reader.ReadLine() is { } line)
            {
                number++;
                var fields = line.Split(',');
                string key = fields[0];
                var texts = fields[1..];
                try
                {
                    map.Add(key, texts);
                }
                catch (ArgumentException e)
                {
                    throw new DuplicateTextKeyException(path, key, number, lineOf[key], e);
                }
                lineOf.Add(key, number);
                order.Add(key);
            }
        }

        var missing = new List<string>();
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var converter in GatherConverters())
        {
            string key = converter.key ?? "";
            used.Add(key);
            if (!map.ContainsKey(key)) missing.Add(key);
        }
        var unused = new List<string>();
        for (int i = 0; i < order.Count; i++)
        {
            if (i == 0 && order[0] == "KEY") continue;
            if (!used.Contains(order[i])) unused.Add(order[i]);
        }
        return new TextImportReport(map.Count, missing, unused);
    }

    /// <summary>The first converter of every object in memory (<see cref="SystemFunc.GetAllObjects"/>, in its order): inactive objects and templates included.</summary>
    public static List<TextConverter> GatherConverters()
    {
        var found = new List<TextConverter>();
        foreach (var obj in SystemFunc.GetAllObjects())
        {
            var converter = obj.GetComponent<TextConverter>();
            if (converter is not null) found.Add(converter);
        }
        return found;
    }

    static string TrimTrailingCommas(string text) => text.TrimEnd(',');
}
