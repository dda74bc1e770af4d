using Leverage.Engine.Mathematics;

namespace Leverage.Game.Toolkit;

public partial class SystemFunc
{
    /// <summary>The base-62 digits in order of value: A-Z are 0-25, a-z 26-51, 0-9 52-61.</summary>
    public const string Base62Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>
    /// Reads <paramref name="text"/> as a base-62 number (<see cref="Base62Alphabet"/>). A character outside the
    /// alphabet counts as −1. The arithmetic is 32-bit and wraps on overflow, so six or more digits may wrap.
    /// </summary>
    public static int StringToDecimal(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int result = 0;
        foreach (char c in text) result = unchecked(result * 62 + Base62Digit(c));
        return result;
    }

    static int Base62Digit(char c) => c switch
    {
        >= 'A' and <= 'Z' => c - 'A',
        >= 'a' and <= 'z' => c - 'a' + 26,
        >= '0' and <= '9' => c - '0' + 52,
        _ => -1,
    };

    /// <summary>
    /// The colour that <paramref name="str"/> gives in HTML notation ("#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a
    /// colour name, see <see cref="HtmlColor"/>). Text that does not parse gives transparent black; the failure is
    /// not reported.
    /// </summary>
    public static Color ColorConvert(string? str)
    {
        HtmlColor.TryParse(str, out var color);
        return color;
    }

    /// <summary>
    /// Seconds as hours.minutes: whole hours before the point and whole minutes as hundredths after it (3725 s is
    /// 1.02); seconds are dropped and negative times keep their sign.
    /// </summary>
    public static float CalculateTime(float value)
    {
        int minutes = (int)(value % 3600f / 60f);
        int hours = (int)value / 3600;
        return minutes / 100f + hours;
    }
}
