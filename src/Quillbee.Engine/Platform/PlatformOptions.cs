namespace Quillbee.Engine.Platform;

/// <summary>
/// The start-up choices the host takes from its command line: <c>--lang auto|en|cn</c>, <c>--data-dir</c>,
/// <c>--seed</c>, and the platform to stand in for. Null means "the system's own".
/// </summary>
public sealed record PlatformOptions
{
    public const string DEFAULT_PACKAGE_ID = "com.quillbee.game";

    public LanguageChoice Language { get; init; } = LanguageChoice.Auto;

    /// <summary>Where all of the player's files go (saves, log, analytics, caches) instead of the system's folders.</summary>
    public string? DataDir { get; init; }

    /// <summary>The log's folder inside <see cref="DataDir"/> when that is given and <see cref="StateDir"/> is not.</summary>
    public const string LOG_FOLDER = "logs";

    /// <summary>Where the log goes instead of the system's state folder (default: <see cref="LOG_FOLDER"/> in <see cref="DataDir"/> when given).</summary>
    public string? StateDir { get; init; }

    /// <summary>The platform the game's code should take itself to be on; desktop when null.</summary>
    public GamePlatform? Impersonate { get; init; }

    /// <summary>The seed of the runtime's random numbers; a fresh one (logged, so a run can be repeated) when null.</summary>
    public int? Seed { get; init; }

    public string PackageId { get; init; } = DEFAULT_PACKAGE_ID;

    /// <summary>Reads "auto", "en" or "cn" in any case.</summary>
    public static bool TryParseLanguage(string? text, out LanguageChoice choice)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "auto": choice = LanguageChoice.Auto; return true;
            case "en": choice = LanguageChoice.En; return true;
            case "cn": choice = LanguageChoice.Cn; return true;
            default: choice = LanguageChoice.Auto; return false;
        }
    }

    /// <summary>Reads "desktop", "android" or "ios" in any case.</summary>
    public static bool TryParsePlatform(string? text, out GamePlatform platform)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "desktop": platform = GamePlatform.Desktop; return true;
            case "android": platform = GamePlatform.Android; return true;
            case "ios": platform = GamePlatform.IOS; return true;
            default: platform = GamePlatform.Desktop; return false;
        }
    }
}
