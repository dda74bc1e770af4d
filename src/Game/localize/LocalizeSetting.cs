using Leverage.Engine.Platform;
using Leverage.Engine.Resources;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Localize;

/// <summary>
/// The scene's single localization manager. When created it chooses the language, from the system language or as
/// set in the scene, and it answers keyword lookups in the keyword table: one row per key, one column per language.
/// </summary>
public sealed partial class LocalizeSetting : Component
{
    /// <summary>The languages of the game; the values are also the column order of the keyword table.</summary>
    public enum LanguageIndex
    {
        JP = 0,
        EN = 1,
        ZH_CN = 2,
    }

    /// <summary>How <see cref="languageIndex"/> is chosen.</summary>
    public enum LocalizeType
    {
        /// <summary>From the system language when the component is created.</summary>
        Auto = 0,
        /// <summary>As set in the scene.</summary>
        Manual = 1,
    }

    /// <summary>One language: its index, its own name and the system language that selects it.</summary>
    public sealed class LanguageClass
    {
        public LanguageIndex languageIndex;
        public string languageName = "";
        public SystemLanguage systemLanguage;
    }

    /// <summary>The number of languages, the number of text columns every looked-up row has at least.</summary>
    public static readonly int LanguageCount = Enum.GetValues<LanguageIndex>().Length;

    /// <summary>
    /// The languages the game has, by index. Traditional Chinese and the plain Chinese value have no entry on
    /// purpose: the game has no Traditional texts, and those devices read English.
    /// </summary>
    public static readonly IReadOnlyDictionary<LanguageIndex, LanguageClass> LanguageDic = new Dictionary<LanguageIndex, LanguageClass>
    {
        [LanguageIndex.JP] = new() { languageIndex = LanguageIndex.JP, languageName = "日本語", systemLanguage = SystemLanguage.Japanese },
        [LanguageIndex.EN] = new() { languageIndex = LanguageIndex.EN, languageName = "English", systemLanguage = SystemLanguage.English },
        [LanguageIndex.ZH_CN] = new() { languageIndex = LanguageIndex.ZH_CN, languageName = "简体字", systemLanguage = SystemLanguage.ChineseSimplified },
    };

    public LocalizeType localizeType;

    /// <summary>The chosen language: as set in the scene for <see cref="LocalizeType.Manual"/>, computed at creation for <see cref="LocalizeType.Auto"/>.</summary>
    public LanguageIndex languageIndex;

    /// <summary>The keyword table (header "KEY,JP,EN,ZH_CN", then one key and three texts per line).</summary>
    public TextAsset? keywordTextAsset;

    /// <summary>The registered instance; with none registered, the first active one in the current scene.</summary>
    public static LocalizeSetting? Instance => Singleton<LocalizeSetting>.Get();

    protected override void Created()
    {
        if (!Singleton<LocalizeSetting>.Register(this)) return;
        ChooseLanguage();
        CheckTable();
    }

    /// <summary>
    /// Checks the keyword table once, as it is loaded: a damaged table is reported in one warning that names the file
    /// and the first faulty line, rather than showing up as texts that silently vanish.
    /// </summary>
    void CheckTable()
    {
        if (keywordTextAsset is null) return;
        int languages = KeywordTable.HeaderLanguages(keywordTextAsset.Text);
        var problems = KeywordTable.Check(keywordTextAsset.Text);
        if (problems.Count == 0) return;
        var first = problems[0];
        string more = problems.Count > 1 ? $" ({problems.Count - 1} more faulty line(s); leverage text check lists them)" : "";
        string fallback = languages < LanguageCount
            ? $"; texts in {string.Join(", ", Enum.GetValues<LanguageIndex>().Skip(languages))} keep the scene's own text"
            : "";
        Log.Warn($"the keyword table {keywordTextAsset.Source}:{first.Line}: {first.Problem.TrimEnd('.')}{more}{fallback}.");
    }

    protected override void Destroyed() => Singleton<LocalizeSetting>.Unregister(this);

    void ChooseLanguage()
    {
        if (localizeType == LocalizeType.Manual) return;
        var device = Scene.App.SystemLanguage;
        languageIndex = LanguageIndex.EN;
        for (int i = 0; i < LanguageCount; i++)
        {
            if (LanguageDic.TryGetValue((LanguageIndex)i, out var language) && language.systemLanguage == device)
                languageIndex = (LanguageIndex)i;
        }
    }

    /// <summary>
    /// The texts of the first row of <paramref name="textAsset"/> whose key is exactly <paramref name="key"/>, in
    /// language order and at least one per language (missing ones are empty); null when there is no table or no
    /// such row. Fields after the last language stay in the result.
    /// </summary>
    public static string[]? GetKeyword(string key, TextAsset? textAsset)
    {
        if (textAsset is null) return null;
        using var reader = new StringReader(textAsset.Text);
        return FindRow(key, reader);
    }

    /// <summary>The lookup of <see cref="GetKeyword"/> over any reader of table text.</summary>
    internal static string[]? FindRow(string key, TextReader reader)
    {
        while (reader.ReadLine() is { } line)
        {
            // Compare the key field before splitting: most lines are not the one asked for.
            int comma = line.IndexOf(',');
            var field0 = comma < 0 ? line.AsSpan() : line.AsSpan(0, comma);
            if (!field0.SequenceEqual(key)) continue;
            return TextsOf(line.Split(','));
        }
        return null;
    }

    /// <summary>A row's fields without the key, padded with empty texts up to one per language.</summary>
    internal static string[] TextsOf(string[] fields)
    {
        var texts = new string[Math.Max(fields.Length - 1, LanguageCount)];
        for (int i = 0; i < texts.Length; i++) texts[i] = i + 1 < fields.Length ? fields[i + 1] : "";
        return texts;
    }
}
