using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Audio;
using Quillbee.Game.Tests.Core;
using Quillbee.Services;
using Quillbee.Services.Ads;
using Quillbee.Services.Platform;
using Quillbee.Services.StandIns;

namespace Quillbee.Game.Tests.Services;

public sealed class GameServicesTests
{
    private static (GameRig Rig, HouseAdNetwork Network, FileAnalytics Analytics, HouseReview Review) Boot()
    {
        // The consent answer is stored during boot and the platform is swapped before the title
        // screen, so the services start with both in place. The closing second leaves room for
        // answers that take 0.1 s.
        var rig = GameRig.Boot(s => s.SetInt(HouseConsent.KEY_ANSWER, 1));
        var platform = ServicePlatform.Desktop(rig.Runtime, houseAds: new HouseAdsConfig { LatencySeconds = 0.1f });
        rig.Runtime.Services.Replace(platform);
        rig.Runtime.Services.Add<ISoundBackend>(new SilentSoundBackend());
        rig.ToTitleScreen();
        rig.Host.RunSeconds(1);
        return (rig, (HouseAdNetwork)platform.Ads, (FileAnalytics)platform.Analytics, (HouseReview)platform.Review);
    }

    [Fact]
    public void The_start_brings_up_analytics_the_tracking_receiver_and_the_ads()
    {
        // Capture begins before Boot because the expected line is written during the start.
        using var log = Log.Capture();
        var (rig, network, _, _) = Boot();
        Assert.Contains("==============Lumora Available", log.Lines);
        Assert.Equal(true, AdsManager.instance.isInitialized);
        Assert.Equal(1, network.InitializeCount);
        Assert.True(AdsManager.instance.isAuthorizedConsent);
        Assert.NotNull(rig.Runtime.Scenes.Persistent.FindRoot(nameof(StoreKitMgr))?.GetComponent<StoreKitMgr>());
    }

    [Fact]
    public void Every_level_creation_preloads_an_interstitial_and_logs_its_event_replays_included()
    {
        var (rig, network, analytics, _) = Boot();
        rig.StartLevel(0);
        Assert.Equal(["Quillbee_0"], analytics.Events);
        Assert.Equal(1, network.RequestCount(AdFormat.Interstitial));
        // Lets the interstitial requested by the first creation arrive, so the later creations
        // find one already held.
        rig.Host.RunSeconds(1);
        rig.Game.ResetLevel();
        rig.Host.RunSeconds(1);
        rig.Game.gameLevel = 4;
        rig.Game.CreateLevel();
        Assert.Equal(["Quillbee_0", "Quillbee_0", "Quillbee_4"], analytics.Events);
        // The held interstitial is kept, not requested again.
        Assert.Equal(1, network.RequestCount(AdFormat.Interstitial));
    }

    [Fact]
    public void A_level_request_the_loader_defers_sets_off_its_creation_once_when_it_runs_and_never_when_replaced()
    {
        var (rig, network, analytics, _) = Boot();
        rig.Messages.Clear();
        rig.Game.CreateLevel();
        rig.Game.gameLevel = 4;
        rig.Game.CreateLevel(); // while level 0 still loads: waits for it
        // Only level 0 has been created so far; the waiting request for level 4 has produced
        // neither an event nor a LEVEL_INIT.
        Assert.Equal(["Quillbee_0"], analytics.Events);
        Assert.Single(rig.Messages, m => m.type == GameMsg.LEVEL_INIT);
        // Waiting for the loader's object to go inactive as well as for the content means the next
        // request does not meet a load still in progress.
        Assert.True(rig.Host.RunUntil(() => rig.Content?.Name == "Level4" && !rig.Loader.SceneObject.ActiveSelf, 20));
        Assert.Equal(["Quillbee_0", "Quillbee_4"], analytics.Events);
        Assert.Equal(2, rig.Messages.Count(m => m.type == GameMsg.LEVEL_INIT));

        rig.Game.gameLevel = 1;
        rig.Game.CreateLevel();
        rig.Game.gameLevel = 2;
        rig.Game.CreateLevel(); // deferred, then replaced by the way back to the title
        rig.Game.ToTitle();
        Assert.True(rig.Host.RunUntil(() => rig.Content?.Name == "UI" && !rig.Loader.SceneObject.ActiveSelf, 20));
        // Level 1 started at once and was logged. Level 2 was waiting when ToTitle took its place,
        // so there is no Quillbee_2 and LEVEL_INIT stands at 3, not 4.
        Assert.Equal(["Quillbee_0", "Quillbee_4", "Quillbee_1"], analytics.Events);
        Assert.Equal(3, rig.Messages.Count(m => m.type == GameMsg.LEVEL_INIT));
        Assert.Single(rig.SourcesOf(rig.Clips.gameBGSound));
    }

    [Fact]
    public void Pause_and_resume_around_the_review_reach_nobody_and_only_the_resume_clears_the_mark()
    {
        var (rig, network, _, _) = Boot();
        var ads = AdsManager.instance;
        ads.ShowInterstitial(30); // app-open ads may follow resumes from now on
        // With no app-open ad held, a resume that reaches the ads manager has to request one,
        // which makes the request counter a visible sign.
        ads.sad?.Destroy();
        ads.sad = null;
        var before = network.RequestCount(AdFormat.AppOpen);

        rig.Game.ShowReview();
        Assert.True(rig.Game.isShowNativeView);
        // The host is not stepped in this test, so pause and resume come from these calls and not
        // from the review dialog.
        rig.Runtime.RaiseAppPause(true);
        Assert.True(rig.Game.isShowNativeView);
        rig.Runtime.RaiseAppPause(false);
        Assert.False(rig.Game.isShowNativeView);
        Assert.Equal(before, network.RequestCount(AdFormat.AppOpen));

        // The same pair without the mark does cause a request, which proves that the unchanged
        // count above was due to the mark.
        rig.Runtime.RaiseAppPause(true);
        rig.Runtime.RaiseAppPause(false);
        Assert.Equal(before + 1, network.RequestCount(AdFormat.AppOpen));
    }

    [Fact]
    public void The_review_dialog_takes_the_app_away_and_back_without_an_app_open_ad()
    {
        var (rig, network, _, review) = Boot();
        var ads = AdsManager.instance;
        ads.ShowInterstitial(30);
        rig.Host.RunSeconds(1);
        // An app-open ad must be ready at this point; otherwise its absence after the review would
        // prove nothing.
        Assert.NotNull(ads.sad);

        rig.Game.ShowReview();
        rig.Host.Run(3);
        Assert.True(review.IsDialogOpen);
        Assert.Equal(1, review.RequestCount);
        // Answering closes the dialog, and the frames that follow let the app's return reach the
        // game, which clears the mark.
        review.Answer(rate: true);
        rig.Host.Run(3);

        Assert.False(rig.Game.isShowNativeView);
        Assert.Null(network.Showing);
        Assert.NotNull(rig.Game.GetComponent<GoogleInAppReview>());
    }

    [Fact]
    public void A_failed_review_request_ends_quietly_and_shows_no_dialog()
    {
        var (rig, _, _, review) = Boot();
        review.RequestError = 7;
        rig.Game.ShowReview();
        rig.Host.Run(5);
        Assert.False(review.IsDialogOpen);
        // The failure stops the flow between request and launch, so the dialog is never asked for.
        Assert.Equal(0, review.LaunchCount);
    }

    [Fact]
    public void The_controller_ticks_the_cool_down_every_frame()
    {
        var (rig, _, _, _) = Boot();
        AdsManager.instance.adState = AdsManager.AD_STATE_CLOSED;
        // The test never calls the manager's Update itself, so the change comes from the
        // controller. The state reads 50 after 48 frames and 0 after the 49th; a skipped or
        // doubled tick would shift both readings.
        rig.Host.Run(48);
        Assert.Equal(50, AdsManager.instance.adState);
        rig.Host.Run(1);
        Assert.Equal(0, AdsManager.instance.adState);
    }
}
