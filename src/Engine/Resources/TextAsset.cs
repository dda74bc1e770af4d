namespace Leverage.Engine.Resources;

/// <summary>A text file under the resource folder (any file that is not YAML, for example a keyword table).</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        Name = name;
        Text = text;
    }

    /// <summary>The file name without its extension.</summary>
    public string Name { get; }

    /// <summary>The whole file, decoded as UTF-8 (a byte-order mark is dropped).</summary>
    public string Text { get; }

    public override string ToString() => $"{Name} ({nameof(TextAsset)})";
}
