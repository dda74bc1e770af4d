using Leverage.Engine.Resources;

namespace Leverage.Game.Localize;

/// <summary>Where the game's keyword table lives, and loading it.</summary>
public static class KeywordAssets
{
    /// <summary>The keyword table's file, relative to <see cref="AssetRoot.Resources"/>.</summary>
    public const string TablePath = "Text/Keyword.csv";

    /// <summary>The game's keyword table as a text asset (a byte-order mark, if the file has one, is dropped).</summary>
    public static KeywordTextAsset LoadTable() =>
        new("Keyword", File.ReadAllText(Path.Combine(AssetRoot.Resources, TablePath)));
}
