/*
 * Checks that BuildSettings.HttpsOnly returns an https address unchanged and an empty string for
 * http, file, plain path and empty settings, and that the build's own store page address starts
 * with https.
 */
using Leverage.Game.Flow;

namespace Leverage.Game.Tests.Flow;

public class BuildSettingsTests
{
    [Theory]
    [InlineData("https://example.org/store", "https://example.org/store")]
    [InlineData("http://example.org/store", "")]
    [InlineData("file:///etc/passwd", "")]
    [InlineData("/usr/bin/xterm", "")]
    [InlineData("", "")]
    public void The_store_page_must_be_an_https_address(string setting, string used) =>
        Assert.Equal(used, BuildSettings.HttpsOnly(setting));

    [Fact]
    public void The_build_sets_an_https_store_page() =>
        Assert.StartsWith("https://", BuildSettings.StorePageAddress);
}
