using System.Globalization;
using Quillbee.Engine;
using Quillbee.Engine.Platform;

namespace Quillbee.Core;

/// <summary>
/// The root component of the persistent scene and the game's one static access point: every screen and level
/// object reaches the game controller, the scene loader, the audio manager and the sound list through
/// <see cref="instance"/>. It fixes the display language once, on creation.
/// </summary>
public sealed class App : Component
{
    public enum Languages
    {
        AUTO = 0,
        EN = 1,
        CN = 2,
    }

    /// <summary>The live root; set on creation and never cleared.</summary>
    public static App instance { get; private set; } = null!;

    public Languages m_language = Languages.AUTO;
    public Game m_game = null!;
    public SceneLoader m_sceneLoader = null!;
    public AudioManager m_audioManager = null!;
    public AudioClipList m_audioList = null!;

    public Languages Language
    {
        get => m_language;
        set => m_language = value;
    }

    public Game game => m_game;
    public SceneLoader sceneLoader => m_sceneLoader;
    public AudioManager audioManager => m_audioManager;
    public AudioClipList audioList => m_audioList;

    protected override void OnCreate()
    {
        instance = this;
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
    }

    private static bool IsChinese(string languageTag) =>
        Locale.LanguageOf(languageTag) is OsLanguage.Chinese or OsLanguage.ChineseSimplified or OsLanguage.ChineseTraditional;

    public static string GetStrWithLange(string cnStr, string enStr) =>
        instance is { m_language: Languages.CN } ? cnStr : enStr;

    /// <summary>The game's logging hook; it writes nothing.</summary>
    public void Log(string msg) { }
}
