namespace Leverage.Engine.Platform;

/// <summary>The language of the system, as far as the game distinguishes languages.</summary>
public enum SystemLanguage
{
    Unknown,
    English,
    Japanese,
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    French,
    German,
    Spanish,
    Italian,
    Portuguese,
    Russian,
    Korean,
}

/// <summary>Reads the system language from a locale name such as <c>ja_JP.UTF-8</c>, <c>zh-Hans</c> or <c>zh_TW</c>.</summary>
public static class Locales
{
    /// <summary>The language of the environment's locale: LC_ALL, then LC_MESSAGES, then LANG; English when none is set.</summary>
    public static SystemLanguage FromEnvironment()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrWhiteSpace(value)) return Parse(value);
        }
        return SystemLanguage.English;
    }

    /// <summary>
    /// The language of a locale name. "C" and "POSIX" are English; a bare "zh" is Chinese; Hans, CN and SG are
    /// Simplified, Hant, TW, HK and MO Traditional; an unrecognised language is <see cref="SystemLanguage.Unknown"/>.
    /// </summary>
    public static SystemLanguage Parse(string locale)
    {
        string s = locale.Trim();
        int cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0) s = s[..cut];
        if (s.Length == 0 || s is "C" or "POSIX") return SystemLanguage.English;
        var parts = s.Split('-', '_');
        string lang = parts[0].ToLowerInvariant();
        if (lang == "zh")
        {
            for (int i = 1; i < parts.Length; i++)
            {
                switch (parts[i].ToUpperInvariant())
                {
                    case "HANS" or "CN" or "SG": return SystemLanguage.ChineseSimplified;
                    case "HANT" or "TW" or "HK" or "MO": return SystemLanguage.ChineseTraditional;
                }
            }
            return SystemLanguage.Chinese;
        }
        return lang switch
        {
            "en" => SystemLanguage.English,
            "ja" => SystemLanguage.Japanese,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "es" => SystemLanguage.Spanish,
            "it" => SystemLanguage.Italian,
            "pt" => SystemLanguage.Portuguese,
            "ru" => SystemLanguage.Russian,
            "ko" => SystemLanguage.Korean,
            _ => SystemLanguage.Unknown,
        };
    }
}
