namespace Leverage.Engine.Resources;

/// <summary>A text file under the resource folder (any file that is not YAML, for example a keyword table).</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text, string? source = null)
    {
        Name = name;
        Text = text;
        Source = source ?? name;
    }

    /// <summary>The file name without its extension.</summary>
    public string Name { get; }

    /// <summary>Where the text came from, for messages: the file relative to the resource folder ("Text/Keyword.csv").</summary>
    public string Source { get; }

    /// <summary>The whole file, decoded as UTF-8 (a byte-order mark is dropped).</summary>
    public string Text { get; }

    public override string ToString() => $"{Name} ({nameof(TextAsset)})";
}
