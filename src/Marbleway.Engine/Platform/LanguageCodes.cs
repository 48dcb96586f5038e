/*
 * Turns a culture name, POSIX locale name or typed language choice into one enum value.
 * FromCultureName does the central work: it has Normalise strip and unify the name, then looks up
 * the first subtag, with Chinese split further by script or region. TryParse tries enum names
 * before falling back to it, and FromEnvironment picks which name to hand over. Nothing here
 * throws on an unknown name; it comes back as Unknown.
 */
using System.Globalization;

namespace Marbleway.Engine;

/// <summary>Maps culture names ("ru-RU", "zh-Hant", POSIX "de_DE.UTF-8") to <see cref="SystemLanguage"/>.</summary>
public static class LanguageCodes
{
    /// <summary>
    /// Keyed by the first subtag alone, ignoring case, so "pt-BR" and "PT" both find "pt". Several
    /// codes may share one language, as "no", "nb" and "nn" do.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> ByCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["zh"] = SystemLanguage.Chinese, ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish,
        ["nl"] = SystemLanguage.Dutch, ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian,
        ["fo"] = SystemLanguage.Faroese, ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German, ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian, ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian,
        ["it"] = SystemLanguage.Italian, ["ja"] = SystemLanguage.Japanese, ["ko"] = SystemLanguage.Korean,
        ["lv"] = SystemLanguage.Latvian, ["lt"] = SystemLanguage.Lithuanian, ["no"] = SystemLanguage.Norwegian,
        ["nb"] = SystemLanguage.Norwegian, ["nn"] = SystemLanguage.Norwegian, ["pl"] = SystemLanguage.Polish,
        ["pt"] = SystemLanguage.Portuguese, ["ro"] = SystemLanguage.Romanian, ["ru"] = SystemLanguage.Russian,
        ["sh"] = SystemLanguage.SerboCroatian, ["sr"] = SystemLanguage.SerboCroatian, ["hr"] = SystemLanguage.SerboCroatian,
        ["bs"] = SystemLanguage.SerboCroatian, ["sk"] = SystemLanguage.Slovak, ["sl"] = SystemLanguage.Slovenian,
        ["es"] = SystemLanguage.Spanish, ["sv"] = SystemLanguage.Swedish, ["th"] = SystemLanguage.Thai,
        ["tr"] = SystemLanguage.Turkish, ["uk"] = SystemLanguage.Ukrainian, ["vi"] = SystemLanguage.Vietnamese,
        ["iw"] = SystemLanguage.Hebrew, ["in"] = SystemLanguage.Indonesian,
    };

    /// <summary>
    /// The language of a culture or POSIX locale name; "C", "POSIX" and the empty name are
    /// English (the untranslated default), anything unrecognised is Unknown.
    /// </summary>
    public static SystemLanguage FromCultureName(string? name)
    {
        var n = Normalise(name);
        // This test is case-sensitive and runs after normalising, so "C.UTF-8" becomes "C" and
        // gives English, while "c" goes on to the table and gives Unknown.
        if (n.Length == 0 || n is "C" or "POSIX") return SystemLanguage.English;
        var parts = n.Split('-');
        if (parts[0].Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            // The first subtag that matches decides, so "zh-Hans-HK" is Simplified although HK
            // alone means Traditional.
            foreach (var part in parts.Skip(1))
            {
                switch (part.ToUpperInvariant())
                {
                    case "HANS" or "CN" or "SG" or "CHS":
                        return SystemLanguage.ChineseSimplified;
                    case "HANT" or "TW" or "HK" or "MO" or "CHT":
                        return SystemLanguage.ChineseTraditional;
                }
            }
            return SystemLanguage.Chinese;
        }
        return ByCode.TryGetValue(parts[0], out var lang) ? lang : SystemLanguage.Unknown;
    }

    /// <summary>Reads a --lang value: an enum name ("Russian") or a culture name ("ru", "zh-Hant").</summary>
    public static bool TryParse(string? text, out SystemLanguage language)
    {
        language = SystemLanguage.Unknown;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        // Enum.TryParse also accepts numbers, so the letter check keeps text such as "5" from
        // passing as a language.
        if (char.IsAsciiLetter(text[0]) && Enum.TryParse(text, ignoreCase: true, out language) && Enum.IsDefined(language)) return true;
        language = FromCultureName(text);
        // FromCultureName gives English for an empty name; the length check rejects text like
        // ".UTF-8" that normalises to nothing.
        return language != SystemLanguage.Unknown && Normalise(text).Length > 0;
    }

    /// <summary>The language of the UI culture, or of LC_ALL / LC_MESSAGES / LANG when the culture is invariant.</summary>
    internal static SystemLanguage FromEnvironment(CultureInfo uiCulture, Func<string, string?> getEnv)
    {
        // The invariant culture has an empty name, and only then are the variables read.
        if (!string.IsNullOrEmpty(uiCulture.Name)) return FromCultureName(uiCulture.Name);
        foreach (var variable in (string[])["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var value = getEnv(variable);
            // The first non-empty variable settles it, even when its language is Unknown; later
            // ones are not tried.
            if (!string.IsNullOrEmpty(value)) return FromCultureName(value);
        }
        return SystemLanguage.English;
    }

    // "de_DE.UTF-8@euro" -> "de-DE"; "zh_TW" -> "zh-TW".
    private static string Normalise(string? name)
    {
        var n = (name ?? "").Trim();
        var cut = n.IndexOfAny(['.', '@']);
        if (cut >= 0) n = n[..cut];
        return n.Replace('_', '-');
    }
}
