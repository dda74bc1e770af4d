/*
 * Checks two decisions made from outside strings: which addresses AppIdentity hands to its opener,
 * and which language Locales.Parse derives from a locale name. The address test passes in a
 * recording opener, so a refusal shows both as a false result and as nothing recorded.
 */
using Leverage.Engine.Platform;

namespace Leverage.Engine.Tests.Core;

public class PlatformTests
{
    /// <summary>
    /// The refused addresses include well-formed ones with other schemes, a bare path, a host
    /// without a scheme and something shaped like a command-line option.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/store?id=1", true)]
    [InlineData("http://example.com", true)]
    [InlineData("HTTPS://EXAMPLE.COM/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("market://details?id=game", false)]
    [InlineData("example.com", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void OpenAddress_opens_only_http_and_https(string address, bool opened)
    {
        var opener = new RecordingOpener();
        var app = new AppIdentity(opener: opener);
        Assert.Equal(opened, app.OpenAddress(address));
        Assert.Equal(opened ? 1 : 0, opener.Opened.Count);
        // The upper-case address passes this check too, because Uri lower-cases the scheme.
        if (opened) Assert.StartsWith("http", opener.Opened[0].AbsoluteUri);
    }

    /// <summary>
    /// Encoding suffixes, @ modifiers and surrounding spaces must not matter, and - and _ are
    /// equal. For Chinese the script outranks the region: zh_HK is Traditional, but zh-Hans-HK is
    /// Simplified; zh alone stays undivided. C and POSIX count as English, while an unrecognised
    /// code such as xx gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("ja", SystemLanguage.Japanese)]
    [InlineData("ja_JP.UTF-8", SystemLanguage.Japanese)]
    [InlineData("en", SystemLanguage.English)]
    [InlineData("en_GB.UTF-8", SystemLanguage.English)]
    [InlineData("C", SystemLanguage.English)]
    [InlineData("C.UTF-8", SystemLanguage.English)]
    [InlineData("POSIX", SystemLanguage.English)]
    [InlineData("", SystemLanguage.English)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_CN.GB18030", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-HK", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_HK.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("fr_FR.UTF-8", SystemLanguage.French)]
    [InlineData("de_DE@euro", SystemLanguage.German)]
    [InlineData(" ko_KR ", SystemLanguage.Korean)]
    [InlineData("xx_YY", SystemLanguage.Unknown)]
    public void Locale_names_map_to_languages(string locale, SystemLanguage expected) =>
        Assert.Equal(expected, Locales.Parse(locale));
}
