/*
 * Checks that house ad catalogues parse, that malformed ones are refused with a telling message,
 * and that their colours are readable on each other. The readability test covers both the shipped
 * file and the built-in catalogue, measuring colour pairs with the WCAG contrast helper at the
 * end.
 */
using Leverage.Engine.Platform.Ads;

namespace Leverage.Engine.Tests.Platform;

public sealed class HouseAdCatalogueTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_shipped_and_the_built_in_catalogue_read_and_every_ad_is_readable_on_its_background(bool shipped)
    {
        var catalogue = shipped ? HouseAdCatalogue.Load(HouseAdCatalogue.DefaultPath) : HouseAdCatalogue.BuiltIn;
        if (shipped) Assert.True(catalogue.Ads.Count >= 3);
        // A repeated name would make the distinct count smaller than the number of ads.
        Assert.Equal(catalogue.Ads.Count, catalogue.Ads.Select(a => a.Name).Distinct().Count());
        foreach (var ad in catalogue.Ads)
        {
            Assert.False(string.IsNullOrWhiteSpace(ad.Tagline), ad.Name);
            // WCAG contrast of at least 4.5 between the text and its background.
            Assert.True(Contrast(ad.Text, ad.Background) >= 4.5, $"{ad.Name}: text contrast {Contrast(ad.Text, ad.Background):F2}");
            // The call to action's bold label: at least 4.5 against its button too.
            var label = AdService.OnAccent(ad, catalogue.Ink);
            Assert.True(Contrast(label, ad.Accent) >= 4.5, $"{ad.Name}: call-to-action contrast {Contrast(label, ad.Accent):F2}");
        }
        // White countdowns and crosses stand on the ink.
        Assert.True(Contrast(Mathematics.Color.White, catalogue.Ink) >= 4.5, $"ink contrast {Contrast(Mathematics.Color.White, catalogue.Ink):F2}");
    }

    [Fact]
    public void A_catalogue_without_an_ink_takes_the_house_ink()
    {
        // This ad has no tagline either, which Parse accepts; the readability test is what demands
        // one from the shipped and built-in catalogues.
        var catalogue = HouseAdCatalogue.Parse("ads:\n  - { name: A, motif: rings, background: '#000000', accent: '#000000', secondary: '#000000', text: '#FFFFFF' }");
        Assert.Equal(HouseAdCatalogue.BuiltIn.Ink, catalogue.Ink);
        Assert.Equal(Mathematics.Color.FromBytes(0x10, 0x20, 0x30), HouseAdCatalogue.Parse("ink: '#102030'\n" + "ads:\n  - { name: A, motif: rings, background: '#000000', accent: '#000000', secondary: '#000000', text: '#FFFFFF' }").Ink);
    }

    [Theory]
    [InlineData("ads: []", "lists no ads")]
    [InlineData("ads:\n  - { name: A, motif: spirals, background: '#000000', accent: '#000000', secondary: '#000000', text: '#FFFFFF' }", "motif 'spirals'")]
    [InlineData("ads:\n  - { name: A, motif: rings, background: 'blue', accent: '#000000', secondary: '#000000', text: '#FFFFFF' }", "background 'blue'")]
    [InlineData("ads:\n  - { motif: rings }", "ad 1 has no name")]
    [InlineData("ink: dark\nads:\n  - { name: A, motif: rings, background: '#000000', accent: '#000000', secondary: '#000000', text: '#FFFFFF' }", "ink 'dark'")]
    [InlineData("ads: [ {", "t.yaml")]
    public void A_malformed_catalogue_names_what_is_wrong(string yaml, string expected)
    {
        // Assert.Throws accepts this exact type only, so broken YAML must surface as a
        // FormatException too. The name passed here is what that last case looks for in the
        // message.
        var e = Assert.Throws<FormatException>(() => HouseAdCatalogue.Parse(yaml, "t.yaml"));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    static double Contrast(Mathematics.Color a, Mathematics.Color b)
    {
        static double L(Mathematics.Color c)
        {
            // Undoes the sRGB curve for a channel between 0 and 1: 0.5 becomes ((0.5 + 0.055) /
            // 1.055)^2.4, about 0.21, while 0 and 1 stay as they are.
            static double Ch(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
            return 0.2126 * Ch(c.R) + 0.7152 * Ch(c.G) + 0.0722 * Ch(c.B);
        }
        double la = L(a), lb = L(b);
        // The lighter colour goes on top, so the argument order does not matter. The ratio runs
        // from 1 for equal luminance to 1.05 / 0.05 = 21 for white on black.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }
}
