/*
 * Checks how LocalizeSetting chooses its language from the device and which languages it offers.
 * Each test builds a LocalizeFixture, which fills the setting's fields on a held object and then
 * releases it, so the choice is already made when the constructor returns and languageIndex can be
 * read without running a frame. Only the text of a converter is read after a frame.
 */
using Leverage.Engine.Platform;
using Leverage.Game.Localize;
using static Leverage.Game.Localize.LocalizeSetting;

namespace Leverage.Game.Tests.Localize;

public sealed class LanguageChoiceTests
{
    /// <summary>
    /// Names such as zh_CN.UTF-8 and tags such as zh-Hans must give the same answer. The script or
    /// region decides for Chinese: zh_TW, zh-Hant and a bare zh fall to EN.
    /// </summary>
    [Theory]
    [InlineData("ja_JP.UTF-8", LanguageIndex.JP)]
    [InlineData("fr_FR.UTF-8", LanguageIndex.EN)]
    [InlineData("zh_TW.UTF-8", LanguageIndex.EN)]
    [InlineData("zh-Hant", LanguageIndex.EN)]
    [InlineData("zh_CN.UTF-8", LanguageIndex.ZH_CN)]
    [InlineData("zh-Hans", LanguageIndex.ZH_CN)]
    [InlineData("zh", LanguageIndex.EN)]
    [InlineData("en_US.UTF-8", LanguageIndex.EN)]
    [InlineData("C", LanguageIndex.EN)]
    [InlineData("ko_KR", LanguageIndex.EN)]
    [InlineData("xx_YY", LanguageIndex.EN)]
    public void The_language_follows_the_device_locale(string locale, LanguageIndex expected)
    {
        using var f = new LocalizeFixture(Locales.Parse(locale));
        Assert.Equal(expected, f.Setting.languageIndex);
    }

    [Theory]
    [InlineData(SystemLanguage.Japanese)]
    [InlineData(SystemLanguage.English)]
    [InlineData(SystemLanguage.French)]
    [InlineData(SystemLanguage.ChineseTraditional)]
    public void Manual_keeps_the_scene_language_on_every_device(SystemLanguage device)
    {
        // ZH_CN matches none of the listed devices and is not the fallback, so it can only come
        // from the manual field.
        using var f = new LocalizeFixture(device, type: LocalizeType.Manual, manual: LanguageIndex.ZH_CN);
        Assert.Equal(LanguageIndex.ZH_CN, f.Setting.languageIndex);
    }

    [Fact]
    public void Auto_overwrites_a_scene_language_with_english_on_an_unlisted_device()
    {
        // Starting from JP shows that EN was written, not merely left in place.
        using var f = new LocalizeFixture(SystemLanguage.German, type: LocalizeType.Auto, manual: LanguageIndex.JP);
        Assert.Equal(LanguageIndex.EN, f.Setting.languageIndex);
    }

    [Fact]
    public void Japanese_english_and_simplified_chinese_are_offered_each_named_in_its_own_language()
    {
        Assert.Equal(3, LanguageCount);
        // Sorted by key, so the check does not depend on the dictionary's enumeration order.
        Assert.Equal(
            [(LanguageIndex.JP, "日本語", SystemLanguage.Japanese), (LanguageIndex.EN, "English", SystemLanguage.English), (LanguageIndex.ZH_CN, "简体字", SystemLanguage.ChineseSimplified)],
            LanguageDic.OrderBy(e => e.Key).Select(e => (e.Value.languageIndex, e.Value.languageName, e.Value.systemLanguage)));
    }

    [Theory]
    [InlineData(SystemLanguage.Japanese, "日本語", "レベル")]
    [InlineData(SystemLanguage.English, "English", "Level")]
    [InlineData(SystemLanguage.ChineseSimplified, "简体字", "关卡")]
    public void A_device_in_an_offered_language_gets_that_language_and_its_column_of_the_shipped_table(SystemLanguage device, string name, string level)
    {
        using var f = new LocalizeFixture(device, KeywordAssets.LoadTable().Text);
        var converter = f.Converter("Level");
        f.Host.Run(1);
        Assert.Equal(name, LanguageDic[f.Setting.languageIndex].languageName);
        Assert.Equal(level, converter.ConvertedText);
    }

    [Fact]
    public void A_second_setting_destroys_its_own_object_and_instance_stays_the_first()
    {
        using var f = new LocalizeFixture(SystemLanguage.Japanese);
        var second = new Engine.Scenes.SceneObject("Second", f.Scene).AddComponent<LocalizeSetting>();
        // No frame is run: the second setting is already dead when AddComponent returns.
        Assert.False(second.IsAlive);
        Assert.Same(f.Setting, Instance);
        Assert.True(f.Setting.Object.SurvivesSceneChange);
    }
}
