using Leverage.Engine.Resources;

namespace Leverage.Game.Localize;

/// <summary>Where the game's keyword table lives, and loading it.</summary>
public static class KeywordAssets
{
    /// <summary>The resource path of the keyword table; a scene names it as <c>keywordTextAsset: {resource: Text/Keyword}</c>.</summary>
    public const string TableResource = "Text/Keyword";

    /// <summary>The keyword table's file, relative to <see cref="AssetRoot.Resources"/>.</summary>
    public const string TablePath = TableResource + ".csv";

    /// <summary>
    /// The shipped keyword table read straight from the assets folder, for tools and tests that have no scene;
    /// a scene loads it through its resources.
    /// </summary>
    public static TextAsset LoadTable() =>
        new("Keyword", File.ReadAllText(Path.Combine(AssetRoot.Resources, TablePath)), TablePath);
}
