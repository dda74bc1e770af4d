/*
 * Checks which folder AssetRoot.Locate picks for the assets and what its error says when it picks
 * none. Layout builds a temporary tree holding the program's folder, a checkout above it and a
 * separate folder for the variable; each test then calls Locate with the program's path and a
 * variable value and compares the path or the message. The value goes in as an argument, so the
 * tests do not set the process environment.
 */
using Leverage.Engine.Resources;
using Leverage.Engine.Tests.Storage;

namespace Leverage.Engine.Tests.Resources;

/// <summary>
/// Where the assets are found: beside the program (a published or installed game), then the folder that
/// LEVERAGE_ASSETS names, then the checkout above the program; anything else is one line naming every place.
/// </summary>
public sealed class AssetRootTests
{
    // root/checkout/assets            the checkout's assets
    // root/checkout/out/game          the program's folder (with assets/ beside it when "beside" is set up)
    // root/elsewhere/assets           a folder for LEVERAGE_ASSETS
    static (TempDir Root, string Program, string Checkout, string Elsewhere) Layout(bool beside, bool checkout)
    {
        var root = new TempDir();
        string program = Path.Combine(root.Path, "checkout", "out", "game");
        Directory.CreateDirectory(program);
        string checkoutAssets = Path.Combine(root.Path, "checkout", "assets");
        // The Resources subfolder is what makes a folder count as assets, so it is created too.
        // With checkout false the path is still returned, but nothing exists there.
        if (checkout) Directory.CreateDirectory(Path.Combine(checkoutAssets, "Resources"));
        if (beside) Directory.CreateDirectory(Path.Combine(program, "assets", "Resources"));
        string elsewhere = Path.Combine(root.Path, "elsewhere", "assets");
        Directory.CreateDirectory(Path.Combine(elsewhere, "Resources"));
        return (root, program, checkoutAssets, elsewhere);
    }

    public static TheoryData<bool, bool, bool, string> Found => new()
    {
        // beside, variable set, checkout: which one is used
        { true, true, true, "beside" },
        { true, false, false, "beside" },
        { false, true, true, "variable" },
        { false, false, true, "checkout" },
    };

    [Theory]
    [MemberData(nameof(Found))]
    public void The_first_place_that_holds_assets_is_used(bool beside, bool variable, bool checkout, string expected)
    {
        var (root, program, checkoutAssets, elsewhere) = Layout(beside, checkout);
        // Layout hands over the temporary tree undisposed, so the test disposes it when it ends,
        // passed or failed.
        using var _ = root;
        string found = AssetRoot.Locate(program, variable ? elsewhere : null);
        string want = expected switch
        {
            "beside" => Path.Combine(program, "assets"),
            "variable" => elsewhere,
            _ => checkoutAssets,
        };
        Assert.Equal(want, found);
    }

    [Fact]
    public void With_assets_nowhere_one_line_names_every_place_looked_at()
    {
        var (root, program, _, _) = Layout(beside: false, checkout: false);
        using var _ = root;
        // A variable of only blanks counts as not set, so the search goes on and the message says
        // so instead of naming the blanks.
        var e = Assert.Throws<DirectoryNotFoundException>(() => AssetRoot.Locate(program, "  "));
        Assert.DoesNotContain('\n', e.Message);
        Assert.Contains(Path.Combine(program, "assets"), e.Message, StringComparison.Ordinal);
        Assert.Contains("LEVERAGE_ASSETS (not set)", e.Message, StringComparison.Ordinal);
        Assert.Contains($"above {program}", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("missing", "which is not a folder")]
    [InlineData("empty", "which holds no Resources folder")]
    public void A_variable_naming_no_assets_is_an_error_even_with_a_checkout(string what, string reason)
    {
        var (root, program, _, _) = Layout(beside: false, checkout: true);
        using var _ = root;
        string named = Path.Combine(root.Path, what);
        // The missing case leaves the path uncreated and the empty case creates it without
        // Resources, which gives the two reasons. The checkout does hold assets, so falling
        // through to it would make Locate return and the Throws fail.
        if (what == "empty") Directory.CreateDirectory(named);
        var e = Assert.Throws<DirectoryNotFoundException>(() => AssetRoot.Locate(program, named));
        Assert.DoesNotContain('\n', e.Message);
        Assert.Contains($"LEVERAGE_ASSETS names {named}, {reason}", e.Message, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(program, "assets"), e.Message, StringComparison.Ordinal);
    }
}
