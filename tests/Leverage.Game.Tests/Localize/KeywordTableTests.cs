/*
 * Checks the shipped keyword table and the fault reports for damaged ones. The shipped table must
 * parse, load by its resource path, hold the same keys as the converters of the built scene, and
 * find its glyphs in the face of each language. For damaged strings, Parse throws a
 * KeywordTableException carrying the line and the fault, while Check returns the problems as a
 * list. Both are stricter than GetKeyword, which reads short and overlong rows without complaint.
 */
using Leverage.Game.Localize;
using static Leverage.Game.Localize.LocalizeSetting;

namespace Leverage.Game.Tests.Localize;

public sealed class KeywordTableTests
{
    /// <summary>The keys the main scene's text converters use; each must have a row with all three texts.</summary>
    public static TheoryData<string> SceneKeys => new() { "TapToStart", "Level", "Skip", "Clear", "AnotherGame", "HowTo" };

    [Fact]
    public void The_shipped_table_passes_the_shape_check_under_the_header_of_the_table_format()
    {
        // Parse throws on a fault, so returning at all proves the shape; NotEmpty then rules out a
        // table with a header and no rows.
        var rows = KeywordTable.Parse(KeywordAssets.LoadTable().Text, KeywordAssets.TablePath);
        Assert.NotEmpty(rows);
        Assert.Equal("KEY,JP,EN,ZH_CN", KeywordTable.Header);
    }

    [Fact]
    public void A_scene_loads_the_table_by_its_resource_path()
    {
        using var scene = new Engine.Scenes.Scene();
        var asset = scene.Resources.Load<Engine.Resources.TextAsset>(KeywordAssets.TableResource);
        Assert.Equal(KeywordAssets.LoadTable().Text, asset.Text);
        Assert.Equal(["レベル", "Level", "关卡"], GetKeyword("Level", asset)!);
    }

    [Theory]
    [MemberData(nameof(SceneKeys))]
    public void Every_scene_key_has_its_three_texts(string key)
    {
        var texts = GetKeyword(key, KeywordAssets.LoadTable());
        Assert.NotNull(texts);
        Assert.Equal(3, texts.Length);
        Assert.All(texts, t => Assert.False(string.IsNullOrWhiteSpace(t)));
    }

    [Fact]
    public void The_table_holds_exactly_the_keys_of_the_main_scene_converters()
    {
        using var scene = Game.Boot.GameScene.Build(new Game.Boot.GameSceneOptions());
        // Instance is static and is expected to be set by Build, so it has to be read after the
        // scene is built.
        var setting = Instance;
        Assert.NotNull(setting);
        Assert.Equal(KeywordAssets.LoadTable().Text, setting.keywordTextAsset?.Text);
        // The comparison runs both ways: Missing would name converter keys without a row, Unused
        // rows without a converter. A key added to or removed from only one side fails here.
        var report = setting.ImportText(System.IO.Path.Combine(Engine.Resources.AssetRoot.Resources, KeywordAssets.TablePath));
        Assert.Empty(report.Missing);
        Assert.Empty(report.Unused);
    }

    [Fact]
    public void The_start_hint_reads_naturally_in_each_language()
    {
        Assert.Equal(["画面をタップしてスタート", "Tap to start", "点击屏幕开始"], GetKeyword("TapToStart", KeywordAssets.LoadTable())!);
    }

    [Theory]
    [InlineData("", 1, "the table is empty")]
    [InlineData("KEY,JP,EN", 1, "header")]
    [InlineData("key,JP,EN,ZH_CN", 1, "header")]
    [InlineData("KEY,EN,JP,ZH_CN\nA,a,あ,啊", 1, "header")] // the columns are read by position: another order is refused
    [InlineData("KEY,JP,EN,ZH_CN\nA,あ,a,啊\nB,い,b", 3, "found 3 field(s)")]
    [InlineData("KEY,JP,EN,ZH_CN\nA,あ,a,啊,extra", 2, "found 5 field(s)")]
    [InlineData("KEY,JP,EN,ZH_CN\nA,あ,a,啊\n\nB,い,b,比", 3, "found 1 field(s)")]
    [InlineData("KEY,JP,EN,ZH_CN\nA,あ,,啊", 2, "EN text of \"A\" is empty")]
    [InlineData("KEY,JP,EN,ZH_CN\nA ,あ,a,啊", 2, "blanks at its ends")]
    [InlineData("KEY,JP,EN,ZH_CN\n,あ,a,啊", 2, "empty")]
    [InlineData("KEY,JP,EN,ZH_CN\r\nA,あ,a,啊\r\nB,い,b,比\r\nA,う,c,次", 4, "already on line 2")]
    public void A_malformed_table_names_the_line_and_the_fault(string text, int line, string fault)
    {
        var e = Assert.Throws<KeywordTableException>(() => KeywordTable.Parse(text, "Bad.csv"));
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"Bad.csv:{line}: ", e.Message);
        Assert.Contains(fault, e.Message);
    }

    /// <summary>What a spreadsheet, a careless paste or a broken copy leaves in a table, and the words that name it.</summary>
    public static TheoryData<string, int, string> Damage() => new()
    {
        { "KEY,JP,EN,ZH_CN\nA,あ,\"a,啊", 2, "unmatched double quote" },
        { "KEY,JP,EN,ZH_CN\nA,あ,\"a\",啊", 2, "quoted field" },
        { "KEY,JP,EN,ZH_CN\nA,あ,a,啊\n\uFEFFKEY,JP,EN,ZH_CN", 3, "byte-order mark at column 1" },
        { "\uFEFF\uFEFFKEY,JP,EN,ZH_CN\nA,あ,a,啊", 1, "header" },
        { "KEY,JP,EN,ZH_CN\nA,あ,a\0,啊", 2, "control character (\\x00) at column 6" },
        { "KEY,JP,EN,ZH_CN\nA,あ,\u001b[2Ja,啊", 2, "control character (\\x1B)" },
        { "KEY,JP,EN,ZH_CN\nA,あ," + new string('x', 50_000) + ",啊", 2, "the EN text of \"A\" is 50,000 characters long" },
        { "KEY,JP,EN,ZH_CN\nA,あ," + new string('x', 5_000_000) + ",啊", 1, "a keyword table is at most 1,048,576" },
        { "KEY,JP,EN,ZH_CN\n" + new string('k', 2000) + ",あ,a,啊", 2, "the key is 2,000 characters long" },
        { "KEY,JP,EN,ZH_CN\n" + string.Concat(Enumerable.Repeat("K,あ,a,啊\n", 200_000)), 1, "a keyword table is at most" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damage_a_table_should_never_hold_is_named_at_its_line(string text, int line, string fault)
    {
        var e = Assert.Throws<KeywordTableException>(() => KeywordTable.Parse(text, "Bad.csv"));
        Assert.Equal(line, e.Line);
        Assert.Contains(fault, e.Message);
        // A message that quoted the 2,000-character key in full would already break this bound.
        Assert.True(e.Message.Length < 300, "the message quotes a short excerpt at most");
        // Check must agree with Parse on the line and the fault, and list that line only once.
        var problem = Assert.Single(KeywordTable.Check(text), p => p.Line == line);
        Assert.Contains(fault, problem.Problem);
    }

    [Fact]
    public void The_check_lists_every_faulty_line_once()
    {
        var problems = KeywordTable.Check("KEY,JP,EN\nA,あ,a,啊\nB,い\nA,う,c,次\nC,え,\"e,得");
        Assert.Equal([1, 3, 4, 5], problems.Select(p => p.Line));
    }

    [Fact]
    public void A_byte_order_mark_before_the_header_is_accepted()
    {
        // One mark at the very start is dropped before the header is compared. Two marks, or one
        // on a later line, are faults, as the Damage rows show.
        var rows = KeywordTable.Parse("\uFEFFKEY,JP,EN,ZH_CN\nA,あ,a,啊", "Marked.csv");
        Assert.Equal("A", Assert.Single(rows).Key);
    }

    [Fact]
    public void Every_text_of_the_table_has_its_glyphs_in_the_face_of_its_language()
    {
        // Gaps are gathered and asserted together at the end, so one run names them all instead of
        // stopping at the first.
        var missing = new List<string>();
        foreach (var (key, texts) in KeywordTable.Parse(KeywordAssets.LoadTable().Text, KeywordAssets.TablePath))
        {
            // A row's texts stand in the order of LanguageIndex, so i picks the text and, cast,
            // the language whose face must cover it. Reordering either one would test texts
            // against the wrong face.
            for (int i = 0; i < LanguageCount; i++)
            {
                var font = TextConverter.FontFor((LanguageIndex)i);
                string lacking = font.Missing(texts[i]);
                if (lacking.Length > 0) missing.Add($"{key} {(LanguageIndex)i} \"{texts[i]}\": {font.Name} lacks \"{lacking}\"");
            }
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void The_coverage_check_catches_a_glyph_the_faces_lack()
    {
        // A Traditional-only character and a rare one: neither subset has them.
        Assert.NotEqual("", TextConverter.FontFor(LanguageIndex.ZH_CN).Missing("過關"));
        // This character takes two UTF-16 units, so the case also covers a surrogate pair.
        Assert.NotEqual("", TextConverter.FontFor(LanguageIndex.JP).Missing("𠮷"));
    }
}
