namespace Quillbee.Engine.Platform;

/// <summary>
/// The system queries the game asks of its platform: language, platform, package identifier, data and state
/// folders, memory totals and the random seed. Built once at start-up and registered in the runtime's services;
/// every answer but the memory figures is fixed for the run.
/// </summary>
public sealed class SystemQueries
{
    public SystemQueries(PlatformOptions options, PlatformEnvironment environment, MemoryTotals? memory = null)
    {
        HostOs = environment.Os;
        LocaleName = Locale.SystemLocale(environment);
        Language = options.Language switch
        {
            LanguageChoice.En => OsLanguage.English,
            LanguageChoice.Cn => OsLanguage.ChineseSimplified,
            _ => Locale.LanguageOf(LocaleName),
        };
        LanguageTag = options.Language switch
        {
            LanguageChoice.En => "en",
            LanguageChoice.Cn => "zh-Hans",
            _ => Locale.ToLanguageTag(LocaleName),
        };
        LanguageChosen = options.Language != LanguageChoice.Auto;
        Platform = options.Impersonate ?? GamePlatform.Desktop;
        PackageId = string.IsNullOrWhiteSpace(options.PackageId) ? PlatformOptions.DEFAULT_PACKAGE_ID : options.PackageId.Trim();
        DataFolder = Path.GetFullPath(options.DataDir ?? AppFolders.DataFolder(environment));
        // A data folder of one's own takes all of the player's files, the log included, so that a portable copy or
        // a test run writes nothing in the user's folders.
        StateFolder = Path.GetFullPath(options.StateDir
            ?? (options.DataDir != null ? Path.Combine(DataFolder, PlatformOptions.LOG_FOLDER) : AppFolders.StateFolder(environment)));
        #pragma warning disable RS0030 // the seed of a run itself, drawn once when none was given
        Seed = options.Seed ?? Random.Shared.Next();
        #pragma warning restore RS0030
        Memory = memory ?? new MemoryTotals();
    }

    /// <summary>The system language, or the one forced by the language option.</summary>
    public OsLanguage Language { get; }

    /// <summary>The language was chosen for this run (on the command line) rather than taken from the system.</summary>
    public bool LanguageChosen { get; }

    /// <summary>True for Chinese of any script.</summary>
    public bool IsChinese => Language is OsLanguage.Chinese or OsLanguage.ChineseSimplified or OsLanguage.ChineseTraditional;

    /// <summary>The language as a BCP 47 tag ("zh-TW", "en-US"; "zh-Hans" and "en" when forced by the option).</summary>
    public string LanguageTag { get; }

    /// <summary>The locale the language was read from ("zh_TW.UTF-8", "en-US"), kept for the log.</summary>
    public string LocaleName { get; }

    /// <summary>The platform the game's code paths follow: desktop unless a phone is being impersonated.</summary>
    public GamePlatform Platform { get; }

    public bool IsImpersonating => Platform != GamePlatform.Desktop;

    public HostOs HostOs { get; }

    /// <summary>The app's package identifier; its last dot-separated part names the game in the cross-promotion catalogue.</summary>
    public string PackageId { get; }

    /// <summary>The persistent data folder: the settings file and the downloaded caches.</summary>
    public string DataFolder { get; }

    /// <summary>The folder of the log file.</summary>
    public string StateFolder { get; }

    /// <summary>The seed the host gives the runtime's random source.</summary>
    public int Seed { get; }

    public MemoryTotals Memory { get; }
}
