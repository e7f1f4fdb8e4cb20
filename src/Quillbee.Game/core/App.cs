using System.Globalization;
using Quillbee.Engine;
using Quillbee.Engine.Settings;
using Quillbee.Engine.Platform;

namespace Quillbee.Core;

/// <summary>
/// The root component of the persistent scene and the game's one static access point: every screen and level
/// object reaches the game controller, the scene loader, the audio manager and the sound list through
/// <see cref="instance"/>. It decides the display language on creation (the player's saved choice first);
/// the options switch it while the game runs.
/// </summary>
public sealed class App : Component
{
    public enum Languages
    {
        AUTO = 0,
        EN = 1,
        CN = 2,
    }

    private static readonly RuntimeLocal<App> _instance = new();

    /// <summary>
    /// The live root of the running game (<see cref="Runtime.Current"/>): set on creation, never cleared. Each game
    /// in a process has its own.
    /// </summary>
    public static App instance => _instance.Value!;

    public Languages m_language = Languages.AUTO;
    public Game m_game = null!;
    public SceneLoader m_sceneLoader = null!;
    public AudioManager m_audioManager = null!;
    public AudioClipList m_audioList = null!;

    /// <summary>The display language; a change tells every shown text at once (<see cref="LanguageChanged"/>).</summary>
    public Languages Language
    {
        get => m_language;
        set
        {
            if (m_language == value) return;
            m_language = value;
            LanguageChanged?.Invoke();
        }
    }

    /// <summary>Raised after the language changed while the game runs.</summary>
    public event Action? LanguageChanged;

    /// <summary>The player's choice in the options: switched at once and kept for the next start.</summary>
    public void SwitchLanguage(Languages language)
    {
        if (language == Languages.AUTO) return;
        Runtime.Services.TryGet<ISettingsStore>()?.SetInt(PlayerOptions.KEY_LANGUAGE, (int)language);
        Language = language;
    }

    public Game game => m_game;
    public SceneLoader sceneLoader => m_sceneLoader;
    public AudioManager audioManager => m_audioManager;
    public AudioClipList audioList => m_audioList;

    protected override void OnCreate()
    {
        _instance.Set(Runtime, this);
        // A scene that names a language forces it on every device.
        if (m_language == Languages.AUTO) InitLanguage();
    }

    /// <summary>Chinese in any script or region gives <see cref="Languages.CN"/>, every other language <see cref="Languages.EN"/>.</summary>
    public void InitLanguage()
    {
        var services = Runtime.Services;
        bool chinese;
        if (services.TryGet<ISystemLanguage>() is { } host) chinese = IsChinese(host.LanguageTag);
        else if (services.TryGet<SystemQueries>() is { } queries) chinese = queries.IsChinese;
        else chinese = IsChinese(CultureInfo.CurrentUICulture.Name);
        m_language = chinese ? Languages.CN : Languages.EN;
        // The language the player chose in the options, unless this start was given one on its command line.
        var saved = services.TryGet<ISettingsStore>()?.GetInt(PlayerOptions.KEY_LANGUAGE);
        if (services.TryGet<SystemQueries>() is not { LanguageChosen: true } && saved is (int)Languages.EN or (int)Languages.CN)
            m_language = (Languages)saved.Value;
    }

    private static bool IsChinese(string languageTag) =>
        Locale.LanguageOf(languageTag) is OsLanguage.Chinese or OsLanguage.ChineseSimplified or OsLanguage.ChineseTraditional;

    public static string GetStrWithLange(string cnStr, string enStr) =>
        instance is { m_language: Languages.CN } ? cnStr : enStr;

    /// <summary>The game's logging hook; it writes nothing.</summary>
    public void Log(string msg) { }
}
