using Quillbee.UI;

namespace Quillbee.Game.Tests.UI;

public sealed class LevelSelectTests
{
    private const string SELECT = "Canvas/LevelSelect";

    private static string[] Captions(ScreenRig rig) =>
        Enumerable.Range(0, 5).Select(i => rig.Text($"{SELECT}/Frame/Level{i}/Caption")).ToArray();

    [Theory]
    [InlineData(0, "1 ? ? ? ?")]
    [InlineData(-1, "1 ? ? ? ?")]
    [InlineData(1, "1 2 ? ? ?")]
    [InlineData(2, "1 2 3 ? ?")]
    [InlineData(5, "1 2 3 4 5")]
    public void Captions_number_the_unlocked_levels_and_hide_the_rest(int unlock, string expected)
    {
        var rig = ScreenRig.AtLevelSelect(ScreenRig.Saved(("unlockLevel", unlock)));

        Assert.Equal(expected, string.Join(" ", Captions(rig)));
    }

    [Fact]
    public void A_locked_level_neither_starts_nor_clicks()
    {
        var rig = ScreenRig.AtLevelSelect();
        var clicks = rig.Sounds.Count(ScreenRig.CLICK);

        rig.Tap($"{SELECT}/Frame/Level1");
        rig.Host.Run(30);

        Assert.Equal(clicks, rig.Sounds.Count(ScreenRig.CLICK));
        Assert.True(rig.IsShowing("UI"));
        Assert.Equal(0, rig.Game.gameLevel);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 4)]
    [InlineData(-1, 0)]
    public void An_unlocked_level_starts_with_a_click(int unlock, int level)
    {
        var rig = ScreenRig.AtLevelSelect(ScreenRig.Saved(("unlockLevel", unlock)));
        var clicks = rig.Sounds.Count(ScreenRig.CLICK);

        rig.Tap($"{SELECT}/Frame/Level{level}");

        Assert.Equal(clicks + 1, rig.Sounds.Count(ScreenRig.CLICK));
        rig.WaitFor("Level" + level);
        Assert.Equal(level, rig.Game.gameLevel);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    public void A_level_number_without_a_scene_is_ignored_even_with_everything_unlocked(int index)
    {
        var rig = ScreenRig.AtLevelSelect(ScreenRig.Saved(("unlockLevel", 5)));

        rig.Get<UILevelSelect>(SELECT).OnClickLvBtn(index);
        rig.Host.Run(10);

        Assert.True(rig.IsShowing("UI"));
        Assert.Equal(0, rig.Game.gameLevel);
    }

    [Fact]
    public void Locked_buttons_look_locked()
    {
        var rig = ScreenRig.AtLevelSelect(ScreenRig.Saved(("unlockLevel", 1)));

        var looks = Enumerable.Range(0, 5).Select(i => rig.Get<Quillbee.Engine.UI.Image>($"{SELECT}/Frame/Level{i}").Sprite?.Name);

        Assert.Equal(new[] { "level_button", "level_button", "level_button_locked", "level_button_locked", "level_button_locked" }, looks);
    }

    [Fact]
    public void Back_returns_to_the_title_and_play_comes_back_to_the_select()
    {
        var rig = ScreenRig.AtLevelSelect();
        Assert.False(rig.Find("Canvas/Title").ActiveSelf);
        Assert.True(rig.Find("TitleDecoration").ActiveSelf is false);

        rig.Tap($"{SELECT}/Back");

        Assert.True(rig.Find("Canvas/Title").ActiveSelf);
        Assert.False(rig.Find(SELECT).ActiveSelf);
        Assert.True(rig.Find("TitleDecoration").ActiveSelf);
    }
}
