/*
 * Pins three SystemFunc conversions with tables of input and expected output: text to a base-62
 * integer, seconds to an hours.minutes number, and HTML colour text to a Color. Bad input is part
 * of each contract where it can occur, and gives a fixed value instead of an exception.
 */
using Leverage.Engine.Mathematics;
using Leverage.Game.Toolkit;

namespace Leverage.Game.Tests.Toolkit;

public class ConversionTests
{
    /// <summary>
    /// The digits run A–Z, a–z, 0–9, so "ba" is 27 · 62 + 26 = 1700. An unknown character counts as
    /// −1 and the sum goes on: "B-" is 62 − 1 = 61. For "999999", 56800235583 less 13 · 2^32 leaves
    /// 965660735.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("A", 0)]
    [InlineData("B", 1)]
    [InlineData("BA", 62)]
    [InlineData("ba", 1700)]
    [InlineData("ZZ", 1575)]
    [InlineData("9", 61)]
    [InlineData("Hello", 110728754)]
    [InlineData("-", -1)]
    [InlineData("é", -1)]
    [InlineData("B-", 61)]
    [InlineData("99999", 916132831)]
    [InlineData("999999", 965660735)] // 62^6 − 1 has already wrapped once
    [InlineData("9999999", -258576513)]
    public void Base62_digits_accumulate_with_32_bit_wrap_around(string text, int expected) =>
        Assert.Equal(expected, SystemFunc.StringToDecimal(text));

    /// <summary>
    /// Seconds are dropped, not rounded, towards zero for negatives too: 3725 s is 1 h 2 min 5 s,
    /// hence 1.02. Hours run on past a day.
    /// </summary>
    [Theory]
    [InlineData(3725f, 1.02f)]
    [InlineData(59f, 0f)]
    [InlineData(86399f, 23.59f)]
    [InlineData(7199.9f, 1.59f)]
    [InlineData(-3725f, -1.02f)]
    [InlineData(0f, 0f)]
    [InlineData(3600f, 1f)]
    [InlineData(90061f, 25.01f)]
    [InlineData(-59f, 0f)]
    public void CalculateTime_gives_hours_before_the_point_and_minutes_after_it(float seconds, float expected) =>
        Assert.Equal(expected, SystemFunc.CalculateTime(seconds), 5);

    /// <summary>
    /// Short forms double each digit, so the final 8 of "#0f08" is 0x88. "#+12345" has a valid
    /// length, yet its sign must be refused.
    /// </summary>
    public static TheoryData<string?, Color> Colours() => new()
    {
        { "#FF0000", new Color(1, 0, 0, 1) },
        { "#00ff0080", Color.FromBytes(0, 255, 0, 128) },
        { "#f00", new Color(1, 0, 0, 1) },
        { "#0f08", Color.FromBytes(0, 255, 0, 0x88) },
        { "#123456", Color.FromBytes(0x12, 0x34, 0x56) },
        { "red", new Color(1, 0, 0, 1) },
        { "Lime", new Color(0, 1, 0, 1) },
        { "grey", Color.FromBytes(128, 128, 128) },
        { "lightblue", Color.FromBytes(0xAD, 0xD8, 0xE6) },
        { "", new Color(0, 0, 0, 0) },
        { null, new Color(0, 0, 0, 0) },
        { "FF0000", new Color(0, 0, 0, 0) },
        { "#12345", new Color(0, 0, 0, 0) },
        { "#GGGGGG", new Color(0, 0, 0, 0) },
        { "#+12345", new Color(0, 0, 0, 0) },
        { "#", new Color(0, 0, 0, 0) },
        { "chartreuse-ish", new Color(0, 0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void ColorConvert_reads_html_notation_and_names_and_gives_transparent_black_otherwise(string? text, Color expected) =>
        Assert.Equal(expected, SystemFunc.ColorConvert(text));
}
