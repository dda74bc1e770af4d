using Leverage.Engine.Mathematics;
using YamlDotNet.Core;
using YamlDotNet.Serialization;
using YamlDotNet.Serialization.NamingConventions;

namespace Leverage.Engine.Platform.Ads;

/// <summary>How a house ad's artwork is drawn.</summary>
public enum HouseAdMotif
{
    Blocks,
    Rings,
    Orbit,
    Stripes,
}

/// <summary>One of the publisher's other games, as the ad stand-in shows it.</summary>
public sealed record HouseAd(string Name, string Tagline, HouseAdMotif Motif, Color Background, Color Accent, Color Secondary, Color Text);

/// <summary>The house ads the stand-in rotates through, read from <c>assets/Ads/house-ads.yaml</c>.</summary>
public sealed class HouseAdCatalogue
{
    /// <summary>Shown when no catalogue can be read, so that an ad never takes the game down.</summary>
    static readonly HouseAd Fallback = new("Leverage", "Vault, push and swing to the goal.", HouseAdMotif.Blocks,
        Color.FromBytes(0xBF, 0xD8, 0xE2), Color.FromBytes(0x5B, 0x6C, 0x7D), Color.FromBytes(0xE0, 0x7A, 0x5F), Color.FromBytes(0x3D, 0x40, 0x5B));

    static readonly Color DefaultInk = Color.FromBytes(0x3D, 0x40, 0x5B);

    HouseAdCatalogue(IReadOnlyList<HouseAd> ads, Color ink)
    {
        Ads = ads;
        Ink = ink;
    }

    public IReadOnlyList<HouseAd> Ads { get; }

    /// <summary>The house style's dark colour: the full-screen ads' close button and reward bar are drawn in it.</summary>
    public Color Ink { get; }

    public static HouseAdCatalogue BuiltIn { get; } = new([Fallback], DefaultInk);

    /// <summary>The catalogue in the game's assets folder.</summary>
    public static string DefaultPath => Path.Combine(Resources.AssetRoot.Path, "Ads", "house-ads.yaml");

    /// <summary>Reads a catalogue; a malformed file throws <see cref="FormatException"/> naming the file and the entry.</summary>
    public static HouseAdCatalogue Load(string path) => Parse(File.ReadAllText(path), path);

    public static HouseAdCatalogue Parse(string yaml, string source = "catalogue")
    {
        var deserializer = new DeserializerBuilder().WithNamingConvention(CamelCaseNamingConvention.Instance).Build();
        CatalogueFile? file;
        try
        {
            file = deserializer.Deserialize<CatalogueFile?>(yaml);
        }
        catch (YamlException e)
        {
            throw new FormatException($"{source}: {e.Message}", e);
        }
        if (file?.Ads is not { Count: > 0 } entries) throw new FormatException($"{source}: the catalogue lists no ads.");
        var ads = new List<HouseAd>(entries.Count);
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            string where = $"{source}: ad {i + 1}";
            if (string.IsNullOrWhiteSpace(e.Name)) throw new FormatException($"{where} has no name.");
            if (!Enum.TryParse(e.Motif, ignoreCase: true, out HouseAdMotif motif) || !Enum.IsDefined(motif))
                throw new FormatException($"{where} ({e.Name}): motif '{e.Motif}' is not one of {string.Join(", ", Enum.GetNames<HouseAdMotif>()).ToLowerInvariant()}.");
            ads.Add(new HouseAd(e.Name.Trim(), e.Tagline?.Trim() ?? "", motif,
                ReadColour(e.Background, where, "background"), ReadColour(e.Accent, where, "accent"),
                ReadColour(e.Secondary, where, "secondary"), ReadColour(e.Text, where, "text")));
        }
        var ink = file.Ink is null ? DefaultInk : ReadColour(file.Ink, source, "ink");
        return new HouseAdCatalogue(ads, ink);
    }

    /// <summary>The default catalogue, or the built-in ad and a reason when it cannot be read.</summary>
    public static HouseAdCatalogue LoadDefaultOrBuiltIn(out string? problem)
    {
        problem = null;
        try
        {
            return Load(DefaultPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            problem = e.Message;
            return BuiltIn;
        }
    }

    static Color ReadColour(string? text, string where, string field)
    {
        if (text is null || !Color.TryParseHex(text.Trim(), out var colour))
            throw new FormatException($"{where}: {field} '{text}' is not a colour like \"#RRGGBB\".");
        return colour;
    }

    sealed class CatalogueFile
    {
        public string? Ink { get; set; }

        public List<Entry>? Ads { get; set; }
    }

    sealed class Entry
    {
        public string? Name { get; set; }
        public string? Tagline { get; set; }
        public string? Motif { get; set; }
        public string? Background { get; set; }
        public string? Accent { get; set; }
        public string? Secondary { get; set; }
        public string? Text { get; set; }
    }
}
