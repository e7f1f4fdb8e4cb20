/*
 * Checks the flying reward icons and the item cell, mostly by exact counts, positions and frame
 * numbers. The helper Fly sets up a hidden animation on a booted GameRig; Init then shows it, and
 * the host's frames move the icons until the landing callback has counted down to 0 and the
 * animation hides itself. The item cell is built by the helper Cell on a bare runtime, and its
 * setters take effect without a frame.
 */
using System.Numerics;
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.UI;
using Quillbee.Game.Tests.Core;
using Quillbee.UI;
using Quillbee.UI.Screens;
using Quillbee.UI.Widgets;

namespace Quillbee.Game.Tests.UI;

public sealed class RewardFlyTests
{
    /// <summary>
    /// The template, type and frame are set before the caller runs Init, which activates the object
    /// and makes the icons from them.
    /// </summary>
    private static (GameRig Rig, UIRewardedFly Fly) Fly(UIRewardedFly.Types type)
    {
        var rig = GameRig.Boot();
        var obj = rig.Runtime.CreateObject("Fly", scene: rig.Runtime.Scenes.Persistent);
        obj.SetActive(false);
        var fly = obj.AddComponent<UIRewardedFly>();
        fly.iconTemplate = EndScreenRig.CoinIconTemplate(obj);
        fly.type = type;
        fly.iconFrame = 1;
        return (rig, fly);
    }

    [Fact]
    public void Ten_icons_scatter_a_tenth_of_a_second_apart_then_land_one_by_one_counting_down_and_the_animation_hides()
    {
        var (rig, fly) = Fly(UIRewardedFly.Types.allFly);
        var start = new Vector2(500, 300);
        var landings = new List<int>();
        var visibleAtZero = true;
        fly.Init(10, start, new Vector2(1600, 1000), n =>
        {
            landings.Add(n);
            // Visibility is noted inside the callback, because the object is already hidden by the
            // time the run below returns.
            if (n == 0) visibleAtZero = fly.SceneObject.ActiveSelf;
        });
        Assert.True(fly.SceneObject.ActiveSelf);
        // In this mode Init makes no icons itself; they come one by one as frames run.
        Assert.Empty(fly.icons);

        var addedAt = new List<double>();
        while (addedAt.Count < 10)
        {
            // Stepping frame by frame gives the time at which each icon appears. The frame limit
            // ends the loop if they stop coming.
            rig.Host.Step();
            if (fly.icons.Count > addedAt.Count) addedAt.Add(rig.Runtime.Time.UnscaledTimeSinceStart);
            Assert.True(rig.Runtime.Time.FrameCount < 600);
        }
        var gaps = addedAt.Zip(addedAt.Skip(1), (a, b) => b - a).ToList();
        // Icons appear on whole frames, so a gap may be longer than 0.1 by up to two and a half
        // frames of 1/60 second, about 0.142 in all. It may fall short by no more than rounding
        // error.
        Assert.All(gaps, g => Assert.InRange(g, 0.1 - 1e-6, 0.1 + 2.5 / 60));
        // Checked on the frame the tenth icon appears, when none may have left yet: each lies in
        // the square reaching R to either side of the start.
        foreach (var icon in fly.icons)
        {
            var p = icon.Transform.Position;
            Assert.InRange(p.X, start.X - UIRewardedFly.R, start.X + UIRewardedFly.R);
            Assert.InRange(p.Y, start.Y - UIRewardedFly.R, start.Y + UIRewardedFly.R);
            Assert.Equal(1, icon.CurFrame);
            Assert.True(icon.SceneObject.ActiveSelf);
        }

        Assert.True(rig.Host.RunUntil(() => landings.Count == 10, 60 * 20));
        Assert.Equal([9, 8, 7, 6, 5, 4, 3, 2, 1, 0], landings);
        Assert.True(visibleAtZero);
        Assert.False(fly.SceneObject.ActiveSelf);
        Assert.Empty(fly.icons);
        // One more frame lets the destruction of the landed icons finish; the template is the one
        // child that must survive.
        rig.Host.Step();
        Assert.DoesNotContain(fly.SceneObject.Children, c => c.Name != "IconTemplate" && !c.IsDestroyed);
    }

    [Fact]
    public void Single_fly_icons_start_stacked_and_leave_one_every_twentieth_of_a_second_last_first()
    {
        var (rig, fly) = Fly(UIRewardedFly.Types.singleFly);
        var start = new Vector2(100, 100);
        fly.Init(3, start, new Vector2(1100, 100), _ => { });
        // Here Init makes all icons at once, exactly on the start point.
        Assert.Equal(3, fly.icons.Count);
        Assert.All(fly.icons, i => Assert.Equal(new Vector3(start, 0), i.Transform.Position));

        rig.Host.Step();
        // The flight begins at the end of the list, so after one frame the last icon alone has
        // moved.
        var moved = fly.icons.Select(i => i.Transform.Position.X > start.X).ToList();
        Assert.Equal([false, false, true], moved);
        // The next leaves a twentieth of a second later, rounded up to whole frames.
        rig.Host.Run(5);
        Assert.True(fly.icons[1].Transform.Position.X > start.X);
        // Five frames are about 0.083 seconds: past the 0.05 at which the second icon leaves,
        // short of the 0.1 for the third.
        Assert.Equal(start.X, fly.icons[0].Transform.Position.X);
    }

    [Fact]
    public void An_icon_within_forty_units_of_the_target_lands_on_its_first_flight_frame()
    {
        var (rig, fly) = Fly(UIRewardedFly.Types.singleFly);
        var landings = new List<int>();
        // The target is 39 away on each axis, under forty, although the straight line to it is
        // about 55. The callback gets the number still to land, so a lone icon reports 0.
        fly.Init(1, Vector2.Zero, new Vector2(39, -39), landings.Add);
        rig.Host.Step();
        Assert.Equal([0], landings);
        Assert.False(fly.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_new_run_clears_the_icons_of_the_old_one()
    {
        var (rig, fly) = Fly(UIRewardedFly.Types.singleFly);
        // The target is far off, so none of the four icons can have landed when the second run
        // begins.
        fly.Init(4, Vector2.Zero, new Vector2(5000, 0), _ => { });
        // Copied, because the second Init changes the list that fly.icons gives.
        var old = fly.icons.ToList();
        fly.Init(2, Vector2.Zero, new Vector2(5000, 0), _ => { });
        rig.Host.Step();
        Assert.All(old, o => Assert.True(o.SceneObject.IsDestroyed));
        Assert.Equal(2, fly.icons.Count);
    }
}

/// <summary>
/// Checks that the item cell keeps its stock, its greyed look and its highlight in step with the
/// objects that show them.
/// </summary>
public sealed class ItemTests
{
    private static (Item Item, Clip Cell, Clip Icon, Clip Plus, Clip Ad, SceneObject Choosed) Cell()
    {
        var rt = new HeadlessHost().Runtime;
        // Gives an object two pictures, frame 0 normal and frame 1 grey, so that the current frame
        // tells which look it has.
        Clip TwoLooks(SceneObject o)
        {
            o.AddComponent<Image>();
            return Components.Add(o, new Clip { m_sprites = [EndScreenRig.Sprite("normal"), EndScreenRig.Sprite("grey")] });
        }
        var obj = rt.CreateObject("Item");
        var cell = TwoLooks(obj);
        var icon = TwoLooks(obj.CreateChild("Icon"));
        var plus = TwoLooks(obj.CreateChild("PlusOne"));
        var ad = TwoLooks(obj.CreateChild("Ad"));
        var choosed = obj.CreateChild("Choosed");
        var item = Components.Add(obj, new Item { m_icon = icon, m_plusOne = plus, m_ad = ad, m_choosedEffect = choosed });
        return (item, cell, icon, plus, ad, choosed);
    }

    [Theory]
    [InlineData(-3, 0, true)]
    [InlineData(0, 0, true)]
    [InlineData(2, 2, false)]
    public void The_stock_is_never_negative_and_the_video_sign_shows_exactly_when_there_is_none(int written, int stored, bool sign)
    {
        var c = Cell();
        // The value is read back through the same property: -3 comes back as 0, which also turns
        // the video sign on.
        c.Item.num = written;
        Assert.Equal(stored, c.Item.num);
        Assert.Equal(sign, c.Ad.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_greyed_out_look_turns_all_four_pictures_at_once_and_back()
    {
        var c = Cell();
        c.Item.isDisable = true;
        // The cell's own clip is found on the item's object, while the other three are handed over
        // as fields; one setter has to reach all four.
        Assert.Equal([1, 1, 1, 1], new[] { c.Cell, c.Icon, c.Plus, c.Ad }.Select(x => x.CurFrame));
        c.Item.isDisable = false;
        Assert.Equal([0, 0, 0, 0], new[] { c.Cell, c.Icon, c.Plus, c.Ad }.Select(x => x.CurFrame));
    }

    [Fact]
    public void The_highlight_follows_choosed_and_the_icon_goes_to_a_frame()
    {
        var c = Cell();
        c.Item.choosed = false;
        Assert.False(c.Item.choosed);
        c.Item.choosed = true;
        Assert.True(c.Choosed.ActiveSelf && c.Item.choosed);
        c.Item.GotoFrame(1);
        // Going to a frame changes the icon alone, unlike the greyed look, so the plus sign stays
        // at 0.
        Assert.Equal((1, 0), (c.Icon.CurFrame, c.Plus.CurFrame));
        Assert.Same(c.Icon.SceneObject, c.Item.icon);
    }
}
