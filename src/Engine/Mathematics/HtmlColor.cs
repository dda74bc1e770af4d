/*
 * Turns colour text into a Color without throwing on bad input. TryParse splits on the first
 * character: text without a leading # is looked up in the name table, and the rest is checked for
 * length and digits, then read as one number whose bits are cut into channels. The table is filled
 * once through FromRgb and only read afterwards.
 */
using System.Globalization;

namespace Leverage.Engine.Mathematics;

/// <summary>
/// Reads colours written the HTML way: "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" (hexadecimal digits of either
/// case), or one of the names below (any case).
/// </summary>
public static class HtmlColor
{
    /// <summary>
    /// The comparer makes lookups ignore case. Note that "green" is half-strength 0x008000, while
    /// full green is "lime".
    /// </summary>
    static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = FromRgb(0xFF0000),
        ["cyan"] = FromRgb(0x00FFFF),
        ["blue"] = FromRgb(0x0000FF),
        ["darkblue"] = FromRgb(0x0000A0),
        ["lightblue"] = FromRgb(0xADD8E6),
        ["purple"] = FromRgb(0x800080),
        ["yellow"] = FromRgb(0xFFFF00),
        ["lime"] = FromRgb(0x00FF00),
        ["fuchsia"] = FromRgb(0xFF00FF),
        ["white"] = FromRgb(0xFFFFFF),
        ["silver"] = FromRgb(0xC0C0C0),
        ["grey"] = FromRgb(0x808080),
        ["gray"] = FromRgb(0x808080),
        ["black"] = FromRgb(0x000000),
        ["orange"] = FromRgb(0xFFA500),
        ["brown"] = FromRgb(0xA52A2A),
        ["maroon"] = FromRgb(0x800000),
        ["green"] = FromRgb(0x008000),
        ["olive"] = FromRgb(0x808000),
        ["navy"] = FromRgb(0x000080),
        ["teal"] = FromRgb(0x008080),
        ["aqua"] = FromRgb(0x00FFFF),
        ["magenta"] = FromRgb(0xFF00FF),
    };

    /// <summary>The colour that <paramref name="text"/> names; false (and transparent black) when it names none.</summary>
    public static bool TryParse(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text)) return false;
        // Nothing is trimmed, so " red" fails; a miss leaves color at its default.
        if (text[0] != '#') return Names.TryGetValue(text, out color);
        var digits = text.AsSpan(1);
        if (digits.Length is not (3 or 4 or 6 or 8)) return false;
        // Checked first because uint.Parse would throw on a non-hexadecimal character; with at
        // most eight digits the value cannot overflow a uint.
        foreach (char c in digits)
            if (!char.IsAsciiHexDigit(c)) return false;
        uint v = uint.Parse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        switch (digits.Length)
        {
            case 3:
                // "#F80" reads as 0xF80, giving digits F, 8, 0 and so bytes 255, 136, 0.
                color = Color.FromBytes(Short(v >> 8), Short(v >> 4), Short(v));
                return true;
            case 4:
                color = Color.FromBytes(Short(v >> 12), Short(v >> 8), Short(v >> 4), Short(v));
                return true;
            case 6:
                color = Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            default:
                // Alpha sits in the lowest byte: "#FF000080" is red with alpha 128.
                color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
        }
    }

    // One hexadecimal digit stands for itself repeated: F is FF, 8 is 88.
    static byte Short(uint v) => (byte)((v & 0xF) * 17);

    static Color FromRgb(uint rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}
