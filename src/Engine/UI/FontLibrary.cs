using Leverage.Engine.Platform;
using Leverage.Engine.Resources;

namespace Leverage.Engine.UI;

/// <summary>
/// The fonts that ship with the game (assets/Fonts): Noto Sans CJK JP and SC subsets, each with Latin, digits,
/// punctuation, kana and the common kanji or hanzi, in each language's own glyph forms. Faces load on first use
/// and are shared.
/// </summary>
public static class FontLibrary
{
    public const string JapaneseFile = "NotoSansCJKjp-Subset.otf";
    public const string SimplifiedChineseFile = "NotoSansCJKsc-Subset.otf";

    static readonly Lazy<Font> JapaneseFace = new(() => Font.Load(System.IO.Path.Combine(Folder, JapaneseFile)));
    static readonly Lazy<Font> SimplifiedChineseFace = new(() => Font.Load(System.IO.Path.Combine(Folder, SimplifiedChineseFile)));

    /// <summary>The folder of the shipped fonts.</summary>
    public static string Folder => System.IO.Path.Combine(AssetRoot.Path, "Fonts");

    /// <summary>The Japanese face (Japanese glyph forms); also the face for Latin texts.</summary>
    public static Font Japanese => JapaneseFace.Value;

    /// <summary>The Simplified Chinese face (mainland glyph forms).</summary>
    public static Font SimplifiedChinese => SimplifiedChineseFace.Value;

    /// <summary>The face a text uses when nothing else is set: the Japanese face, whose Latin serves every other language.</summary>
    public static Font Default => Japanese;

    /// <summary>The face for texts in a language: Simplified Chinese (and plain Chinese) get the SC face, everything else the JP face.</summary>
    public static Font ForLanguage(SystemLanguage language) => language switch
    {
        SystemLanguage.ChineseSimplified or SystemLanguage.Chinese => SimplifiedChinese,
        _ => Japanese,
    };

    /// <summary>True when the face for <paramref name="language"/> has every character of <paramref name="text"/>.</summary>
    public static bool Covers(string text, SystemLanguage language) => ForLanguage(language).Covers(text);
}
