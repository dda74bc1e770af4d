using System.Globalization;
using System.Text;

namespace Leverage.Engine.Diagnostics;

/// <summary>
/// Text from outside (stored values, file lines, command-line words) made safe to show on one terminal line:
/// control characters never reach the terminal raw, and long text is cut to an excerpt.
/// </summary>
public static class Printable
{
    /// <summary>How much of a foreign line an error message quotes.</summary>
    public const int ExcerptLength = 60;

    /// <summary>
    /// <paramref name="text"/> with <c>\</c> written as <c>\\</c>, tab, line feed and carriage return as <c>\t</c>,
    /// <c>\n</c> and <c>\r</c>, and every other control character (C0, DEL, C1) as <c>\xHH</c>, and the line separators and bidirectional
    /// controls as <c>\uHHHH</c>.
    /// Text without any of them comes back as the same string.
    /// </summary>
    public static string Escape(string text)
    {
        int first = FirstToEscape(text);
        if (first < 0) return text;
        var b = new StringBuilder(text.Length + 16);
        b.Append(text, 0, first);
        for (int i = first; i < text.Length; i++) AppendEscaped(b, text[i]);
        return b.ToString();
    }

    /// <summary>
    /// <paramref name="text"/> with its control characters other than tab escaped as <see cref="Escape"/> does, and
    /// backslashes left as they are: for whole messages, whose paths may hold backslashes.
    /// </summary>
    public static string EscapeControls(string text)
    {
        var b = new StringBuilder(text.Length + 16);
        foreach (char c in text)
        {
            if (c == '\\' || c == '\t' || !NeedsEscape(c)) b.Append(c);
            else AppendEscaped(b, c);
        }
        return b.ToString();
    }

    /// <summary>
    /// At most <paramref name="max"/> characters of <paramref name="text"/>, escaped as <see cref="Escape"/> does,
    /// with "…" and the full length when it was cut: an error about a 10 MB line stays a short line.
    /// </summary>
    public static string Excerpt(string text, int max = ExcerptLength)
    {
        if (text.Length <= max) return Escape(text);
        // Never cut a surrogate pair in two.
        int cut = char.IsHighSurrogate(text[max - 1]) ? max - 1 : max;
        return string.Create(CultureInfo.InvariantCulture, $"{Escape(text[..cut])}… ({text.Length} characters)");
    }

    static int FirstToEscape(string text)
    {
        for (int i = 0; i < text.Length; i++)
            if (NeedsEscape(text[i])) return i;
        return -1;
    }

    // Line and paragraph separators break lines too; the bidirectional overrides reorder what a terminal shows.
    static bool NeedsEscape(char c) => c == '\\' || char.IsControl(c) || c is '\u2028' or '\u2029' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    static void AppendEscaped(StringBuilder b, char c)
    {
        switch (c)
        {
            case '\\': b.Append("\\\\"); break;
            case '\t': b.Append("\\t"); break;
            case '\n': b.Append("\\n"); break;
            case '\r': b.Append("\\r"); break;
            default:
                if (c <= '\xFF' && char.IsControl(c)) b.Append(CultureInfo.InvariantCulture, $"\\x{(int)c:X2}");
                else if (NeedsEscape(c)) b.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
                else b.Append(c);
                break;
        }
    }
}
