/*
 * Boots the whole game on a ScreenRig and checks how its consent, ad and review services behave
 * around real screens, down to what ends up in the settings store. Tests wait for the UI, answer
 * the consent dialog if no answer is saved, reach a win or a replay, then inspect the concrete
 * services obtained from ServicePlatform. The game's own screens are tapped by path through the
 * rig, while service dialogs sit under a persistent overlay and go through TapOverlay. Ad timing
 * is measured on the runtime's clock, which moves as frames run or when a test advances it.
 */
using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Platform;
using Quillbee.Engine.Settings;
using Quillbee.Engine.UI;
using Quillbee.Services;
using Quillbee.UI;
using Quillbee.Services.Ads;
using Quillbee.Services.StandIns;
using Quillbee.UI.Screens;

namespace Quillbee.Game.Tests.UI;

/// <summary>
/// The real game from its content on a fresh install: the consent dialog answered by a tap, level 0 entered and
/// started from the title, its win reported the way the cage reports it, and the end screens' services after it.
/// </summary>
public sealed class ServicesPlayTests : IDisposable
{
    private const string SHELL = ScreenRig.SHELL;
    /// <summary>
    /// xUnit builds a new instance per test, so the analytics file read back from here holds only
    /// that test's events.
    /// </summary>
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("quillbee-play-");

    public void Dispose() => _data.Delete(recursive: true);

    /// <summary>
    /// Other saved values stay in the store, so a player with progress but no consent answer can be
    /// set up too.
    /// </summary>
    private ScreenRig FreshInstall(MemorySettingsStore store) =>
        ScreenRig.Start(store, beforeBoot: rt =>
        {
            // The rig answers the consent for returning players; this one has never been asked.
            store.DeleteKey(HouseConsent.KEY_ANSWER);
            rt.Services.Add(new SystemQueries(new PlatformOptions { DataDir = _data.FullName, Seed = 1 }, PlatformEnvironment.Current()));
        });

    /// <summary>
    /// The path is relative to the service host's Overlay object; a dialog that is not there fails
    /// the test with a null reference.
    /// </summary>
    private static void TapOverlay(ScreenRig rig, string path)
    {
        var obj = rig.Runtime.Scenes.Persistent.FindRoot(ServiceHost.OBJECT_NAME)!.Find("Overlay/" + path)!;
        // Bounds are read right after a layout pass, since a dialog that has just opened may not
        // have its final rectangle yet.
        UiSystem.Of(rig.Runtime).Layout();
        var rect = UiSystem.ScreenBounds(obj.GetComponent<RectTransform>()!);
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        // Press and release fall in separate frames so that the UI sees the button go down and
        // then up; two more frames let the click take effect.
        rig.Input.SetMouseButton(0, true, centre);
        rig.Host.Step();
        rig.Input.SetMouseButton(0, false, centre);
        rig.Host.Run(2);
    }

    /// <summary>
    /// Expects the title screen. The win is reported directly instead of being played out, and the
    /// win screen then has 180 frames to appear.
    /// </summary>
    private static void PlayAndWin(ScreenRig rig)
    {
        rig.StartLevel(0);
        if (rig.Find($"{SHELL}/Tutorial").ActiveInHierarchy) rig.Tap($"{SHELL}/Tutorial/Frame/Close");
        rig.Tap($"{SHELL}/Start/Play");
        rig.Game.GameWin();
        Assert.True(rig.Host.RunUntil(() => rig.Find($"{SHELL}/LevelWinUI").ActiveInHierarchy, 60 * 3));
        rig.Host.Run(3);
    }

    [Fact]
    public void Winning_level_0_on_a_fresh_install_unlocks_level_1_asks_for_a_review_and_logs_the_level()
    {
        var store = new MemorySettingsStore();
        var rig = FreshInstall(store);
        rig.WaitFor("UI");
        var platform = ServicePlatform.Of(rig.Runtime);
        var consent = (HouseConsent)platform.Consent;
        var network = (HouseAdNetwork)platform.Ads;
        var review = (HouseReview)platform.Review;
        Assert.True(rig.Host.RunUntil(() => consent.IsDialogOpen, 60));
        // No ad may be requested while the consent question is still open.
        Assert.Empty(network.Requests);

        TapOverlay(rig, "ConsentDialog/Dialog/Yes");
        Assert.False(consent.IsDialogOpen);
        Assert.Equal(1, store.GetInt(HouseConsent.KEY_ANSWER));
        rig.Host.RunSeconds(1);
        Assert.Equal(true, AdsManager.instance.isInitialized);

        PlayAndWin(rig);
        Assert.Equal(1, store.GetInt("unlockLevel"));
        // Each win adds one to this count: the next test starts at 2 and sees 3, then 4.
        Assert.Equal(2, store.GetInt("rate"));
        Assert.Equal(1, review.RequestCount);
        Assert.True(review.IsDialogOpen);
        Assert.Null(network.Showing);
        var lines = File.ReadAllLines(Path.Combine(_data.FullName, FileAnalytics.FILE_NAME));
        Assert.Contains(lines, l => l.Contains("\"event\":\"Quillbee_0\"", StringComparison.Ordinal));

        // The win screen states the level's reward and the live coin total.
        Assert.Equal("+" + UILevelEnd.LevelCoin(0), rig.Text($"{SHELL}/LevelWinUI/Panel/Base/Amount"));
        // The total is still 0 because winning only offers the reward.
        Assert.Equal("0", rig.Text($"{SHELL}/LevelWinUI/Coins/Count"));
        TapOverlay(rig, "ReviewDialog/Dialog/NotNow");
        Assert.False(rig.Game.isShowNativeView);
    }

    [Fact]
    public void The_second_win_offers_an_interstitial_only_once_30_seconds_have_passed_since_the_ads_started()
    {
        var store = ScreenRig.Saved(("unlockLevel", 1), ("rate", 2));
        var rig = FreshInstall(store);
        rig.WaitFor("UI");
        Assert.True(rig.Host.RunUntil(() => ((HouseConsent)ServicePlatform.Of(rig.Runtime).Consent).IsDialogOpen, 60));
        // Refusing still leaves ads running: an interstitial is loaded below all the same.
        TapOverlay(rig, "ConsentDialog/Dialog/No");
        rig.Host.RunSeconds(1);
        var network = (HouseAdNetwork)ServicePlatform.Of(rig.Runtime).Ads;
        var started = rig.Runtime.Time.UtcNow;

        PlayAndWin(rig);
        // Guards the test's own premise, as a slower first win would make the missing ad
        // meaningless. The next line rules out the other excuse, that no ad was loaded.
        Assert.True((rig.Runtime.Time.UtcNow - started).TotalSeconds < 30);
        Assert.NotNull(AdsManager.instance.iad);
        Assert.Null(network.Showing);
        Assert.Equal(3, store.GetInt("rate"));

        rig.Tap($"{SHELL}/LevelWinUI/Panel/Home");
        // Thirty seconds in one jump pass the limit by themselves, however few frames the two wins
        // take.
        rig.Host.Clock.Advance(30);
        PlayAndWin(rig);
        Assert.Equal(AdFormat.Interstitial, network.Showing?.Format);
        // Sound is muted while the ad shows and must come back once it closes.
        Assert.Equal(0f, rig.Sounds.MasterVolume);
        TapOverlay(rig, "HouseAd Interstitial/Card/Close");
        Assert.Equal(1f, rig.Sounds.MasterVolume);
        Assert.Equal(4, store.GetInt("rate"));
    }

    [Fact]
    public void The_settings_privacy_button_opens_the_privacy_form_and_a_new_answer_is_kept()
    {
        var store = ScreenRig.Saved((HouseConsent.KEY_ANSWER, 1));
        var rig = ScreenRig.Start(store);
        rig.WaitFor("UI");
        rig.Host.RunSeconds(1);
        rig.Tap("Canvas/Title/Settings");
        var privacy = rig.Get<Button>("Canvas/Settings/Frame/Privacy");
        Assert.True(privacy.Interactable);

        using var log = Log.Capture();
        rig.Tap("Canvas/Settings/Frame/Privacy");
        var consent = (HouseConsent)ServicePlatform.Of(rig.Runtime).Consent;
        Assert.True(consent.IsDialogOpen && consent.IsPrivacyForm);
        TapOverlay(rig, "PrivacyOptions/Dialog/No");
        Assert.Equal(0, store.GetInt(HouseConsent.KEY_ANSWER));
        Assert.Contains("================Kesto.ShowPrivacy.success", log.Lines);

        // Changing the stored requirement does nothing visible alone; the button follows when
        // UpdatePrivacyButton runs.
        store.SetInt(HouseConsent.KEY_PRIVACY_REQUIRED, 0);
        AdsManager.instance.UpdatePrivacyButton();
        Assert.False(privacy.Interactable);
    }

    [Fact]
    public void Two_restarts_within_30_seconds_show_at_most_one_interstitial()
    {
        var rig = ScreenRig.Start(ScreenRig.Saved((HouseConsent.KEY_ANSWER, 1), ("alreadyTutorial", 1)));
        rig.StartLevel(0);
        var ads = AdsManager.instance;
        Assert.True(rig.Host.RunUntil(() => ads.isInitialized == true, 120));
        ads.LoadIad();
        Assert.True(rig.Host.RunUntil(() => ads.iad != null, 120));
        // Backdated by 40 s, so the first replay is past the 30 s gap. The second replay is
        // refused only if showing the first ad moved this time forward.
        ads.iadTime = rig.Runtime.Time.UtcNow - TimeSpan.FromSeconds(40);
        var network = (HouseAdNetwork)ServicePlatform.Of(rig.Runtime).Ads;

        rig.Tap($"{SHELL}/HUD/Replay");
        rig.Host.Run(2);
        Assert.Equal(AdFormat.Interstitial, network.Showing?.Format);
        TapOverlay(rig, "HouseAd Interstitial/Card/Close");
        rig.WaitFor("Level0");
        // A held interstitial, so that only the gap can keep the second one away.
        ads.LoadIad();
        Assert.True(rig.Host.RunUntil(() => ads.iad != null, 120));
        rig.Tap($"{SHELL}/HUD/Replay");
        rig.Host.Run(2);
        Assert.Null(network.Showing);
    }
}
