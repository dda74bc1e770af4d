using Leverage.Engine.Scenes;
using Leverage.Engine.UI;

namespace Leverage.Game.Localize;

/// <summary>
/// Sits on a text element: before its first frame it looks its key up in the keyword table and replaces the
/// element's text with the text of the chosen language, in a face that has that language's glyphs. It converts
/// once; a later language change does not update it.
/// </summary>
public sealed class TextConverter : Component
{
    /// <summary>The key looked up in the keyword table (compared exactly).</summary>
    public string key = "";

    /// <summary>The language used; overwritten with <see cref="LocalizeSetting.languageIndex"/> before the first frame.</summary>
    public LocalizeSetting.LanguageIndex languageIndex;

    /// <summary>The text this converter set, or null while it has set none (no table, or no row for the key).</summary>
    public string? ConvertedText { get; private set; }

    protected override void BeforeFirstFrame()
    {
        // The scene is expected to carry a LocalizeSetting; without one the element keeps its scene text.
        var setting = LocalizeSetting.Instance;
        if (setting is null) return;
        languageIndex = setting.languageIndex;
        // A table whose header has no column for the language (damaged, with a warning at load) has no text for it:
        // the element keeps its scene text, as for a key the table lacks.
        if (setting.keywordTextAsset is { } table && (int)languageIndex >= KeywordTable.HeaderLanguages(table.Text)) return;
        var texts = LocalizeSetting.GetKeyword(key, setting.keywordTextAsset);
        if (texts is null) return;
        string text = texts[(int)languageIndex];
        ConvertedText = text;
        var font = FontFor(languageIndex);
        var widget = GetComponent<Text>();
        if (widget is not null)
        {
            widget.Value = text;
            widget.Font = font;
        }
        // Both are set when an object carries both widgets.
        var mesh = GetComponent<TextMesh>();
        if (mesh is not null)
        {
            mesh.Value = text;
            mesh.Font = font;
        }
    }

    /// <summary>
    /// The shipped face for a language: Japanese and Simplified Chinese each in their own glyph forms (the same
    /// hanzi and kanji are drawn differently), English in the Latin of the default face.
    /// </summary>
    public static Font FontFor(LocalizeSetting.LanguageIndex language) =>
        FontLibrary.ForLanguage(LocalizeSetting.LanguageDic.TryGetValue(language, out var entry) ? entry.systemLanguage : Engine.Platform.SystemLanguage.English);
}
