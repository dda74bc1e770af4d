/*
 * Checks which characters the shipped faces cover, which face each language gets, and the files
 * and metrics behind them. The large character sets are not listed but decoded from the rows of
 * legacy double-byte code pages by DoubleByte, then passed to Missing, which must return an empty
 * string. Further tests hold Covers and Missing to agreeing answers and check that a font
 * collection is refused.
 */
using System.Text;
using Leverage.Engine.Platform;
using Leverage.Engine.UI;

namespace Leverage.Engine.Tests.UI;

public class FontTests
{
    /// <summary>
    /// Decodes each pair of a row byte and a cell byte from 0xA1 to 0xFE, 94 cells a row, and joins
    /// the characters that are really assigned.
    /// </summary>
    static string DoubleByte(int codePage, int firstRow, int lastRow)
    {
        // .NET does not offer these code pages until the provider is registered; without this
        // GetEncoding would throw. Registering it again on a later call does no harm.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        // Unassigned pairs decode to U+FFFD, which the loop filters out, where an exception
        // fallback would stop at the first gap.
        var encoding = Encoding.GetEncoding(codePage, EncoderFallback.ExceptionFallback, DecoderFallback.ReplacementFallback);
        var sb = new StringBuilder();
        for (int row = firstRow; row <= lastRow; row++)
            for (int cell = 0xA1; cell <= 0xFE; cell++)
            {
                string s = encoding.GetString([(byte)row, (byte)cell]);
                if (s.Length == 1 && s[0] != '\uFFFD' && s[0] > 0x7F && !char.IsSurrogate(s[0]) && s[0] is < '\uE000' or > '\uF8FF') sb.Append(s); // GBK puts private-use characters in GB 2312's gaps
            }
        return sb.ToString();
    }

    [Fact]
    public void The_Japanese_face_covers_every_level_one_kanji_and_the_kana()
    {
        string kanji = DoubleByte(51932, 0xB0, 0xCF); // EUC-JP rows 16-47
        // 32 rows of 94 cells give 3008 pairs, of which 2965 are assigned. The count guards the
        // helper: were it to return too little, the coverage check below would prove little.
        Assert.Equal(2965, kanji.Length);
        Assert.Equal("", FontLibrary.Japanese.Missing(kanji));
        Assert.Equal("", FontLibrary.Japanese.Missing(DoubleByte(51932, 0xA4, 0xA5))); // hiragana, katakana
    }

    [Fact]
    public void The_Simplified_Chinese_face_covers_every_level_one_hanzi()
    {
        string hanzi = DoubleByte(936, 0xB0, 0xD7); // GB 2312 rows 16-55
        // 40 rows make 3760 pairs, and five of them are unassigned.
        Assert.Equal(3755, hanzi.Length);
        Assert.Equal("", FontLibrary.SimplifiedChinese.Missing(hanzi));
    }

    /// <summary>
    /// The mixed texts need each East Asian face to hold characters of the other language too, and
    /// the last row shows that line breaks and tabs do not count as missing.
    /// </summary>
    [Theory]
    [InlineData("Level 12: Tap to start! (0-9) ¥€ ©", SystemLanguage.English)]
    [InlineData("タップしてスタート。振動：オン／オフ「ＯＫ」", SystemLanguage.Japanese)]
    [InlineData("点击开始游戏，振动：开／关。", SystemLanguage.ChineseSimplified)]
    [InlineData("日本語 English 简体字", SystemLanguage.Japanese)]
    [InlineData("日本語 English 简体字", SystemLanguage.ChineseSimplified)]
    [InlineData("Line one\nline two\r\n\ttabbed", SystemLanguage.French)]
    public void Shipped_faces_cover_the_texts_of_their_languages(string text, SystemLanguage language)
    {
        Assert.True(FontLibrary.Covers(text, language), FontLibrary.ForLanguage(language).Missing(text));
    }

    /// <summary>
    /// One uncovered character is enough to fail a whole text, as in the row that mixes Latin
    /// letters with a single Hangul syllable.
    /// </summary>
    [Theory]
    [InlineData("鬱", SystemLanguage.Japanese)]        // JIS level 2
    [InlineData("\U0002000B", SystemLanguage.Japanese)] // outside the BMP
    [InlineData("龘", SystemLanguage.ChineseSimplified)]
    [InlineData("한국어", SystemLanguage.Japanese)]     // Hangul is not shipped
    [InlineData("Tap 한", SystemLanguage.English)]
    public void Covers_is_false_for_a_character_outside_the_subset(string text, SystemLanguage language)
    {
        Assert.False(FontLibrary.Covers(text, language));
        Assert.NotEqual("", FontLibrary.ForLanguage(language).Missing(text));
    }

    /// <summary>
    /// Chinese without a stated script falls to the simplified face, while English and Unknown
    /// share the Japanese one.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Japanese, FontLibrary.JapaneseFile)]
    [InlineData(SystemLanguage.ChineseSimplified, FontLibrary.SimplifiedChineseFile)]
    [InlineData(SystemLanguage.Chinese, FontLibrary.SimplifiedChineseFile)]
    [InlineData(SystemLanguage.English, FontLibrary.JapaneseFile)]
    [InlineData(SystemLanguage.Unknown, FontLibrary.JapaneseFile)]
    public void Each_language_gets_its_face(SystemLanguage language, string file)
    {
        Assert.Equal(file, Path.GetFileName(FontLibrary.ForLanguage(language).Path));
    }

    [Fact]
    public void The_faces_are_separate_files_with_the_same_metrics_and_a_licence_beside_them()
    {
        Assert.NotSame(FontLibrary.Japanese, FontLibrary.SimplifiedChinese);
        Assert.True(File.Exists(Path.Combine(FontLibrary.Folder, "OFL.txt")));
        Assert.Empty(Directory.GetFiles(FontLibrary.Folder, "*.ttc"));
        Assert.Equal(1f, FontLibrary.Japanese.LineHeightPerEm, 3); // a line is one em: the font size is the line pitch
        Assert.InRange(FontLibrary.Japanese.RasterSizePerEm, 1.2f, 1.6f);
        foreach (var file in Directory.GetFiles(FontLibrary.Folder, "*.otf"))
            Assert.InRange(new FileInfo(file).Length, 100_000, 4_000_000);
    }

    [Fact]
    public void A_collection_is_refused_with_a_message_that_says_why()
    {
        string path = Path.Combine(Path.GetTempPath(), $"leverage-{Guid.NewGuid():N}.ttc");
        // The leading "ttcf" tag marks a font collection, so a few bytes are enough to reach the
        // refusal.
        File.WriteAllBytes(path, [(byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 0]);
        try
        {
            var e = Assert.Throws<InvalidDataException>(() => Font.Load(path));
            Assert.Contains(".ttc", e.Message);
        }
        finally
        {
            // Runs even when an assertion fails, so no file stays behind in the temp folder.
            File.Delete(path);
        }
    }
}
