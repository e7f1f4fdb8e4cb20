/*
 * Checks what the win and failure screens do on opening and how a win is paid out. A win offers
 * either a review or an interstitial, chosen by the stored "rate" count; a press on the reward
 * button freezes the Rewarder arrow, plays a video, and on its close pays the multiplied coins in
 * ten flying shares. These tests drive an EndScreenRig, while RewarderTests needs just a bar and
 * an arrow. Tests of the video payout store "rate" as 2 to get an interstitial instead of a
 * review, and close one that is showing before they press the button.
 */
using System.Numerics;
using Quillbee.Core;
using Quillbee.Services;
using Quillbee.UI;
using Quillbee.Services.Ads;
using Quillbee.Services.StandIns;
using Quillbee.UI.Screens;
using Quillbee.UI.Widgets;

namespace Quillbee.Game.Tests.UI;

/// <summary>
/// "rate" holds the number of the coming win. A missing key counts as 1, so the first win leaves 2
/// behind, and win n leaves n + 1.
/// </summary>
public sealed class PacingRuleTests
{
    [Fact]
    public void Wins_1_5_and_12_ask_for_a_review_every_other_win_offers_an_interstitial_and_failures_leave_rate_alone()
    {
        var rig = new EndScreenRig();
        var store = rig.Game.Store;
        Assert.False(store.HasKey("rate"));
        var reviews = new List<int>();
        var interstitials = new List<int>();
        for (var win = 1; win <= 13; win++)
        {
            // An interstitial is held before each win, so its absence on wins 1, 5 and 12 comes
            // from the rule and not from an empty slot.
            rig.ReadyInterstitial();
            var asked = rig.Review.RequestCount;
            rig.Show(rig.Win);
            rig.Host.Run(3);
            if (rig.Review.RequestCount > asked) reviews.Add(win);
            if (rig.Network.Showing is { } card)
            {
                interstitials.Add(win);
                card.Close();
            }
            rig.Review.Answer(rate: false);
            rig.Host.Run(3);
            Assert.Equal(win + 1, store.GetInt("rate"));

            rig.ReadyInterstitial();
            // The failure comes right after each win, so wins 1, 5 and 12 are covered too: an
            // interstitial is up and "rate" keeps its value.
            rig.Show(rig.Fail);
            rig.Host.Run(3);
            Assert.Equal(AdFormat.Interstitial, rig.Network.Showing?.Format);
            rig.Network.Showing!.Close();
            rig.Host.Run(3);
            Assert.Equal(win + 1, store.GetInt("rate"));
        }
        Assert.Equal([1, 5, 12], reviews);
        Assert.Equal([2, 3, 4, 6, 7, 8, 9, 10, 11, 13], interstitials);
    }

    /// <summary>
    /// The count is compared as it stands before the win: 12 asks for a review and becomes 13, -3
    /// offers an interstitial and becomes -2.
    /// </summary>
    [Theory]
    [InlineData(-3, false)]
    [InlineData(40, false)]
    [InlineData(12, true)]
    public void Any_stored_count_outside_1_5_and_12_offers_an_interstitial(int stored, bool review)
    {
        var rig = new EndScreenRig();
        rig.Game.Store.SetInt("rate", stored);
        rig.ReadyInterstitial();
        rig.Show(rig.Win);
        rig.Host.Run(3);
        Assert.Equal(review, rig.Review.RequestCount == 1);
        Assert.Equal(!review, rig.Network.Showing != null);
        Assert.Equal(stored + 1, rig.Game.Store.GetInt("rate"));
    }
}

public sealed class RewardMultiplierTests
{
    [Fact]
    public void The_reward_button_freezes_the_arrow_plays_the_video_and_pays_ten_flying_shares_then_goes_to_the_title()
    {
        var rig = new EndScreenRig();
        rig.Game.Store.SetInt("rate", 2);
        rig.Game.Store.SetInt("coin", 40);
        // The factor is applied to this: 100 x 3 = 300, ten shares of 30 with nothing over.
        rig.Win.coin = 100;
        rig.Show(rig.Win);
        rig.Host.Run(2);
        rig.Network.Showing?.Close();
        Assert.Equal("40", rig.CoinText.Text);

        rig.ReadyRewarded();
        // The arrow stands in the middle zone (x3) at the press.
        rig.Rewarder.m_arrow!.Transform.LocalPosition = new Vector3(rig.Rewarder.startPos.X + 349, 0, 0);
        // Sweeping takes the ratio from the arrow's new place. At 600 units a second, 0.001 s adds
        // 0.6, and 349.6 lies in zone 3 (300 to 400).
        rig.Rewarder.Sweep(0.001f);
        rig.Win.RequestReward();
        Assert.True(rig.Rewarder.IsPause);
        var card = Assert.IsType<HouseAd>(rig.Network.Showing);
        rig.Host.RunSeconds(0.5f);
        // Half a second on, a running arrow would be 300 units further, in the last x1.5 zone; x3
        // shows that it stands still.
        Assert.Equal(3.0f, rig.Rewarder.Ratio);
        rig.Host.RunSeconds(1f);
        var payments = new List<int>();
        var before = 40;
        // The message carries the new balance, so the difference to the last one gives the share
        // just paid.
        rig.Game.Game.msgManager.Add(GameMsg.UPDATE_COIN, m => { payments.Add((int)m.info! - before); before = (int)m.info!; });
        card.Close();
        Assert.False(rig.Win.m_rewardButton!.SceneObject.ActiveSelf);
        Assert.Equal((30, 0), (rig.Win.singleRewardNum, rig.Win.remainderNum));

        var texts = new List<string>();
        Assert.True(rig.Host.RunUntil(() =>
        {
            if (texts.Count == 0 || texts[^1] != rig.CoinText.Text) texts.Add(rig.CoinText.Text);
            return payments.Count == 10;
        }, 60 * 20));
        Assert.Equal(Enumerable.Repeat(30, 10), payments);
        Assert.Equal(340, rig.Game.Game.coin);
        // The condition reads the label once per check, so the final text is appended by hand in
        // case it came after the last reading; Distinct drops it if not.
        Assert.Equal(["40", "70", "100", "130", "160", "190", "220", "250", "280", "310", "340"], texts.Append(rig.CoinText.Text).Distinct());
        rig.Host.Run(3);
        Assert.Equal("UI", rig.Game.Content?.Name);
        Assert.False(rig.Fly.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Leaving_the_screen_while_coins_are_in_the_air_pays_the_rest_at_once()
    {
        var rig = new EndScreenRig();
        rig.Game.Store.SetInt("rate", 2);
        rig.Win.coin = 100;
        rig.Show(rig.Win);
        rig.Host.Run(2);
        rig.Network.Showing?.Close();
        rig.ReadyRewarded();
        // Zone 0 gives x1.5: 100 becomes 150, in shares of 15.
        rig.Rewarder.m_arrow!.Transform.LocalPosition = new Vector3(rig.Rewarder.startPos.X + 5, 0, 0);
        rig.Rewarder.Sweep(0.001f);
        rig.Win.RequestReward();
        var card = rig.Network.Showing!;
        rig.Host.RunSeconds(1.5f);
        card.Close();
        // Waiting stops at the first payment, which leaves coins in the air.
        Assert.True(rig.Host.RunUntil(() => rig.Game.Game.coin > 0, 60 * 10));
        Assert.True(rig.Game.Game.coin < 150);

        rig.Win.SceneObject.SetActive(false);
        Assert.Equal(150, rig.Game.Game.coin);
        rig.Host.RunSeconds(3);
        Assert.Equal(150, rig.Game.Game.coin);
    }

    [Fact]
    public void A_press_without_a_ready_video_loads_one_and_keeps_the_frozen_factor_for_the_next_press()
    {
        var rig = new EndScreenRig();
        rig.Game.Store.SetInt("rate", 2);
        // Without fill the request made on opening brings no video, and the 0.5 s below outlast
        // its 0.1 s latency before fill is switched back on.
        rig.Network.Config = rig.Network.Config with { Fill = false };
        rig.Show(rig.Win);
        // The win screen asks for the video as it shows.
        Assert.Equal(1, rig.Network.RequestCount(AdFormat.Rewarded));
        rig.Host.RunSeconds(0.5f);
        rig.Network.Config = rig.Network.Config with { Fill = true };

        rig.Win.RequestReward();
        var frozen = rig.Rewarder.m_arrow!.Transform.LocalPosition;
        Assert.Null(rig.Network.Showing);
        Assert.Equal(2, rig.Network.RequestCount(AdFormat.Rewarded));
        // One second covers the load started by the press. The arrow must not start again
        // meanwhile, or the next press would meet another factor.
        rig.Host.RunSeconds(1);
        Assert.Equal(frozen, rig.Rewarder.m_arrow.Transform.LocalPosition);
        Assert.True(rig.Win.m_rewardButton!.SceneObject.ActiveSelf);
        rig.Win.RequestReward();
        Assert.NotNull(rig.Network.Showing);
    }

    /// <summary>
    /// Levels count from 0: 50 + 25 x 4 = 150 for level 4.
    /// </summary>
    [Theory]
    [InlineData(0, 50)]
    [InlineData(2, 100)]
    [InlineData(4, 150)]
    public void A_won_level_brings_a_base_reward_of_50_and_25_more_per_level_before_it(int level, int coin)
    {
        var rig = new EndScreenRig();
        rig.Game.Game.gameLevel = level;
        rig.Show(rig.Win);
        Assert.Equal(coin, rig.Win.coin);
    }

    /// <summary>
    /// Level 2 (base 100) with 40 coins saved. Without the video every way out pays the base once; after the video at
    /// x1.5 (150) every way out pays the 150, with what is still in the air paid at once, and never the base beside it.
    /// </summary>
    [Theory]
    [InlineData("home", false, 140)]
    [InlineData("next", false, 140)]
    [InlineData("replay", false, 140)]
    [InlineData("screen goes", false, 140)]
    [InlineData("home", true, 190)]
    [InlineData("next", true, 190)]
    [InlineData("replay", true, 190)]
    [InlineData("screen goes", true, 190)]
    [InlineData("last coin lands", true, 190)]
    public void Every_way_out_of_the_win_screen_pays_the_win_once(string way, bool video, int expected)
    {
        var rig = new EndScreenRig();
        rig.Game.Store.SetInt("rate", 2);
        rig.Game.Store.SetInt("coin", 40);
        rig.Game.Game.gameLevel = 2;
        rig.Show(rig.Win);
        rig.Host.Run(2);
        rig.Network.Showing?.Close();
        if (video)
        {
            rig.ReadyRewarded();
            // The arrow in the first zone: x1.5.
            rig.Rewarder.m_arrow!.Transform.LocalPosition = new Vector3(rig.Rewarder.startPos.X + 5, 0, 0);
            rig.Rewarder.Sweep(0.001f);
            rig.Win.RequestReward();
            var card = rig.Network.Showing!;
            rig.Host.RunSeconds(1.5f);
            card.Close();
            // Goes on after the first share of 15, so the way out below still has coins in the air
            // to settle.
            Assert.True(rig.Host.RunUntil(() => rig.Game.Game.coin > 40, 60 * 10));
            Assert.True(rig.Game.Game.coin < 190, "every coin had landed already");
        }
        switch (way)
        {
            case "home": rig.Win.OnClickBackTitle(); break;
            case "next": rig.Win.OnClickContinuePlay(); break;
            case "replay": rig.Win.OnClickReplay(); break;
            case "screen goes": rig.Win.SceneObject.SetActive(false); break;
            default: Assert.True(rig.Host.RunUntil(() => rig.Game.Game.coin == expected, 60 * 20)); break;
        }
        Assert.Equal(expected, rig.Game.Game.coin);
        // Nothing more arrives: neither the coins left in the air nor a second button.
        rig.Host.RunSeconds(3);
        rig.Win.OnClickBackTitle();
        rig.Win.SceneObject.SetActive(false);
        rig.Host.Run(3);
        Assert.Equal(expected, rig.Game.Game.coin);
    }

    [Fact]
    public void The_end_screens_show_the_level_s_score_and_leave_the_saved_score_alone()
    {
        var rig = new EndScreenRig();
        rig.Game.Store.SetInt("score", 700);
        rig.Game.Game.gameLevel = 2;
        var winScore = rig.Win.SceneObject.CreateChild("Score").AddComponent<Engine.UI.TextLabel>();
        var failScore = rig.Fail.SceneObject.CreateChild("Score").AddComponent<Engine.UI.TextLabel>();
        rig.Win.m_scoreText = winScore;
        rig.Fail.m_scoreText = failScore;
        rig.Show(rig.Win);
        Assert.Equal("Score 300", winScore.Text);
        rig.Show(rig.Fail);
        Assert.Equal("Score 0", failScore.Text);
        Assert.Equal(700, rig.Game.Game.score);
    }

    [Fact]
    public void Back_to_title_with_no_coin_leaves_the_balance_unchanged()
    {
        var rig = new EndScreenRig();
        rig.Game.Store.SetInt("coin", 12);
        rig.Show(rig.Win);
        // Opening fills coin with the level's base, so the 0 has to come after it.
        rig.Win.coin = 0;
        rig.Win.OnClickBackTitle();
        Assert.Equal(12, rig.Game.Game.coin);
    }

    /// <summary>
    /// A total of 10 or more is divided by ten with the rest kept apart: 303 gives 30 x 10 + 3.
    /// Below 10 a share is raised to 1 and the remainder is 0, so 4 pays 10, and so does 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 10)]
    [InlineData(4, 1, 0, 10)]
    [InlineData(9, 1, 0, 10)]
    [InlineData(25, 2, 5, 25)]
    [InlineData(250, 25, 0, 250)]
    [InlineData(303, 30, 3, 303)]
    public void The_reward_is_split_into_ten_shares_with_the_rest_on_the_last(int total, int single, int remainder, int paid)
    {
        var (s, r) = UILevelEnd.Split(total);
        Assert.Equal((single, remainder), (s, r));
        Assert.Equal(paid, s * UILevelEnd.REWARDED_COUNT + r);
    }
}

public sealed class RewarderTests
{
    /// <summary>
    /// The host isn't kept, so no frames run and the arrow moves by Sweep calls alone. Its height
    /// of 12 lets a test see that sweeping leaves Y as it was.
    /// </summary>
    private static Rewarder Arrow()
    {
        var rt = new Engine.HeadlessHost().Runtime;
        var bar = rt.CreateObject("Bar");
        var arrow = bar.CreateChild("Arrow");
        arrow.Transform.LocalPosition = new Vector3(-350, 12, 0);
        return Components.Add(bar, new Rewarder { m_arrow = arrow, m_moveDis = 700 });
    }

    /// <summary>
    /// The zone is the offset divided by 100, rounded down: 99.9 is in zone 0, 100 in zone 1. 700
    /// would give 7, past the last index 6, and counts as zone 6.
    /// </summary>
    [Theory]
    [InlineData(0, 1.5f)]
    [InlineData(99.9f, 1.5f)]
    [InlineData(100, 2.0f)]
    [InlineData(250, 2.5f)]
    [InlineData(350, 3.0f)]
    [InlineData(450, 2.5f)]
    [InlineData(550, 2.0f)]
    [InlineData(650, 1.5f)]
    [InlineData(700, 1.5f)]
    public void Each_of_the_seven_zones_is_a_hundred_units_wide_and_the_right_end_counts_as_the_last(float offset, float ratio)
    {
        var r = Arrow();
        Assert.Equal(100f, r.singleLong);
        Assert.Equal(ratio, r.ratios[r.ZoneAt(r.startPos.X + offset)]);
    }

    [Fact]
    public void The_arrow_clamps_to_each_end_and_turns_on_the_frame_it_gets_there()
    {
        var r = Arrow();
        Assert.Equal((1, 1.5f), (r.dirX, r.Ratio));
        // From 5 units before the end, a 0.1 s sweep of 60 units would overshoot; the arrow stops
        // on the end and dirX turns in the same call.
        r.m_arrow!.Transform.LocalPosition = new Vector3(r.endPos.X - 5, 12, 0);
        r.Sweep(0.1f);
        Assert.Equal(new Vector3(r.endPos.X, 12, 0), r.m_arrow.Transform.LocalPosition);
        Assert.Equal(-1, r.dirX);
        Assert.Equal(1.5f, r.Ratio);

        r.Sweep(0.1f);
        Assert.Equal(r.endPos.X - 60, r.m_arrow.Transform.LocalPosition.X, 3);
        // dirX is still -1, so this sweep leads past the start, which clamps and turns in the same
        // way.
        r.m_arrow.Transform.LocalPosition = new Vector3(r.startPos.X, 12, 0);
        r.Sweep(0.1f);
        Assert.Equal(r.startPos.X, r.m_arrow.Transform.LocalPosition.X);
        Assert.Equal(1, r.dirX);
    }

    [Fact]
    public void The_arrow_runs_on_unscaled_time_stops_while_frozen_and_starts_over_when_shown_again()
    {
        var host = new Engine.HeadlessHost();
        var bar = host.Runtime.CreateObject("Bar");
        var arrow = bar.CreateChild("Arrow");
        arrow.Transform.LocalPosition = new Vector3(-350, 0, 0);
        var r = Components.Add(bar, new Rewarder { m_arrow = arrow, m_moveDis = 700 });
        // With the scale at 0, scaled time stands still. Unscaled, 0.25 s at 600 units a second is
        // about 150 units, well over the 100 asked for below.
        host.Runtime.Time.Scale = 0f;
        host.RunSeconds(0.25f);
        Assert.True(arrow.Transform.LocalPosition.X > -350 + 100);
        r.IsPause = true;
        var frozen = arrow.Transform.LocalPosition;
        host.RunSeconds(0.5f);
        Assert.Equal(frozen, arrow.Transform.LocalPosition);

        // Enabling resets position, direction, pause and ratio at once, with no host step before
        // the check.
        bar.SetActive(false);
        bar.SetActive(true);
        Assert.Equal((-350f, 1, false, 1.5f), (arrow.Transform.LocalPosition.X, r.dirX, r.IsPause, r.Ratio));
    }
}
