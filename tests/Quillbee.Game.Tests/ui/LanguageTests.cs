/*
 * Boots the game under a chosen system language and reads captions on the title, settings, level
 * select and a level's start overlay, then searches whole scene trees for labels filled in for one
 * language only. Both tests drive the game through ScreenRig and wait for the "UI" scene before
 * they touch it.
 */
using Quillbee.Core;
using Quillbee.Engine.Scenes;
using Quillbee.Engine.UI;

namespace Quillbee.Game.Tests.UI;

public sealed class LanguageTests
{
    [Theory]
    [InlineData("en-GB", "Play", "Settings", "Choose a level", "Tap to start")]
    [InlineData("zh-CN", "开始", "设置", "选择关卡", "点击开始")]
    [InlineData("zh-Hant-TW", "开始", "设置", "选择关卡", "点击开始")]
    public void Every_screen_speaks_the_system_language(string tag, string play, string settings, string select, string start)
    {
        var rig = ScreenRig.Start(language: tag);
        rig.WaitFor("UI");
        rig.Tap("Canvas/Title/Settings");
        Assert.Equal(play, rig.Text("Canvas/Title/PlayCaption"));
        Assert.Equal(settings, rig.Text("Canvas/Settings/Frame/Title"));
        rig.Tap("Canvas/Settings/Frame/Close");

        rig.Tap("Canvas/Title/Play");
        Assert.Equal(select, rig.Text("Canvas/LevelSelect/Frame/Title"));

        rig.StartLevel(0);
        Assert.Equal(start, rig.Text($"{ScreenRig.SHELL}/Start/Caption"));
    }

    [Fact]
    public void Every_translated_label_has_both_languages()
    {
        var rig = ScreenRig.Start();
        rig.WaitFor("UI");
        var missing = new List<string>();
        void Check(Scene scene)
        {
            // The two emptiness checks differ only when exactly one string is filled, so a label
            // with neither passes. Inactive objects are included because closed panels are merely
            // hidden.
            foreach (var root in scene.Roots)
            foreach (var a in root.GetComponentsInChildren<TextLangeAdapter>(includeInactive: true))
                if (string.IsNullOrEmpty(a.m_enString) != string.IsNullOrEmpty(a.m_cnString)) missing.Add(a.SceneObject.Path);
        }
        Check(rig.Runtime.Scenes.Persistent);
        Check(rig.Content!);
        // Starting a level replaces the title as Content, so the next check reads a different
        // scene.
        rig.StartLevel(0);
        Check(rig.Content!);

        Assert.Empty(missing);
    }
}
