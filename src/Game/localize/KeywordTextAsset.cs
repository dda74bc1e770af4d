namespace Leverage.Game.Localize;

/// <summary>The text of a keyword table as loaded (interim holder until the engine's text asset is in).</summary>
public sealed class KeywordTextAsset(string name, string text)
{
    public string name { get; } = name;
    public string text { get; } = text;
}
