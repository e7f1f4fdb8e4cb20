/*
 * Checks how App settles its display language: from the system language tag while the scene value
 * is AUTO, and from the scene value otherwise. Create builds a bare headless runtime with a fixed
 * tag and one App; the tests then read the App itself or go through its static members, which
 * follow the App made last.
 */
using Quillbee.Core;
using Quillbee.Engine;

namespace Quillbee.Game.Tests.Core;

public sealed class AppTests
{
    private sealed class FixedLanguage(string tag) : ISystemLanguage
    {
        public string LanguageTag => tag;
    }

    private static App Create(string systemLanguage, App.Languages inScene = App.Languages.AUTO)
    {
        var host = new HeadlessHost();
        host.Runtime.Services.Add<ISystemLanguage>(new FixedLanguage(systemLanguage));
        var obj = host.Runtime.CreateObject("App");
        // App is added while its object is inactive, so m_language holds the scene value before
        // activation, when the language is settled.
        obj.SetActive(false);
        var app = obj.AddComponent<App>();
        app.m_language = inScene;
        obj.SetActive(true);
        return app;
    }

    /// <summary>
    /// A tag that begins with "zh" in either letter case gives CN, Traditional Chinese included.
    /// "zu-ZA" shows that the first letter is not enough, and an empty tag falls back to EN.
    /// </summary>
    [Theory]
    [InlineData("zh", App.Languages.CN)]
    [InlineData("zh-CN", App.Languages.CN)]
    [InlineData("zh-Hans", App.Languages.CN)]
    [InlineData("zh-Hant-TW", App.Languages.CN)]
    [InlineData("ZH_tw.UTF-8", App.Languages.CN)]
    [InlineData("ja-JP", App.Languages.EN)]
    [InlineData("en-US", App.Languages.EN)]
    [InlineData("zu-ZA", App.Languages.EN)]
    [InlineData("", App.Languages.EN)]
    public void The_system_language_decides_the_display_language_on_creation(string tag, App.Languages expected)
    {
        var app = Create(tag);
        Assert.Same(app, App.instance);
        Assert.Equal(expected, app.Language);
    }

    [Theory]
    [InlineData(App.Languages.EN, "zh-CN")]
    [InlineData(App.Languages.CN, "en-US")]
    public void A_language_set_in_scene_data_is_kept_on_every_device(App.Languages inScene, string system)
    {
        Assert.Equal(inScene, Create(system, inScene).Language);
    }

    [Fact]
    public void GetStrWithLange_picks_the_text_of_the_display_language()
    {
        // The second Create below takes over as the App that the static call consults, so one pair
        // of texts gives first the Chinese and then the English one.
        Create("zh-TW");
        Assert.Equal("开始", App.GetStrWithLange("开始", "Start"));
        Create("fr-FR");
        Assert.Equal("Start", App.GetStrWithLange("开始", "Start"));
    }
}
