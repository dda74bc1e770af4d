/*
 * Feeds LocalizeFixture a table with only a Japanese column and checks both what a widget shows
 * after one frame and which warnings arrive while the fixture is built. A language whose column is
 * missing must keep the scene's own text, and the damage must come out as a single warning. The
 * shipped table goes through the same path and must produce none.
 */
using Leverage.Engine.Platform;
using Leverage.Engine.UI;
using Leverage.Game.Localize;

namespace Leverage.Game.Tests.Localize;

/// <summary>A damaged keyword table: found when it is loaded, named in a warning, and no text vanishes from the screen for it.</summary>
public sealed class DamagedTableTests
{
    const string OnlyJapanese = "KEY,JP\nTapToStart,画面をタップしてスタート\nSkip,スキップ";

    [Theory]
    [InlineData(SystemLanguage.English, "Tap to start")]
    [InlineData(SystemLanguage.ChineseSimplified, "Tap to start")]
    [InlineData(SystemLanguage.Japanese, "画面をタップしてスタート")]
    public void A_table_without_a_language_column_leaves_that_language_its_scene_text(SystemLanguage device, string shown)
    {
        using var f = new LocalizeFixture(device, OnlyJapanese);
        var widget = f.Converter("TapToStart").Object.AddComponent<Text>();
        widget.Value = "Tap to start";
        f.Host.Run(1);
        Assert.Equal(shown, widget.Value);
    }

    [Fact]
    public void Loading_a_damaged_table_warns_once_naming_the_file_and_line()
    {
        var warnings = new List<string>();
        using var f = new LocalizeFixture(SystemLanguage.English, OnlyJapanese, onWarning: warnings.Add);
        var warning = Assert.Single(warnings);
        Assert.StartsWith("the keyword table Keyword:1: the first line must be the header \"KEY,JP,EN,ZH_CN\"", warning);
        Assert.Contains("2 more faulty line(s)", warning);
        Assert.EndsWith("texts in EN, ZH_CN keep the scene's own text.", warning);
    }

    [Fact]
    public void A_sound_table_loads_without_a_word()
    {
        var warnings = new List<string>();
        using var f = new LocalizeFixture(SystemLanguage.English, KeywordAssets.LoadTable().Text, onWarning: warnings.Add);
        Assert.Empty(warnings);
    }
}
