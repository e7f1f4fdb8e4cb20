/*
 * Checks where the win panel's Next button leads after a win, and what the ending offers from
 * there. Each test starts from WinLevel, which boots a rig from a save, forces the win and returns
 * once the win panel is up; the test then taps on from that point. The saved unlock level decides
 * the path: winning level 4 with 4 saved opens the ending, while the other combinations tried here
 * load the next level directly.
 */
using Quillbee.Core;

namespace Quillbee.Game.Tests.UI;

/// <summary>The ending after the last level is won for the first time, and the way on from it, in both languages.</summary>
public sealed class EndingTests
{
    private const string SHELL = ScreenRig.SHELL;

    /// <summary>
    /// The unlock argument is the value saved before the win, so level equal to unlock makes a
    /// first win and level below unlock a repeat. GameWin is called directly, without playing the
    /// level out. The panel comes up only after a delay, hence the bounded wait.
    /// </summary>
    private static ScreenRig WinLevel(int level, int unlock, string language = "en-GB")
    {
        var rig = ScreenRig.Start(ScreenRig.Saved(("unlockLevel", unlock), ("alreadyTutorial", 1), ("rate", 2)), language);
        rig.StartLevel(level);
        rig.Tap($"{SHELL}/Start/Play");
        rig.Game.GameWin();
        Assert.True(rig.Host.RunUntil(() => rig.Find($"{SHELL}/LevelWinUI").ActiveInHierarchy, 60 * 3));
        // The screen's entrance settles before the player reaches for its buttons.
        rig.Host.RunSeconds(1.5f);
        return rig;
    }

    [Theory]
    [InlineData("en-GB", "Every cat rescued!")]
    [InlineData("zh-CN", "每一只小猫都获救了！")]
    public void The_first_win_of_the_last_level_leads_to_the_ending_and_its_next_goes_round_to_the_first_level(string language, string title)
    {
        var rig = WinLevel(4, unlock: 4, language);
        // The win is recorded before Next is tapped, so leaving from the panel cannot lose it.
        Assert.Equal(GameSettingsMax, rig.Game.unlockLevel);
        Assert.False(rig.Find($"{SHELL}/Ending").ActiveSelf);
        var clicks = rig.Sounds.Count(ScreenRig.CLICK);

        rig.Tap($"{SHELL}/LevelWinUI/Panel/Next");

        Assert.True(rig.Find($"{SHELL}/Ending").ActiveInHierarchy);
        Assert.False(rig.Find($"{SHELL}/LevelWinUI").ActiveSelf);
        Assert.Equal(clicks + 1, rig.Sounds.Count(ScreenRig.CLICK));
        Assert.Equal(title, rig.Text($"{SHELL}/Ending/Panel/Title"));
        Assert.NotEqual("", rig.Text($"{SHELL}/Ending/Panel/Message"));
        // Level4 is still loaded here: the ending is a panel of the same shell, and only its own
        // Next loads Level0.
        Assert.True(rig.IsShowing("Level4"));

        rig.Tap($"{SHELL}/Ending/Panel/Next");
        rig.WaitFor("Level0");
        Assert.Equal(0, rig.Game.gameLevel);
        Assert.Equal(GameSettingsMax, rig.Game.unlockLevel);
    }

    [Fact]
    public void The_ending_s_home_button_goes_to_the_title_where_every_level_is_marked_won()
    {
        var rig = WinLevel(4, unlock: 4);
        rig.Tap($"{SHELL}/LevelWinUI/Panel/Next");

        rig.Tap($"{SHELL}/Ending/Panel/Home");
        rig.WaitFor("UI");
        rig.Tap("Canvas/Title/Play");
        Assert.All(Enumerable.Range(0, 5), i => Assert.True(rig.Find($"Canvas/LevelSelect/Frame/Level{i}/Won").ActiveInHierarchy));
        Assert.Equal("Every cat rescued! Play any level again.", rig.Text("Canvas/LevelSelect/Frame/Hint"));
    }

    /// <summary>A later win of the last level, and a first win of any other, go on as before.</summary>
    [Theory]
    [InlineData(4, 5, 0)]
    [InlineData(3, 3, 4)]
    [InlineData(0, 5, 1)]
    public void Other_wins_go_straight_on_to_the_next_level(int level, int unlock, int next)
    {
        // With 4 and 5 the last level is won again and wraps round to 0 without the ending; 3 and
        // 3 is a first win short of the last level; 0 and 5 repeats an early one.
        var rig = WinLevel(level, unlock);

        rig.Tap($"{SHELL}/LevelWinUI/Panel/Next");

        rig.WaitFor("Level" + next);
        Assert.Equal(next, rig.Game.gameLevel);
    }

    private const int GameSettingsMax = GameSettings.MAX_LEVEL;
}
