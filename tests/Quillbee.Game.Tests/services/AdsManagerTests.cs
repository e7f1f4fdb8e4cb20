/*
 * Runs the ad manager against a house network, a consent service, a store and a clock that all
 * belong to an AdsRig. Init settles consent, passes it to the adapters and starts the network, and
 * a completed start requests an app-open ad. Loads answer after a delay, so tests run the host
 * between asking and checking; finished ads wait in the manager until a show call opens one as a
 * card. Opening a card mutes the sound and stops game time, and closing it undoes both and begins
 * a cool-down in adState. Rig helpers such as Started and the Hold methods bring a test to the
 * stage it needs.
 */
using Quillbee.Engine;
using Quillbee.Services;
using Quillbee.Services.Ads;
using Quillbee.Services.StandIns;

namespace Quillbee.Game.Tests.Services;

public sealed class ConsentFlowTests
{
    [Fact]
    public void On_a_fresh_install_no_ad_is_requested_until_the_player_has_answered_the_consent_dialog()
    {
        using var log = Log.Capture();
        var rig = new AdsRig(consented: false);
        rig.Ads.Init(true);
        rig.Host.RunSeconds(2);

        Assert.True(rig.Consent.IsDialogOpen);
        Assert.False(rig.Consent.IsPrivacyForm);
        Assert.Empty(rig.Network.Requests);
        Assert.Equal(0, rig.Network.InitializeCount);
        // With the question still open, loading and showing are tried for two formats, and none of
        // these calls may get a request through.
        rig.Ads.LoadIad();
        rig.Ads.ShowInterstitial(30);
        rig.Ads.ShowRewardAd(() => { });
        Assert.Empty(rig.Network.Requests);

        rig.Consent.Answer(personalised: false);
        // Stops at the first request. That one is the app-open ad of the start itself, although an
        // interstitial was asked for earlier.
        Assert.True(rig.Host.RunUntil(() => rig.Network.Requests.Count > 0, 120));
        Assert.Equal(1, rig.Network.InitializeCount);
        Assert.Equal(AdFormat.AppOpen, rig.Network.Requests[0].Format);
        // The default of −1 would mean that nothing was stored, so 0 proves that the refusal
        // itself was saved.
        Assert.Equal(0, rig.Store.GetInt(HouseConsent.KEY_ANSWER, -1));
        Assert.Contains("================Kesto.Update.showSuccess", log.Lines);
        Assert.Contains("Adapter: HouseAds is initialized.", log.Lines);
    }

    /// <summary>An asset store whose consent card picture is damaged, as a broken sidecar makes it.</summary>
    private sealed class DamagedCardAssets : Engine.Assets.IAssetStore
    {
        /// <summary>
        /// Fails for the card picture alone; other assets come back as null, as if missing. Handles
        /// accepts all types, so no lookup is turned away beforehand.
        /// </summary>
        public object? Find(Type type, string name) =>
            name == "dialog_consent" ? throw new InvalidDataException("sprites/dialog_consent.sprite.json: pixelsPerUnit must be above 0") : null;

        public bool Handles(Type type) => true;
    }

    [Fact]
    public void A_damaged_card_picture_still_gives_a_consent_question_that_can_be_answered()
    {
        ErrorLog.Current?.Expect("the sprite 'dialog_consent' cannot be loaded");
        using var log = Log.Capture();
        var rig = new AdsRig(consented: false);
        // Registered before Init, so the broken store is in place when the dialog is built.
        rig.Host.Runtime.Services.Add<Engine.Assets.IAssetStore>(new DamagedCardAssets());
        rig.Ads.Init(true);
        rig.Host.RunSeconds(2);

        Assert.True(rig.Consent.IsDialogOpen);
        var card = ServiceHost.Of(rig.Host.Runtime).Overlays.Single(o => o.Name == "ConsentDialog").Find("Dialog");
        Assert.NotNull(card);
        // Both answers have to be there as real buttons; without them the player could not get
        // past the question and the ads would stay waiting for it.
        Assert.NotNull(card.Find("Yes")?.GetComponent<Engine.UI.Button>());
        Assert.NotNull(card.Find("No")?.GetComponent<Engine.UI.Button>());
        // Exactly one line: the failure is reported, but not again in later frames.
        Assert.Single(log.Lines, l => l.Contains("the sprite 'dialog_consent' cannot be loaded", StringComparison.Ordinal));
        rig.Consent.Answer(personalised: false);
        Assert.Equal(0, rig.Store.GetInt(HouseConsent.KEY_ANSWER, -1));
    }

    [Fact]
    public void Consent_from_an_earlier_start_starts_the_ads_at_once_and_the_later_answer_does_not_start_them_again()
    {
        using var log = Log.Capture();
        var rig = new AdsRig(consented: true);
        rig.Ads.Init(true);
        // Checked before any frame has run: earlier consent starts the network inside Init. The
        // state is false here, meaning that a start is under way; true means finished, and null
        // that none is running.
        Assert.Equal(1, rig.Network.InitializeCount);
        Assert.Equal(false, rig.Ads.isInitialized);

        // The consent update completes during this second and permits ads too, which must not lead
        // to a second initialisation.
        rig.Host.RunSeconds(1);
        Assert.Equal(1, rig.Network.InitializeCount);
        Assert.Equal(true, rig.Ads.isInitialized);
        Assert.False(rig.Consent.IsDialogOpen);
        Assert.Contains("===============Kesto.Update.CanRequestAds:true", log.Lines);
    }

    [Fact]
    public void A_consent_error_is_logged_and_the_ads_start_anyway()
    {
        using var log = Log.Capture();
        var rig = new AdsRig(consented: false);
        // Makes the consent update fail before a question can be put, so no dialog opens and the
        // start goes ahead without an answer.
        rig.Consent.UpdateError = "network down";
        rig.Ads.Init(true);
        rig.Host.RunSeconds(1);
        Assert.Contains("===============Kesto.Update.error:network down", log.Lines);
        Assert.Equal(true, rig.Ads.isInitialized);
        Assert.False(rig.Consent.IsDialogOpen);
    }

    /// <summary>
    /// The flag is true only when the caller authorises and the stored answer is 1. In the third
    /// row a stored yes is overruled by authorized being false.
    /// </summary>
    [Theory]
    [InlineData(true, 1, "true", "1")]
    [InlineData(true, 0, "false", "0")]
    [InlineData(false, 1, "false", "0")]
    [InlineData(false, 0, "false", "0")]
    public void The_adapters_get_the_consent_answer_in_their_fixed_order(bool authorized, int personalised, string flag, string gdpr)
    {
        var rig = new AdsRig();
        rig.Store.SetInt(HouseConsent.KEY_ANSWER, personalised);
        rig.Ads.Init(authorized);
        // Read straight after Init without a step, so the adapters are told at once. The
        // comparison includes the order. Entries such as doNotSell or ccpaStatus keep their value
        // in all four rows, while those compared with flag or gdpr follow the answer.
        Assert.Equal(
        [
            ("PartnerA", "hasUserConsent", flag), ("PartnerA", "doNotSell", "true"),
            ("PartnerB", "consent", flag), ("PartnerB", "do_not_sell", "true"),
            ("PartnerC", "gdpr.consent", flag), ("PartnerC", "privacy.consent", flag),
            ("PartnerD", "gdprDataUseConsent", "nonBehavioral"), ("PartnerD", "ccpaDataUseConsent", "optInSale"),
            ("PartnerE", "gdprStatus", flag), ("PartnerE", "gdprConsentMessageVersion", "v1.0.0"), ("PartnerE", "ccpaStatus", "true"),
            ("PartnerF", "gdpr_consent_available", flag), ("PartnerF", "gdpr", gdpr),
        ], rig.Network.AdapterConsent);
    }

    /// <summary>
    /// Entries are added with each telling and old ones stay, so the last match is the value in
    /// force. Last throws if the adapter was never told that key.
    /// </summary>
    private static string Flag(HouseAdNetwork network, string adapter, string key) =>
        network.AdapterConsent.Last(c => c.Adapter == adapter && c.Key == key).Value;

    /// <summary>No answer at all (the consent service failed before the question was asked) is no consent.</summary>
    [Fact]
    public void Without_an_answer_the_adapters_hear_no_consent()
    {
        var rig = new AdsRig(consented: false);
        rig.Consent.UpdateError = "network down";
        rig.Ads.Init(true);
        rig.Host.RunSeconds(1);
        Assert.Equal(true, rig.Ads.isInitialized);
        // Null is a third state next to yes and no, and the adapters must hear it as no.
        Assert.Null(rig.Consent.PersonalisedAds);
        Assert.Equal("false", Flag(rig.Network, "PartnerA", "hasUserConsent"));
        Assert.Equal("0", Flag(rig.Network, "PartnerF", "gdpr"));
    }

    /// <summary>
    /// A changed answer in the privacy options reaches the adapters before the next ad request, not at the next
    /// start: withdrawn, every flag that carried it says no; given again, yes; the form closed unchanged tells nothing.
    /// </summary>
    [Fact]
    public void An_answer_changed_in_the_privacy_options_reaches_the_adapters_at_once()
    {
        var rig = new AdsRig().Started();
        Assert.Equal("true", Flag(rig.Network, "PartnerA", "hasUserConsent"));
        Assert.Equal("1", Flag(rig.Network, "PartnerF", "gdpr"));
        // Size of one complete telling. A changed answer sends the whole set again, so the count
        // doubles rather than growing by the changed flags.
        var told = rig.Network.AdapterConsent.Count;

        rig.Ads.ShowPrivacyOptionsForm();
        Assert.True(rig.Consent.IsPrivacyForm);
        rig.Consent.Answer(personalised: false);
        rig.Host.Run(2);
        Assert.Equal(2 * told, rig.Network.AdapterConsent.Count);
        // The flags that carry the answer; the fixed ones are left out because they never change
        // with it.
        foreach (var (adapter, key) in new[] { ("PartnerA", "hasUserConsent"), ("PartnerB", "consent"), ("PartnerC", "gdpr.consent"),
                     ("PartnerC", "privacy.consent"), ("PartnerE", "gdprStatus"), ("PartnerF", "gdpr_consent_available") })
            Assert.Equal("false", Flag(rig.Network, adapter, key));
        Assert.Equal("0", Flag(rig.Network, "PartnerF", "gdpr"));
        var requests = rig.Network.Requests.Count;
        rig.Ads.LoadIad();
        // The request goes out at once, and the flag checked next was already withdrawn before it.
        Assert.Equal(requests + 1, rig.Network.Requests.Count);
        Assert.Equal("false", Flag(rig.Network, "PartnerA", "hasUserConsent"));

        rig.Ads.ShowPrivacyOptionsForm();
        // Closing the form without an answer leaves the count where it was, so nothing was sent.
        rig.Consent.Cancel();
        rig.Host.Run(2);
        Assert.Equal(2 * told, rig.Network.AdapterConsent.Count);

        rig.Ads.ShowPrivacyOptionsForm();
        rig.Consent.Answer(personalised: true);
        rig.Host.Run(2);
        Assert.Equal("true", Flag(rig.Network, "PartnerA", "hasUserConsent"));
        Assert.Equal("1", Flag(rig.Network, "PartnerF", "gdpr"));
    }

    [Theory]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.Rewarded)]
    public void An_ad_asked_for_before_the_network_has_started_is_requested_once_the_start_completes(AdFormat format)
    {
        var rig = new AdsRig();
        void Ask()
        {
            if (format == AdFormat.Interstitial) rig.Ads.LoadIad();
            else rig.Ads.LoadRad();
        }
        // Asked before Init, when no start is under way. The wish has to be remembered, as there
        // is no network yet to take it.
        Ask();
        rig.Ads.Init(true);
        Assert.False(rig.Ads.isInitialized);
        Ask(); // again while the start is under way
        Assert.Empty(rig.Network.Requests);
        Assert.True(rig.Host.RunUntil(() => rig.Ads.isInitialized == true, 120));
        // Two asks, one before and one during the start, come to a single request. The further
        // second shows that no late duplicate follows.
        Assert.Equal(1, rig.Network.RequestCount(format));
        rig.Host.RunSeconds(1);
        Assert.Equal(1, rig.Network.RequestCount(format));
        Assert.True(format == AdFormat.Interstitial ? rig.Ads.iad != null : rig.Ads.IsRewardAdReady());
    }

    [Fact]
    public void A_start_that_reports_no_status_leaves_the_ads_unstarted_until_a_later_start_succeeds()
    {
        var rig = new AdsRig(houseAds: new HouseAdsConfig { InitFails = true, LatencySeconds = 0.1f });
        rig.Ads.Init(true);
        rig.Host.RunSeconds(1);
        // Back to null and not left at false: a state of "under way" after a failed start would
        // look as if an answer were still to come.
        Assert.Null(rig.Ads.isInitialized);
        Assert.Empty(rig.Network.Requests);

        // The configuration is swapped for a changed copy while the network lives on, so the next
        // start succeeds on the same objects.
        rig.Network.Config = rig.Network.Config with { InitFails = false };
        rig.Ads.InitAds();
        rig.Host.RunSeconds(1);
        Assert.Equal(true, rig.Ads.isInitialized);
        Assert.Equal(AdFormat.AppOpen, Assert.Single(rig.Network.Requests).Format);
    }
}

public sealed class InterstitialTests
{
    /// <summary>
    /// The limit is inclusive: a gap of exactly 30.0 s is enough, 29.9 s is not.
    /// </summary>
    [Theory]
    [InlineData(29.9, false)]
    [InlineData(30.0, true)]
    public void An_interstitial_shows_only_once_the_gap_since_the_last_one_has_passed(double secondsSince, bool shown)
    {
        var rig = new AdsRig().Started();
        rig.HoldInterstitial();
        // Moves the last show into the past instead of waiting, so the gap is exact.
        rig.Ads.iadTime = rig.Now - TimeSpan.FromSeconds(secondsSince);
        var held = rig.Ads.iad;

        rig.Ads.ShowInterstitial(30);
        rig.Host.Run(2);

        Assert.Equal(shown, rig.Network.Showing != null);
        // A refusal for pacing must not use up the ad: the same one stays held for the next try.
        if (!shown) Assert.Same(held, rig.Ads.iad);
    }

    [Fact]
    public void A_shown_interstitial_mutes_the_game_restarts_the_pacing_clock_at_its_close_and_loads_no_successor()
    {
        var rig = new AdsRig().Started();
        rig.HoldInterstitial();
        var shows = 0;
        var closes = 0;
        rig.Ads.ShowInterstitial(30, () => shows++, () => closes++);
        var card = rig.Opened();
        // State 1 means that an ad is showing. The sound is off and the show callback has run,
        // while the close callback has not.
        Assert.Equal((1, 0f, 1, 0), (rig.Ads.adState, rig.Sound.MasterVolume, shows, closes));
        Assert.Equal(0f, rig.Host.Runtime.Time.Scale);

        var requestsBefore = rig.Network.RequestCount(AdFormat.Interstitial);
        card.Close();
        // State 2 begins the cool-down. Sound is back and the close callback has run once, all
        // within the Close call and without a further frame.
        Assert.Equal((2, 1f, 1, 1), (rig.Ads.adState, rig.Sound.MasterVolume, shows, closes));
        Assert.Equal(1f, rig.Host.Runtime.Time.Scale);
        Assert.Null(rig.Ads.iad);
        Assert.True(card.IsDestroyed);
        // Unlike the app-open and rewarded formats, closing an interstitial requests no new one;
        // the next has to be asked for.
        Assert.Equal(requestsBefore, rig.Network.RequestCount(AdFormat.Interstitial));

        // The next one may show 30 seconds after this close, not after the first start.
        rig.HoldInterstitial();
        // Sets the gap to begin now, after the load, so the time spent loading does not count. The
        // ask at 29.5 s is refused and the one a second later goes through.
        rig.Ads.iadTime = rig.Now;
        rig.Host.Clock.Advance(29.5);
        rig.Ads.ShowInterstitial(30);
        rig.Host.Run(2);
        Assert.Null(rig.Network.Showing);
        rig.Host.Clock.Advance(1);
        rig.Ads.ShowInterstitial(30);
        rig.Opened();
    }

    [Fact]
    public void Asking_for_an_interstitial_when_none_is_held_starts_a_load_and_shows_nothing()
    {
        var rig = new AdsRig().Started();
        // A gap of 0 takes pacing out of the picture, so nothing but the missing ad can keep a
        // card from opening.
        rig.Ads.ShowInterstitial(0);
        Assert.True(rig.Ads.isIadLoading);
        Assert.Equal(1, rig.Network.RequestCount(AdFormat.Interstitial));
        // A second ask during the load joins the one under way, so the request count stays at one.
        rig.Ads.ShowInterstitial(0);
        rig.Host.RunSeconds(1);
        Assert.Equal(1, rig.Network.RequestCount(AdFormat.Interstitial));
        // The ad that arrives is kept and not shown by itself: the earlier ask is not remembered
        // as a wish to show.
        Assert.Null(rig.Network.Showing);
        Assert.NotNull(rig.Ads.iad);
    }

    [Fact]
    public void A_failed_load_clears_the_loading_flag_so_the_next_request_retries()
    {
        var rig = new AdsRig().Started();
        // The network now answers without an ad. If the loading flag stayed set after that,
        // LoadIad would take the load as still running and never ask again.
        rig.Network.Config = rig.Network.Config with { Fill = false };
        rig.Ads.LoadIad();
        rig.Host.RunSeconds(1);
        Assert.False(rig.Ads.isIadLoading);
        Assert.Null(rig.Ads.iad);
        rig.Network.Config = rig.Network.Config with { Fill = true };
        rig.Ads.LoadIad();
        rig.Host.RunSeconds(1);
        Assert.NotNull(rig.Ads.iad);
        Assert.Equal(2, rig.Network.RequestCount(AdFormat.Interstitial));
    }
}

public sealed class AppOpenTests
{
    [Fact]
    public void A_resume_before_any_interstitial_was_asked_for_neither_shows_nor_loads_an_app_open_ad()
    {
        var rig = new AdsRig().Started();
        rig.Network.Config = rig.Network.Config with { Fill = false };
        rig.Ads.LoadSad();
        rig.Host.RunSeconds(1);
        // Counted after the load has had its second, so a higher number later could only come from
        // the resume.
        var requests = rig.Network.Requests.Count;
        rig.Ads.OnAppActive(false);
        rig.Host.RunSeconds(1);
        Assert.Equal(requests, rig.Network.Requests.Count);
        // Stays false until an interstitial has been asked for; while it is false, a resume does
        // nothing.
        Assert.False(rig.Ads.canShowSplash);
    }

    [Fact]
    public void The_first_resume_after_an_interstitial_request_loads_the_app_open_ad_and_the_next_shows_it()
    {
        // With no fill the app-open request made by the start brings nothing, so the test begins
        // with no ad held.
        var rig = new AdsRig(houseAds: new HouseAdsConfig { Fill = false, LatencySeconds = 0.1f }).Started();
        Assert.Null(rig.Ads.sad);
        rig.Network.Config = rig.Network.Config with { Fill = true };
        // No interstitial is held, so none opens. What matters is that the ask unlocks the
        // app-open ad for later resumes.
        rig.Ads.ShowInterstitial(30);
        var before = rig.Network.RequestCount(AdFormat.AppOpen);

        // True means that the app goes into the background, and this neither loads nor shows.
        // False is the return.
        rig.Ads.OnAppActive(true);
        Assert.Equal(before, rig.Network.RequestCount(AdFormat.AppOpen));
        rig.Ads.OnAppActive(false);
        Assert.Equal(before + 1, rig.Network.RequestCount(AdFormat.AppOpen));
        rig.Host.RunSeconds(1);
        // The resume that caused the load does not show its ad late; the player would otherwise be
        // interrupted in the middle of play.
        Assert.Null(rig.Network.Showing);

        rig.Ads.OnAppActive(false);
        var card = rig.Opened();
        Assert.Equal(AdFormat.AppOpen, card.Format);
        Assert.Equal(0f, rig.Sound.MasterVolume);
        card.Close();
        Assert.Equal((2, 1f), (rig.Ads.adState, rig.Sound.MasterVolume));
        // One request came from the first resume and one from closing the card, since a closed
        // app-open ad is replaced at once.
        Assert.Equal(before + 2, rig.Network.RequestCount(AdFormat.AppOpen));
    }

    [Fact]
    public void An_app_open_ad_loaded_four_hours_ago_is_dropped_and_replaced_not_shown()
    {
        var rig = new AdsRig().Started();
        rig.HoldAppOpen();
        // Keeps a reference of its own, because the manager lets go of the stale ad and its
        // destruction could not be checked through sad.
        var stale = Assert.IsType<HouseAd>(rig.Ads.sad);
        rig.Ads.ShowInterstitial(30);
        // Exactly four hours, so an ad that reaches the limit already counts as too old. The same
        // resume drops it and requests another.
        rig.Host.Clock.Advance(TimeSpan.FromHours(4).TotalSeconds);
        var before = rig.Network.RequestCount(AdFormat.AppOpen);

        rig.Ads.OnAppActive(false);
        rig.Host.Run(2);

        Assert.True(stale.IsDestroyed);
        Assert.Null(rig.Network.Showing);
        Assert.Equal(before + 1, rig.Network.RequestCount(AdFormat.AppOpen));
    }

    [Fact]
    public void The_cool_down_after_a_full_screen_ad_lasts_49_frames_and_keeps_the_app_open_ad_away()
    {
        var rig = new AdsRig().Started();
        rig.HoldInterstitial();
        rig.Ads.ShowInterstitial(30);
        rig.Opened().Close();
        rig.HoldAppOpen();
        // Set again after loading the app-open ad, so the count starts from the closed state
        // whatever the frames in between did to it.
        rig.Ads.adState = AdsManager.AD_STATE_CLOSED;

        rig.Tick(48);
        // From 2, 48 ticks lead to 50, still inside the cool-down, so the resume that follows
        // shows nothing although an ad is held.
        Assert.Equal(50, rig.Ads.adState);
        rig.Ads.OnAppActive(false);
        rig.Host.Run(2);
        Assert.Null(rig.Network.Showing);

        // The 49th tick goes from 50 back to 0 instead of 51, and the next resume may show.
        rig.Ads.Update();
        Assert.Equal(0, rig.Ads.adState);
        rig.Ads.OnAppActive(false);
        Assert.Equal(AdFormat.AppOpen, rig.Opened().Format);
    }

    /// <summary>
    /// 0 is idle and 1 is showing. If the tick counted up from 1, the cool-down would begin while
    /// the ad is still open.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_tick_leaves_idle_and_showing_alone(int state)
    {
        var rig = new AdsRig();
        rig.Ads.adState = state;
        rig.Ads.Update();
        Assert.Equal(state, rig.Ads.adState);
    }
}

public sealed class RewardedTests
{
    /// <summary>
    /// In the first row the reward is earned before the close and paid at the close, after the
    /// close callback. In the second it is reported after the close and paid then.
    /// </summary>
    [Theory]
    [InlineData(false, "close,reward", "close,reward")]
    [InlineData(true, "close", "close,reward")]
    public void The_reward_is_paid_once_at_whichever_of_reward_and_close_comes_second(bool rewardAfterClose, string atClose, string atEnd)
    {
        var rig = new AdsRig(houseAds: new HouseAdsConfig { LatencySeconds = 0.1f, RewardCountdownSeconds = 1f, RewardAfterClose = rewardAfterClose }).Started();
        rig.HoldRewarded();
        var events = new List<string>();
        rig.Ads.ShowRewardAd(() => events.Add("reward"), () => events.Add("show"), () => events.Add("close"));
        var card = rig.Opened();
        Assert.Equal(["show"], events);
        // Runs past the countdown of one second. The reward is earned by now, but the callback
        // waits until the card is closed.
        rig.Host.RunSeconds(1.5f);
        Assert.True(card.RewardEarned);
        Assert.Equal(["show"], events);

        card.Close();
        Assert.Equal("show," + atClose, string.Join(",", events));
        rig.Host.RunSeconds(1);
        Assert.Equal("show," + atEnd, string.Join(",", events));
        // HoldRewarded made one request; the one left over is the successor loaded after the
        // close.
        Assert.Equal(1, rig.Network.RequestCount(AdFormat.Rewarded) - 1);
    }

    [Fact]
    public void A_video_skipped_before_its_reward_pays_nothing_and_the_next_one_pays_only_its_own_reward()
    {
        var rig = new AdsRig().Started();
        rig.HoldRewarded();
        var paid = 0;
        rig.Ads.ShowRewardAd(() => paid++);
        // Closed at once, before the countdown can finish, so no reward is ever earned.
        rig.Opened().Close();
        rig.Host.RunSeconds(2);
        Assert.Equal(0, paid);
        // The video counts as ended even when it paid nothing.
        Assert.True(rig.Ads.isRewardEnd);
        Assert.Equal(1f, rig.Sound.MasterVolume);

        rig.HoldRewarded();
        rig.Ads.ShowRewardAd(() => paid++);
        var card = rig.Opened();
        rig.Host.RunSeconds(1.5f);
        card.Close();
        rig.Host.RunSeconds(1);
        // One and not two: the callback of the skipped video must not be left behind to be paid
        // along with this one.
        Assert.Equal(1, paid);
    }

    [Fact]
    public void Asking_for_a_video_when_none_is_held_only_starts_a_load_and_tells_the_listeners_when_it_arrives()
    {
        var rig = new AdsRig().Started();
        var loaded = 0;
        // Listeners learn of the arrival through this event. The callback given to ShowRewardAd is
        // not kept for it, so the player has to ask again.
        rig.Ads.onRewardAdLoaded += () => loaded++;
        var paid = 0;
        rig.Ads.ShowRewardAd(() => paid++);
        Assert.True(rig.Ads.isRadLoading);
        Assert.False(rig.Ads.IsRewardAdReady());
        rig.Host.RunSeconds(1);
        Assert.Equal((1, 0, true), (loaded, paid, rig.Ads.IsRewardAdReady()));
        Assert.Null(rig.Network.Showing);
    }
}

public sealed class UnitIdTests
{
    public static TheoryData<string, AdFormat> EmptyIds => new()
    {
        { nameof(AdsConfig.RadPlacementId), AdFormat.Rewarded },
        { nameof(AdsConfig.BadPlacementId), AdFormat.Banner },
        { nameof(AdsConfig.IadPlacementId), AdFormat.Interstitial },
        { nameof(AdsConfig.SadPlacementId), AdFormat.AppOpen },
    };

    [Theory]
    [MemberData(nameof(EmptyIds))]
    public void An_empty_unit_id_switches_its_format_off(string emptied, AdFormat format)
    {
        // The last arm takes whatever is not named above it, here the app-open id. A new row in
        // EmptyIds needs its own arm, or it would empty that id instead.
        var config = emptied switch
        {
            nameof(AdsConfig.RadPlacementId) => AdsConfig.Shipped with { RadPlacementId = "" },
            nameof(AdsConfig.BadPlacementId) => AdsConfig.Shipped with { BadPlacementId = "" },
            nameof(AdsConfig.IadPlacementId) => AdsConfig.Shipped with { IadPlacementId = "" },
            _ => AdsConfig.Shipped with { SadPlacementId = "" },
        };
        var rig = new AdsRig(config).Started();
        var paid = 0;
        // Several rounds, because some requests depend on what an earlier round left: held ads are
        // shown and closed, which makes room for new loads.
        for (var i = 0; i < 3; i++)
        {
            rig.Ads.LoadRad();
            rig.Ads.ShowRewardAd(() => paid++);
            rig.Ads.LoadBanner();
            rig.Ads.ShowInterstitial(0);
            rig.Ads.ShowSad();
            rig.Ads.OnAppActive(false);
            rig.Host.RunSeconds(0.5f);
            // An open card would keep the next round from showing anything, so it is closed before
            // going on.
            rig.Network.Showing?.Close();
        }
        Assert.Equal(0, rig.Network.RequestCount(format));
        Assert.Equal(0, paid);
        if (format == AdFormat.Rewarded) Assert.False(rig.Ads.IsRewardAdReady());
        // Every other format still works.
        foreach (var other in Enum.GetValues<AdFormat>().Where(f => f != format))
            Assert.True(rig.Network.RequestCount(other) > 0, $"{other} was never requested");
    }
}

public sealed class CardBackKeyTests
{
    [Theory]
    [InlineData(Quillbee.Engine.Input.Key.Escape)]
    [InlineData(Quillbee.Engine.Input.Key.PadB)]
    public void Backing_out_of_a_house_ad_card_closes_it_as_its_close_button_does(Quillbee.Engine.Input.Key key)
    {
        var rig = new AdsRig().Started();
        rig.HoldInterstitial();
        var closes = 0;
        var nothingToClose = 0;
        // Counts back presses that found nothing to close. It has to stay at 0, which proves that
        // the card took the key and did not pass it on.
        Quillbee.Engine.UI.BackStack.Of(rig.Host.Runtime).NothingToClose += () => nothingToClose++;
        rig.Ads.ShowInterstitial(30, null, () => closes++);
        var card = rig.Opened();
        var input = Quillbee.Engine.Input.InputState.Of(rig.Host.Runtime);
        // Held for one frame and released in the next, so the input sees one complete press.
        input.SetKey(key, true);
        rig.Host.Step();
        input.SetKey(key, false);
        rig.Host.Step();
        Assert.True(card.IsDestroyed);
        Assert.Equal((1, 0), (closes, nothingToClose));
        // Game time runs again, so backing out goes through the same clean-up as the close button.
        Assert.Equal(1f, rig.Host.Runtime.Time.Scale);
    }
}
