/*
 * Runs the game headless for one frame with --lang and checks, on components of a scene the test
 * registers itself, which language index was chosen and which text the converter holds.
 */
using Leverage.Engine.Scenes;
using Leverage.Game.Localize;
using static Leverage.Game.Localize.LocalizeSetting;

namespace Leverage.App.Tests;

[Collection(CliCollection.Name)]
public sealed class LanguageSwitchTests : IDisposable
{
    readonly CliHarness _cli = new();

    public void Dispose() => _cli.Dispose();

    /// <summary>
    /// Of the two Chinese locales only zh-Hans gives ZH_CN; zh_TW.UTF-8 ends at EN, as French does.
    /// </summary>
    [Theory]
    [InlineData("ja", LanguageIndex.JP)]
    [InlineData("zh-Hans", LanguageIndex.ZH_CN)]
    [InlineData("zh_TW.UTF-8", LanguageIndex.EN)]
    [InlineData("fr_FR.UTF-8", LanguageIndex.EN)]
    public void Lang_overrides_the_system_language_before_the_language_is_chosen(string locale, LanguageIndex expected)
    {
        // Both are filled by the scene callback, so they can be read only after the run.
        LocalizeSetting? setting = null;
        TextConverter? converter = null;
        string name = TestScenes.Register(scene =>
        {
            var manager = new SceneObject("Localize", scene, held: true);
            setting = manager.AddComponent<LocalizeSetting>();
            setting.keywordTextAsset = KeywordAssets.LoadTable();
            manager.ReleaseHold();
            converter = new SceneObject("Hint", scene).AddComponent<TextConverter>();
            converter.key = "TapToStart";
        });
        int code = _cli.Run("--headless", "--frames", "1", "--data-dir", _cli.DataDir, "--scene", name, "--lang", locale);
        Assert.True(code == 0, _cli.Err);
        Assert.Equal(expected, setting!.languageIndex);
        // The enum's number indexes the keyword's texts, so its order must match theirs.
        Assert.Equal(GetKeyword("TapToStart", KeywordAssets.LoadTable())![(int)expected], converter!.ConvertedText);
    }
}
