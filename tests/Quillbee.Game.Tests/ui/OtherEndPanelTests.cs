/*
 * Builds the failure panel, the chest and the older coin animation by hand, without loading a game
 * scene, and checks what they show and when. The failure panel and the coins run on EndScreenRig,
 * whose host supplies the frames; the chest needs just a bare runtime and no frames. Objects whose
 * behaviour starts on being shown are created inactive, given their fields, and then activated by
 * the test or by Play.
 */
using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.UI;
using Quillbee.Services;
using Quillbee.UI;
using Quillbee.UI.Screens;
using Quillbee.UI.Widgets;

namespace Quillbee.Game.Tests.UI;

public sealed class OtherEndPanelTests
{
    [Fact]
    public void The_failure_panel_asks_for_reviews_at_its_own_counts_and_offers_interstitials_after_25_seconds()
    {
        var rig = new EndScreenRig();
        rig.Game.Store.SetInt("score", 1234);
        var obj = rig.Runtime.CreateObject("Failed", scene: rig.Runtime.Scenes.Persistent);
        // Hidden while it is put together, so that its first showing is the first pass of the
        // loop, with all fields set.
        obj.SetActive(false);
        var text = obj.CreateChild("Best").AddComponent<TextLabel>();
        var panel = Components.Add(obj, new UILevelFailed { m_bestScoreText = text, scoreUnit = " pts" });
        var reviews = new List<int>();
        var interstitials = new List<int>();
        for (var showing = 1; showing <= 13; showing++)
        {
            rig.ReadyInterstitial();
            // Set anew on each pass, so that the time since the last interstitial is 25 seconds at
            // every showing.
            rig.Ads.iadTime = rig.Runtime.Time.UtcNow - TimeSpan.FromSeconds(25);
            var asked = rig.Review.RequestCount;
            // Off and on again makes a new showing of the same panel.
            obj.SetActive(false);
            obj.SetActive(true);
            rig.Host.Run(3);
            if (rig.Review.RequestCount > asked) reviews.Add(showing);
            // The card is closed before the next pass, or it would still be showing there and be
            // counted twice.
            if (rig.Network.Showing is { } card)
            {
                interstitials.Add(showing);
                card.Close();
            }
            rig.Review.Answer(rate: false);
            rig.Host.Run(3);
        }
        Assert.Equal([3, 8, 12], reviews);
        // Ten is the 13 showings less the three at which a review was asked for.
        Assert.Equal(10, interstitials.Count);
        Assert.Equal(14, rig.Game.Store.GetInt("rate"));
        // The label is built from the stored score followed by the unit, whose leading space
        // separates the two.
        Assert.Equal("1234 pts", text.Text);
        Assert.Equal(1234, panel.score);
    }

    [Fact]
    public void The_chest_shows_its_state_its_wins_and_its_dot()
    {
        var rt = new HeadlessHost().Runtime;
        var obj = rt.CreateObject("Chest");
        var closed = obj.CreateChild("Closed");
        var open = obj.CreateChild("Open");
        var dot = obj.CreateChild("Dot");
        // The order of the state objects matters: index 0 is shown while closed, index 1 while
        // opened.
        var chest = Components.Add(obj, new Chest { m_stateObjects = [closed, open], m_winsText = obj.CreateChild("Wins").AddComponent<TextLabel>(), m_redDot = dot });
        chest.opened = true;
        chest.winsNum = 12;
        chest.SetRedDotVisible(false);
        Assert.Equal((false, true, "12", false), (closed.ActiveSelf, open.ActiveSelf, chest.m_winsText!.Text, dot.ActiveSelf));
        // The setter swaps both objects itself, so the change is visible without a frame being
        // run.
        chest.opened = false;
        Assert.Equal((true, false), (closed.ActiveSelf, open.ActiveSelf));
    }

    [Fact]
    public void The_older_coin_animation_reveals_its_coins_waits_a_second_then_flies_and_reports_once_after_the_last()
    {
        var rig = new EndScreenRig();
        var obj = rig.Runtime.CreateObject("CoinFly", scene: rig.Runtime.Scenes.Persistent);
        obj.SetActive(false);
        var coins = new List<Clip?>();
        for (var i = 0; i < 3; i++)
        {
            var coin = EndScreenRig.CoinIconTemplate(obj);
            coin.SceneObject.Name = "Coin" + i;
            // Coins lie at x 0, 50 and 100, so that a lost offset would show.
            coin.Transform.LocalPosition = new Vector3(i * 50, 0, 0);
            coins.Add(coin);
        }
        var anim = Components.Add(obj, new UICoinFlyAnim { m_coinList = coins });
        anim.iconFrame = 1;
        anim.SetStartPos(new Vector2(100, 100));
        anim.SetTargetPos(new Vector2(1000, 800));
        // The start position shifts the whole row and keeps its spacing: for the third coin 100 +
        // 100 = 200 across and 0 + 100 = 100 up.
        Assert.Equal(new Vector3(200, 100, 0), coins[2]!.Transform.LocalPosition);
        var calls = 0;
        anim.Play(() => calls++);
        rig.Host.RunSeconds(0.35f);
        Assert.All(coins, c => Assert.True(c!.SceneObject.ActiveSelf));
        rig.Host.RunSeconds(0.9f);
        // About 1.25 seconds in, the coins are all revealed but still wait at their places.
        Assert.Equal(new Vector3(200, 100, 0), coins[2]!.Transform.LocalPosition);
        // The animation hides its own object when finished; the frame limit keeps a stuck flight
        // from running forever.
        Assert.True(rig.Host.RunUntil(() => !obj.ActiveSelf, 60 * 10));
        Assert.Equal(1, calls);
        Assert.All(coins, c => Assert.Equal(1, c!.CurFrame));
    }
}
