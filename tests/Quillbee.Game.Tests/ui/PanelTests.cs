/*
 * Covers the settings switches, the help and tutorial page viewers, the back key and the quit
 * button. Most tests boot the game through ScreenRig, tap their way to a panel by its path and
 * then compare the panel's state with the settings store, the audio or the current scene. The
 * wrapping tutorial viewer is built by hand on a bare host instead, and its page methods are
 * called directly. Back presses go straight to the runtime's BackStack, each followed by a frame
 * before the result is read.
 */
using Quillbee.Engine.UI;
using Quillbee.UI;
using Quillbee.UI.Screens;
using Quillbee.UI.Widgets;

namespace Quillbee.Game.Tests.UI;

/// <summary>The settings switches, the two page viewers and the back key, on the title's and a level's panels.</summary>
public sealed class PanelTests
{
    private const string SETTINGS = "Canvas/Settings";

    [Theory]
    [InlineData("Music", "AudioManager_musicMute")]
    [InlineData("Sound", "AudioManager_EffectsMute")]
    public void A_switch_shows_the_stored_state_and_a_press_flips_it(string row, string key)
    {
        // A stored 1 means muted, so the switch has to come up on its "off" picture, frame 1.
        var rig = ScreenRig.Start(ScreenRig.Saved((key, 1)));
        rig.WaitFor("UI");
        rig.Tap("Canvas/Title/Settings");
        var sw = rig.Get<Clip>($"{SETTINGS}/Frame/{row}/Switch");
        Assert.Equal(1, sw.CurFrame);
        // The sprite's name follows from the row: "Music" gives "button_round_music_off".
        Assert.Equal("button_round_" + row.ToLowerInvariant() + "_off", rig.Get<Image>($"{SETTINGS}/Frame/{row}/Switch").Sprite!.Name);

        rig.Tap($"{SETTINGS}/Frame/{row}/Switch");
        // One press has to change three things together: the picture, the stored value and the
        // audio manager's flag.
        Assert.Equal(0, sw.CurFrame);
        Assert.Equal(0, rig.Store.GetInt(key));
        Assert.False(row == "Music" ? rig.App.audioManager.musicMute : rig.App.audioManager.effectsMute);

        rig.Tap($"{SETTINGS}/Frame/{row}/Switch");
        Assert.Equal(1, rig.Store.GetInt(key));
    }

    /// <summary>
    /// Both settings panels carry the back button: it closes the panel and sends "backTitleUI" (on which an open
    /// reward screen closes), and stays in the scene it was pressed in.
    /// </summary>
    [Fact]
    public void The_back_button_of_either_settings_panel_closes_it_and_sends_back_to_title()
    {
        var rig = ScreenRig.Start(ScreenRig.Saved(("alreadyTutorial", 1)));
        rig.WaitFor("UI");
        var sent = 0;
        // The listener hangs on the game's message manager, not on a scene, so the count carries
        // on from the title into the level and reaches 2.
        rig.Game.msgManager.Add(Quillbee.Core.GameMsg.BACK_TITLE_UI, _ => sent++);
        rig.Tap("Canvas/Title/Settings");
        rig.Tap($"{SETTINGS}/Frame/Back");
        Assert.False(rig.Find(SETTINGS).ActiveSelf);
        Assert.Equal(1, sent);
        // The message must not lead away from the scene; the same is checked for the level below.
        Assert.True(rig.IsShowing("UI"));

        rig.StartLevel(0);
        rig.Tap($"{ScreenRig.SHELL}/Start/Settings");
        rig.Tap($"{ScreenRig.SHELL}/Settings/Frame/Back");
        Assert.False(rig.Find($"{ScreenRig.SHELL}/Settings").ActiveSelf);
        Assert.Equal(2, sent);
        Assert.True(rig.IsShowing("Level0"));
    }

    [Fact]
    public void Muting_music_in_a_level_silences_the_level_music_that_plays()
    {
        // Nothing is stored about the tutorial, so it opens over the level's start overlay and has
        // to be closed before the settings button takes a tap.
        var rig = ScreenRig.Start();
        rig.StartLevel(0);
        rig.Tap($"{ScreenRig.SHELL}/Tutorial/Frame/Close");
        rig.Tap($"{ScreenRig.SHELL}/Start/Settings");

        rig.Tap($"{ScreenRig.SHELL}/Settings/Frame/Music/Switch");

        // Looks at the level's own sound source, since a flag in the audio manager alone would not
        // prove that the music already playing went quiet.
        var level = rig.Get<Quillbee.Core.Level>("LevelShell/Level");
        Assert.True(level.bgSound!.Mute);
        rig.Tap($"{ScreenRig.SHELL}/Settings/Frame/Close");
        Assert.False(rig.Find($"{ScreenRig.SHELL}/Settings").ActiveSelf);
    }

    /// <summary>The title's help and a level's help (opened by the first level start, then by the start overlay's help button).</summary>
    [Theory]
    [InlineData("Canvas/Help", "Canvas/Title/Help")]
    [InlineData(ScreenRig.SHELL + "/Tutorial", ScreenRig.SHELL + "/Start/Help")]
    public void Help_pages_stop_at_both_ends_grey_the_button_that_cannot_go_on_and_reopen_at_the_first(string panel, string opener)
    {
        var rig = ScreenRig.Start();
        rig.WaitFor("UI");
        // The title's help needs its button, whereas the level's opens by itself on this first
        // start. The shell's path begins with "LevelShell", so the prefix tells the two apart.
        if (panel.StartsWith("Canvas/", StringComparison.Ordinal)) rig.Tap(opener);
        else rig.StartLevel(0);
        Assert.True(rig.Find(panel).ActiveInHierarchy);
        var help = rig.Get<UIHelp>(panel);
        Assert.Equal("button_round_forward", rig.Get<Image>($"{panel}/Frame/Next").Sprite!.Name);
        Assert.Equal("button_round_back", rig.Get<Image>($"{panel}/Frame/Previous").Sprite!.Name);
        var next = rig.Get<Button>($"{panel}/Frame/Next");
        var previous = rig.Get<Button>($"{panel}/Frame/Previous");
        Assert.False(previous.Interactable);
        Assert.True(next.Interactable);

        var seen = new List<int>();
        // Three presses on three pages: the step goes 0, 1, 2 and then stays at 2.
        for (var i = 0; i < 3; i++)
        {
            rig.Tap($"{panel}/Frame/Next");
            seen.Add(help.step);
        }
        Assert.Equal(new[] { 1, 2, 2 }, seen);
        Assert.Equal(new[] { false, false, true }, Pages(rig, panel));
        Assert.False(next.Interactable);
        Assert.True(previous.Interactable);
        Assert.Equal("3 / 3", rig.Text($"{panel}/Frame/Page2/Number"));

        rig.Tap($"{panel}/Frame/Close");
        // The level's help does not open itself a second time, so both cases go through their help
        // button here. Reopening must set the step back from 2 to 0.
        rig.Tap(opener);
        Assert.Equal(0, help.step);
        rig.Tap($"{panel}/Frame/Previous");
        Assert.Equal(0, help.step);
        Assert.Equal(new[] { true, false, false }, Pages(rig, panel));
        Assert.True(next.Interactable);
    }

    /// <summary>The page viewer that wraps, which no shipped screen uses now: levels show the help that stops.</summary>
    [Fact]
    public void Tutorial_pages_wrap_around_and_keep_their_page_when_shown_again()
    {
        var host = new Quillbee.Engine.HeadlessHost();
        var panel = host.Runtime.CreateObject("Tutorial");
        var pages = Enumerable.Range(0, 3).Select(i => host.Runtime.CreateObject("Page" + i)).ToList();
        foreach (var page in pages) page.Transform.SetParent(panel.Transform);
        var tutorial = panel.AddComponent<UITutorial>();
        tutorial.m_tutorials.AddRange(pages);
        // Runs a frame first, so that the component has started before its pages are turned.
        host.Step();
        Assert.Equal(0, tutorial.step);

        // Back from page 0 wraps to 2, forward from 2 wraps to 0, and one more step leaves page 1
        // for the check after reopening.
        tutorial.OnClickLastPage();
        Assert.Equal(2, tutorial.step);
        tutorial.OnClickNextPage();
        Assert.Equal(0, tutorial.step);
        tutorial.OnClickNextPage();

        // Hidden for a frame and shown again, the viewer stays on page 1, unlike the help, which
        // goes back to its first page.
        panel.SetActive(false);
        host.Step();
        panel.SetActive(true);
        host.Step();
        Assert.Equal(1, tutorial.step);
        Assert.Equal(new[] { false, true, false }, pages.Select(p => p.ActiveSelf).ToArray());
    }

    [Fact]
    public void The_back_key_closes_the_panel_opened_last_then_opens_the_settings()
    {
        var rig = ScreenRig.Start();
        rig.WaitFor("UI");
        var back = BackStack.Of(rig.Runtime);
        rig.Tap("Canvas/Title/Play");

        back.Back();
        rig.Host.Step();
        Assert.False(rig.Find("Canvas/LevelSelect").ActiveSelf);
        Assert.True(rig.Find("Canvas/Title").ActiveSelf);

        // With no panel left to close, the same key opens the settings instead, and the next press
        // closes them.
        back.Back();
        rig.Host.Step();
        Assert.True(rig.Find(SETTINGS).ActiveSelf);
        back.Back();
        rig.Host.Step();
        Assert.False(rig.Find(SETTINGS).ActiveSelf);

        // An open panel is modal: the title's buttons behind it take no taps.
        rig.Tap("Canvas/Title/Help");
        rig.Tap("Canvas/Title/Settings");
        Assert.False(rig.Find(SETTINGS).ActiveSelf);
        // The help is still the open panel, so this press closes it and does not open the
        // settings.
        back.Back();
        rig.Host.Step();
        Assert.False(rig.Find("Canvas/Help").ActiveSelf);
        Assert.True(rig.Find("Canvas/Title").ActiveSelf);
    }

    [Fact]
    public void The_quit_button_asks_the_host_to_close()
    {
        var quits = 0;
        // The handler is registered before the boot, so it is already among the services when the
        // game starts.
        var rig = ScreenRig.Start(beforeBoot: rt => rt.Services.Add<IQuitHandler>(new Quitter(() => quits++)));
        rig.WaitFor("UI");

        rig.Tap("Canvas/Title/Quit");

        Assert.Equal(1, quits);
    }

    private sealed class Quitter(Action onQuit) : IQuitHandler
    {
        public void Quit() => onQuit();
    }

    /// <summary>
    /// Reads each page's own switch rather than its visibility in the hierarchy, so a hidden panel
    /// would not blur which page is chosen. On the last of the three pages the result is false,
    /// false, true.
    /// </summary>
    private static bool[] Pages(ScreenRig rig, string panel) =>
        Enumerable.Range(0, 3).Select(i => rig.Find($"{panel}/Frame/Page{i}").ActiveSelf).ToArray();
}
