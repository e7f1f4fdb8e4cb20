namespace Quillbee.Engine.Platform;

/// <summary>Reads the system language from a POSIX locale ("zh_TW.UTF-8") or a culture name ("zh-Hant-HK").</summary>
public static class Locale
{
    /// <summary>
    /// The locale that decides the language of messages: on Linux the first set of LC_ALL, LC_MESSAGES and LANG,
    /// in the order the C library itself uses; elsewhere the user-interface culture.
    /// </summary>
    public static string SystemLocale(PlatformEnvironment environment)
    {
        if (environment.Os == HostOs.Linux)
            return environment.Get("LC_ALL") ?? environment.Get("LC_MESSAGES") ?? environment.Get("LANG") ?? "C";
        return environment.CultureName;
    }

    /// <summary>The language of <paramref name="locale"/>; the C locale and an empty one count as English.</summary>
    public static OsLanguage LanguageOf(string locale)
    {
        var parts = Split(locale);
        if (parts.Length == 0) return OsLanguage.English;
        var language = parts[0].ToLowerInvariant();
        switch (language)
        {
            case "c" or "posix" or "en":
                return OsLanguage.English;
            case "zh":
                break;
            default:
                return OsLanguage.Other;
        }
        for (var i = 1; i < parts.Length; i++)
        {
            switch (parts[i].ToUpperInvariant())
            {
                case "HANS" or "CHS" or "CN" or "SG" or "MY":
                    return OsLanguage.ChineseSimplified;
                case "HANT" or "CHT" or "TW" or "HK" or "MO":
                    return OsLanguage.ChineseTraditional;
            }
        }
        return OsLanguage.Chinese;
    }

    /// <summary>
    /// The locale as a BCP 47 tag: "zh_TW.UTF-8" gives "zh-TW", "zh-CHS" gives "zh-Hans"; the C locale gives "en".
    /// </summary>
    public static string ToLanguageTag(string locale)
    {
        var parts = Split(locale);
        if (parts.Length == 0) return "en";
        var language = parts[0].ToLowerInvariant();
        if (language is "c" or "posix") return "en";
        var tag = new List<string> { language };
        for (var i = 1; i < parts.Length; i++)
        {
            var p = parts[i];
            tag.Add(p.ToUpperInvariant() switch
            {
                "CHS" => "Hans",
                "CHT" => "Hant",
                _ when p.Length == 4 => char.ToUpperInvariant(p[0]) + p[1..].ToLowerInvariant(),
                _ => p.ToUpperInvariant(),
            });
        }
        return string.Join('-', tag);
    }

    /// <summary>Language, script and region of a locale, without its code set ("UTF-8") or modifier ("@euro").</summary>
    private static string[] Split(string locale)
    {
        var end = locale.IndexOfAny(['.', '@']);
        var core = end < 0 ? locale : locale[..end];
        return core.Split(['_', '-'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }
}
