/*
 * Checks keyword lookup at two levels with small in-memory tables. The first tests call GetKeyword
 * directly on a TextAsset and pin down how keys match rows and what a short or long row returns.
 * The later ones build a LocalizeFixture, attach converters and widgets, and run frames in which
 * the converters do their work. A converter converts once, so a widget and its scene text have to
 * be in place before the first Run.
 */
using Leverage.Engine.Platform;
using Leverage.Engine.Resources;
using Leverage.Engine.UI;
using static Leverage.Game.Localize.LocalizeSetting;

namespace Leverage.Game.Tests.Localize;

public sealed class KeywordLookupTests
{
    /// <summary>
    /// The rows are irregular and shared by many tests: OnlyJp has one text, Wide has five, the
    /// last row has an empty key, and Title occurs twice. The second Title must stay below the
    /// first, or the first-row-wins case expects the wrong texts.
    /// </summary>
    const string Table = "KEY,JP,EN,ZH_CN\nTitle,タイトル,Title,标题\nOnlyJp,だけ\nTitle,二番目,Second,第二\nWide,a,b,c,d,e\n,空,Empty,空白";

    static TextAsset Asset(string text) => new("Keyword", text);

    static void Has(string[] expected, string[]? actual)
    {
        Assert.NotNull(actual);
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// A result leaves out the key and is padded to three texts: OnlyJp has one field after its key
    /// and gives "だけ" and two empty strings, while Wide keeps its five. A null expectation means
    /// that no row matched.
    /// </summary>
    public static TheoryData<string, string[]?> Lookups => new()
    {
        { "Title", ["タイトル", "Title", "标题"] },
        // The first of two rows with one key wins.
        { "OnlyJp", ["だけ", "", ""] },
        // Fields after the last language stay in the result.
        { "Wide", ["a", "b", "c", "d", "e"] },
        // The header is an ordinary row.
        { "KEY", ["JP", "EN", "ZH_CN"] },
        // An empty key matches the row with an empty key field.
        { "", ["空", "Empty", "空白"] },
        // Keys compare exactly: letter case, blanks at either end, a prefix of a key.
        { "title", null },
        { "Title ", null },
        { " Title", null },
        { "Titl", null },
        { "Nowhere", null },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Keys_are_looked_up_exactly_and_the_first_row_wins(string key, string[]? expected)
    {
        Assert.Equal(expected, GetKeyword(key, Asset(Table)));
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r")]
    [InlineData("\r\n")]
    public void Each_line_terminator_ends_a_line(string terminator)
    {
        // The terminator also follows the last row, so looking up B shows that none of it leaks
        // into the last field: with "\r\n" the text must be "比", not "比\r".
        var table = string.Join(terminator, "KEY,JP,EN,ZH_CN", "A,あ,a,啊", "B,い,b,比") + terminator;
        Has(["い", "b", "比"], GetKeyword("B", Asset(table)));
        Has(["あ", "a", "啊"], GetKeyword("A", Asset(table)));
    }

    [Fact]
    public void No_table_gives_none()
    {
        Assert.Null(GetKeyword("Title", null));
    }

    [Fact]
    public void A_key_alone_gives_three_empty_texts()
    {
        // The row has no comma and the table ends without a line terminator, yet the key is found:
        // the result is three empty texts, not null.
        Has(["", "", ""], GetKeyword("Bare", Asset("KEY,JP,EN,ZH_CN\nBare")));
    }

    // Converters ---------------------------------------------------------------------------------

    [Theory]
    [InlineData(SystemLanguage.Japanese, "タイトル")]
    [InlineData(SystemLanguage.French, "Title")]
    [InlineData(SystemLanguage.ChineseTraditional, "Title")]
    [InlineData(SystemLanguage.ChineseSimplified, "标题")]
    public void A_converter_takes_the_text_of_the_device_language(SystemLanguage device, string expected)
    {
        // A device language without a column falls back to English. That includes
        // ChineseTraditional, which does not share the ZH_CN column.
        using var f = new LocalizeFixture(device, Table);
        var converter = f.Converter("Title");
        f.Host.Run(1);
        Assert.Equal(f.Setting.languageIndex, converter.languageIndex);
        Assert.Equal(expected, converter.ConvertedText);
    }

    [Fact]
    public void A_row_with_only_the_japanese_text_gives_english_devices_empty_text()
    {
        using var f = new LocalizeFixture(SystemLanguage.English, Table);
        var converter = f.Converter("OnlyJp");
        f.Host.Run(1);
        // An empty string means that the row was found but has no English text; null would mean
        // that nothing was found.
        Assert.Equal("", converter.ConvertedText);
    }

    [Fact]
    public void Manual_chinese_converts_to_chinese_on_a_japanese_device()
    {
        // Manual makes the given index win over the device language. On this Japanese device,
        // "タイトル" would show that the device had still decided.
        using var f = new LocalizeFixture(SystemLanguage.Japanese, Table, LocalizeType.Manual, LanguageIndex.ZH_CN);
        var converter = f.Converter("Title");
        f.Host.Run(1);
        Assert.Equal("标题", converter.ConvertedText);
    }

    [Theory]
    [InlineData("Nowhere", Table)]
    [InlineData("Title", null)]
    public void Without_a_row_or_a_table_the_converter_sets_nothing(string key, string? table)
    {
        using var f = new LocalizeFixture(SystemLanguage.English, table);
        var converter = f.Converter(key);
        f.Host.Run(1);
        Assert.Null(converter.ConvertedText);
        // The converter's language is EN even though the lookup found nothing; only its text stays
        // unset.
        Assert.Equal(LanguageIndex.EN, converter.languageIndex);
    }

    [Fact]
    public void Converters_convert_once_and_a_later_language_change_does_not_reach_them()
    {
        using var f = new LocalizeFixture(SystemLanguage.English, Table);
        var converter = f.Converter("Title");
        f.Host.Run(1);
        f.Setting.languageIndex = LanguageIndex.JP;
        f.Host.Run(2);
        Assert.Equal("Title", converter.ConvertedText);
        // Created inactive, this converter is passed over by the next frame. Once activated it
        // converts with the language set by then, JP, while the first one still holds its English
        // text.
        var late = f.Converter("Title", "Late", active: false);
        f.Host.Run(1);
        Assert.Null(late.ConvertedText);
        late.Object.SetActive(true);
        f.Host.Run(1);
        Assert.Equal("タイトル", late.ConvertedText);
    }

    // Text widgets -------------------------------------------------------------------------------

    [Theory]
    [InlineData(SystemLanguage.Japanese, "タイトル", FontLibrary.JapaneseFile)]
    [InlineData(SystemLanguage.English, "Title", FontLibrary.JapaneseFile)]
    [InlineData(SystemLanguage.ChineseSimplified, "标题", FontLibrary.SimplifiedChineseFile)]
    public void The_text_widget_gets_the_text_in_a_face_with_the_language_glyphs(SystemLanguage device, string expected, string fontFile)
    {
        using var f = new LocalizeFixture(device, Table);
        var widget = f.Converter("Title").Object.AddComponent<Text>();
        widget.Value = "scene text";
        f.Host.Run(1);
        Assert.Equal(expected, widget.Value);
        // Japanese and English share one face, and only ZH_CN resolves to another. The name shows
        // which face was picked; Covers then shows that it has the glyphs of the converted text.
        Assert.Equal(Path.GetFileNameWithoutExtension(fontFile), widget.ResolvedFont.Name);
        Assert.True(widget.ResolvedFont.Covers(expected));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_text_mesh_gets_the_same_text_and_face_alone_or_beside_a_text_widget(bool withText)
    {
        using var f = new LocalizeFixture(SystemLanguage.ChineseSimplified, Table);
        var obj = f.Converter("Title").Object;
        // With both components on one object, both must be converted: filling the text widget must
        // not keep the converter from reaching the mesh.
        var widget = withText ? obj.AddComponent<Text>() : null;
        var mesh = obj.AddComponent<TextMesh>();
        mesh.Value = "scene text";
        f.Host.Run(1);
        Assert.Equal("标题", mesh.Value);
        Assert.Same(FontLibrary.SimplifiedChinese, mesh.Font);
        if (widget is not null) Assert.Equal("标题", widget.Value);
    }

    [Fact]
    public void A_key_without_a_row_leaves_the_widget_text_and_face_as_the_scene_set_them()
    {
        using var f = new LocalizeFixture(SystemLanguage.ChineseSimplified, Table);
        var widget = f.Converter("Nowhere").Object.AddComponent<Text>();
        widget.Value = "scene text";
        f.Host.Run(1);
        Assert.Equal("scene text", widget.Value);
        // A failed lookup must leave the face alone as well as the text, so Font is still null
        // although the device language has a face of its own.
        Assert.Null(widget.Font);
    }

    [Fact]
    public void An_english_device_shows_the_empty_text_of_a_row_with_only_japanese()
    {
        using var f = new LocalizeFixture(SystemLanguage.English, Table);
        var widget = f.Converter("OnlyJp").Object.AddComponent<Text>();
        // The empty text overwrites the scene text here because the row exists and the header
        // names EN. A missing row, or a header without EN, leaves the scene text in place.
        widget.Value = "scene text";
        f.Host.Run(1);
        Assert.Equal("", widget.Value);
    }
}
