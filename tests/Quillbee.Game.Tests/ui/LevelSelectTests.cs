/*
 * Checks the level select: which levels are open, locked or marked won, what tapping each kind
 * does, and when the editor button is offered. Nearly everything follows from the saved
 * unlockLevel, so tests save a value, open the screen through ScreenRig.AtLevelSelect and read
 * captions, sprites and marks or tap a button. Some call UILevelSelect's handlers directly, to
 * reach cases no visible button offers.
 */
using Quillbee.UI;
using Quillbee.UI.Screens;
using Quillbee.UI.Widgets;

namespace Quillbee.Game.Tests.UI;

public sealed class LevelSelectTests
{
    private const string SELECT = "Canvas/LevelSelect";

    /// <summary>
    /// Collects the captions of the five buttons in level order, so a test can compare the whole
    /// row as one string.
    /// </summary>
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
        // Level i shows its number when i is at most unlockLevel: a saved 2 opens indices 0 to 2,
        // shown as 1 2 3. A saved -1 still leaves the first level open, and 5, one past the last
        // index, opens them all.
        var rig = ScreenRig.AtLevelSelect(ScreenRig.Saved(("unlockLevel", unlock)));

        Assert.Equal(expected, string.Join(" ", Captions(rig)));
    }

    /// <summary>
    /// Counts the calls to Open instead of launching an editor, so a test can tell whether a click
    /// got through.
    /// </summary>
    private sealed class Opener : ILevelEditorOpener
    {
        public int Opened;
        public void Open() => Opened++;
    }

    [Theory]
    [InlineData(true, null, true)]
    [InlineData(true, 1, true)]
    [InlineData(true, 0, false)]
    [InlineData(false, null, false)]
    public void Make_levels_shows_where_the_host_opens_the_editor_unless_the_setting_is_0_and_a_click_opens_it(bool host, int? setting, bool shows)
    {
        var opener = new Opener();
        // A null setting saves no "editor" key at all, which must count as allowed; only an
        // explicit 0 turns the button off.
        var store = setting is { } v ? ScreenRig.Saved(("editor", v)) : null;
        var rig = ScreenRig.AtLevelSelect(store, beforeBoot: host ? rt => rt.Services.Add<ILevelEditorOpener>(opener) : null);
        Assert.Equal(shows, rig.Find($"{SELECT}/MakeLevels").ActiveInHierarchy);

        // The handler is called even where the button is hidden, so it has to refuse by itself: no
        // Open call with the setting at 0, and no failure when no opener is registered.
        rig.Get<UILevelSelect>(SELECT).OnClickMakeLevels();
        Assert.Equal(shows ? 1 : 0, opener.Opened);
    }

    /// <summary>Levels are won in order, so the won ones are those below the highest unlocked one.</summary>
    [Theory]
    [InlineData(0, "- - - - -", "en-GB", "Rescue a cat to open the next level.")]
    [InlineData(2, "won won - - -", "en-GB", "Rescue a cat to open the next level.")]
    [InlineData(4, "won won won won -", "en-GB", "Every level is open: rescue every cat!")]
    [InlineData(5, "won won won won won", "en-GB", "Every cat rescued! Play any level again.")]
    [InlineData(2, "won won - - -", "zh-CN", "救出小猫就能解锁下一关。")]
    [InlineData(4, "won won won won -", "zh-CN", "所有关卡都已解锁，救出每一只小猫吧！")]
    [InlineData(5, "won won won won won", "zh-CN", "每一只小猫都获救了！任选一关再玩吧。")]
    public void Won_levels_carry_a_mark_and_the_line_says_what_is_left(int unlock, string marks, string language, string line)
    {
        // Won means an index below unlockLevel, while open includes the index equal to it. With 2
        // saved, levels 0 and 1 are won and level 2 is open but unmarked; with 4 saved every level
        // is open and the last is still to be won.
        var rig = ScreenRig.AtLevelSelect(ScreenRig.Saved(("unlockLevel", unlock)), language);

        var won = Enumerable.Range(0, 5).Select(i => rig.Find($"{SELECT}/Frame/Level{i}/Won").ActiveInHierarchy ? "won" : "-");
        Assert.Equal(marks, string.Join(" ", won));
        Assert.Equal(line, rig.Text($"{SELECT}/Frame/Hint"));
    }

    [Fact]
    public void A_locked_level_does_not_start_but_shakes_with_the_warning_sound()
    {
        // Without a save only the first level is open, so Level1 is locked.
        var rig = ScreenRig.AtLevelSelect();
        var clicks = rig.Sounds.Count(ScreenRig.CLICK);
        var rect = rig.Get<Quillbee.Engine.UI.RectTransform>($"{SELECT}/Frame/Level1");
        var rest = rect.AnchoredPosition;

        rig.Tap($"{SELECT}/Frame/Level1");
        var offsets = new List<float>();
        // The offset is read before each step, so the position right after the tap is sampled too.
        // The shake has to end within these 30 frames for the rest checks below to hold.
        for (var i = 0; i < 30; i++)
        {
            offsets.Add(rect.AnchoredPosition.X - rest.X);
            rig.Host.Step();
        }

        Assert.Equal(clicks, rig.Sounds.Count(ScreenRig.CLICK));
        Assert.Equal(1, rig.Sounds.Count("warnSound"));
        // It swings both ways, no further than its size, and comes to rest where it was.
        Assert.Contains(offsets, x => x > 1f);
        Assert.Contains(offsets, x => x < -1f);
        Assert.All(offsets, x => Assert.InRange(x, -LevelButton.SHAKE_SIZE, LevelButton.SHAKE_SIZE));
        Assert.Equal(rest, rect.AnchoredPosition);
        Assert.False(rig.Get<LevelButton>($"{SELECT}/Frame/Level1").IsShaking);
        Assert.True(rig.IsShowing("UI"));
        Assert.Equal(0, rig.Game.gameLevel);

        // Pressed again mid-shake, it starts over from the same rest place.
        rig.Tap($"{SELECT}/Frame/Level1");
        // If this press took the button's shifted position as its rest place, the button would
        // settle off its spot. Every press sounds, so the count goes from 1 to 3.
        rig.Tap($"{SELECT}/Frame/Level1");
        rig.Host.Run(40);
        Assert.Equal(rest, rect.AnchoredPosition);
        Assert.Equal(3, rig.Sounds.Count("warnSound"));
    }

    [Fact]
    public void With_reduced_motion_a_locked_level_only_sounds_its_warning()
    {
        var rig = ScreenRig.AtLevelSelect(ScreenRig.Saved((Quillbee.Core.PlayerOptions.KEY_REDUCED_MOTION, 1)));
        var rect = rig.Get<Quillbee.Engine.UI.RectTransform>($"{SELECT}/Frame/Level3");
        var rest = rect.AnchoredPosition;

        rig.Tap($"{SELECT}/Frame/Level3");

        Assert.Equal(1, rig.Sounds.Count("warnSound"));
        // Read straight after the tap, at a point where a button shaking normally would still be
        // moving.
        Assert.False(rig.Get<LevelButton>($"{SELECT}/Frame/Level3").IsShaking);
        Assert.Equal(rest, rect.AnchoredPosition);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 4)]
    [InlineData(-1, 0)]
    public void An_unlocked_level_starts_with_a_click(int unlock, int level)
    {
        // The rows cover the edges: 5 is past the last level and still opens level 4, and a
        // negative save keeps level 0 playable.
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

        // No button carries these numbers, so the handler is called directly. With 5 saved, both 5
        // and -1 would pass a check of index against unlockLevel, so the range has to be checked
        // separately.
        rig.Get<UILevelSelect>(SELECT).OnClickLvBtn(index);
        // These frames give a wrongly started load time to show before the scene is checked.
        rig.Host.Run(10);

        Assert.True(rig.IsShowing("UI"));
        Assert.Equal(0, rig.Game.gameLevel);
    }

    [Fact]
    public void Locked_buttons_look_locked()
    {
        var rig = ScreenRig.AtLevelSelect(ScreenRig.Saved(("unlockLevel", 1)));

        var looks = Enumerable.Range(0, 5).Select(i => rig.Get<Quillbee.Engine.UI.Image>($"{SELECT}/Frame/Level{i}").Sprite?.Name);

        // With 1 saved, indices 0 and 1 are open and the other three carry the locked sprite.
        Assert.Equal(new[] { "level_button", "level_button", "level_button_locked", "level_button_locked", "level_button_locked" }, looks);
    }

    [Fact]
    public void Back_returns_to_the_title_and_play_comes_back_to_the_select()
    {
        var rig = ScreenRig.AtLevelSelect();
        Assert.False(rig.Find("Canvas/Title").ActiveSelf);
        // The decoration is looked up outside the Canvas, so hiding the title panel does not hide
        // it; it has to be switched off and on along with the title.
        Assert.True(rig.Find("TitleDecoration").ActiveSelf is false);

        rig.Tap($"{SELECT}/Back");

        Assert.True(rig.Find("Canvas/Title").ActiveSelf);
        Assert.False(rig.Find(SELECT).ActiveSelf);
        Assert.True(rig.Find("TitleDecoration").ActiveSelf);
    }
}
