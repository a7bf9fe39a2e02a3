/*
 * Maps locale text to a SystemLanguage value, with FromLocaleName as the shared core. Detect takes
 * the current UI culture, or failing that the locale environment variables, and passes the name
 * there. Parse tries the text as an enum name first and as a locale second. A language outside the
 * table comes back as Unknown, which Parse turns into an exception and Detect returns as it is.
 */
using System.Globalization;

namespace Quillmere.Engine;

/// <summary>Turns a culture or locale name ("es-ES", "zh_TW.UTF-8") into the platform's device language.</summary>
public static class SystemLanguages
{
    /// <summary>
    /// Several codes may share a language: "iw" and "in" are the older codes of Hebrew and
    /// Indonesian. Chinese is absent because FromLocaleName settles "zh" before it looks here.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> ByIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish, ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian, ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French, ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew, ["iw"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian, ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian,
        ["in"] = SystemLanguage.Indonesian, ["it"] = SystemLanguage.Italian, ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean, ["lv"] = SystemLanguage.Latvian, ["lt"] = SystemLanguage.Lithuanian,
        ["nb"] = SystemLanguage.Norwegian, ["nn"] = SystemLanguage.Norwegian, ["no"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish, ["pt"] = SystemLanguage.Portuguese, ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian, ["sr"] = SystemLanguage.SerboCroatian, ["hr"] = SystemLanguage.SerboCroatian,
        ["bs"] = SystemLanguage.SerboCroatian, ["sh"] = SystemLanguage.SerboCroatian, ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian, ["es"] = SystemLanguage.Spanish, ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai, ["tr"] = SystemLanguage.Turkish, ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese, ["hi"] = SystemLanguage.Hindi,
    };

    /// <summary>
    /// Script or region parts that select traditional characters, matched in any position after the
    /// language code.
    /// </summary>
    private static readonly HashSet<string> TraditionalChineseParts = new(StringComparer.OrdinalIgnoreCase) { "hant", "tw", "hk", "mo" };

    /// <summary>The language of a locale name; the C/POSIX locale and an empty name count as English.</summary>
    public static SystemLanguage FromLocaleName(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return SystemLanguage.English;
        // "zh_TW.UTF-8@variant" -> "zh", "TW"
        var name = locale.Split('.', '@')[0];
        // "C.UTF-8" has been cut to "C" by now, and text starting with a dot or @ leaves an empty
        // name.
        if (name is "C" or "POSIX" || name.Length == 0) return SystemLanguage.English;
        var parts = name.Split('-', '_');
        var code = parts[0];
        // "zh-Hant" and "zh_HK" give traditional; "zh-CN" and a bare "zh" give simplified.
        if (code.Equals("zh", StringComparison.OrdinalIgnoreCase))
            return parts.Skip(1).Any(TraditionalChineseParts.Contains) ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        // The region plays no part here, so "pt-BR" and "pt-PT" both give Portuguese.
        return ByIsoCode.TryGetValue(code, out var language) ? language : SystemLanguage.Unknown;
    }

    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        return FromLocaleName(culture.Name);
    }

    /// <summary>
    /// The device's language: the user interface culture, or the locale variables when the runtime
    /// only knows the invariant culture (containers, invariant globalisation).
    /// </summary>
    public static SystemLanguage Detect()
    {
        var culture = CultureInfo.CurrentUICulture;
        // The invariant culture's name is empty, and FromCulture would turn it into English before
        // the variables were looked at.
        if (!string.IsNullOrEmpty(culture.Name)) return FromCulture(culture);
        // Listed in POSIX order of precedence; the first one that isn't blank decides, even when
        // its language is Unknown.
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(variable);
            if (!string.IsNullOrWhiteSpace(value)) return FromLocaleName(value);
        }
        return SystemLanguage.English;
    }

    /// <summary>Reads a language given by name ("Spanish", any case) or by locale ("es-ES").</summary>
    public static SystemLanguage Parse(string text)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(text);
        var trimmed = text.Trim();
        // Enum.TryParse also accepts numbers as underlying values, so text of digits only is kept
        // from it and ends in the exception below.
        if (!trimmed.All(char.IsAsciiDigit) && Enum.TryParse<SystemLanguage>(trimmed, ignoreCase: true, out var named)) return named;
        var fromLocale = FromLocaleName(trimmed);
        if (fromLocale != SystemLanguage.Unknown) return fromLocale;
        throw new ArgumentException($"Unknown language \"{text}\": give a language name such as English or Spanish, or a locale such as es-ES.", nameof(text));
    }
}
