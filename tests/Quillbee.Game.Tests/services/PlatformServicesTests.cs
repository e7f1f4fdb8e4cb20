/*
 * Exercises the services that connect the game to its platform: analytics, the update check,
 * tracking authorisation, notification times and the privacy form. Tests that need a running game
 * boot a rig, put services or settings on its runtime, and call the manager or service directly.
 * Results are read from the state of the service and from the lines held by Log.Capture, which has
 * to be opened before the call whose output is checked. The two file tests work in a real
 * temporary folder and delete it in a finally block, so a failed assertion leaves nothing on disk.
 */
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Settings;
using Quillbee.Game.Tests.Core;
using Quillbee.Services;
using Quillbee.Services.Ads;
using Quillbee.Services.Platform;
using Quillbee.Services.StandIns;

namespace Quillbee.Game.Tests.Services;

public sealed class PlatformServicesTests
{
    /// <summary>
    /// Reports missing dependencies and records the events it is handed, so the test can tell an
    /// event that reached the backend from one that was only logged.
    /// </summary>
    private sealed class FailingAnalytics : IAnalyticsBackend
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// Answers inside the call itself, so the failure path has finished when Init returns and
        /// the test need not step any frames.
        /// </summary>
        public void CheckAndFixDependencies(Action<DependencyStatus> onComplete) => onComplete(DependencyStatus.UnavailableMissing);
        public void LogEvent(string eventName) => Events.Add(eventName);
    }

    [Fact]
    public void A_failed_dependency_check_logs_two_lines_and_events_still_go_out()
    {
        // The error is announced before Init provokes it; with no current error log the call is
        // skipped.
        ErrorLog.Current?.Expect("Could not resolve all Lumora dependencies");
        var rig = GameRig.Boot();
        var analytics = new FailingAnalytics();
        var desktop = ServicePlatform.Desktop(rig.Runtime);
        // Only the analytics backend is swapped; ads, consent, update, review and config stay the
        // desktop ones. This must precede Init, which would otherwise meet the desktop backend.
        rig.Runtime.Services.Replace(new ServicePlatform(desktop.Ads, desktop.Consent, analytics, desktop.Update, desktop.Review, desktop.Config));
        using var log = Log.Capture();
        AnalyticsManager.Init();
        AnalyticsManager.LogEvent("Quillbee_3");
        // This needs a whole line equal to the text, while the next check looks for the status
        // inside a longer line; together they prove that two separate lines were written.
        Assert.Contains("==============Could not resolve all Lumora dependencies", log.Lines);
        Assert.Contains(log.Lines, l => l.Contains("Could not resolve all Lumora dependencies: UnavailableMissing", StringComparison.Ordinal));
        Assert.Equal(["Quillbee_3"], analytics.Events);
        Assert.Contains("Quillbee_3", log.Lines);
    }

    /// <summary>
    /// 1 stands for "an update is available": the immediate flow shows its one-button card, which holds the game
    /// until pressed; 3 ("an update is in progress") and 0 start nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 0)]
    public void The_update_check_starts_the_immediate_flow_only_when_an_update_is_available(int setting, int started)
    {
        // The setting is stored while the rig boots, so it is in place before the Updater object
        // exists and can ask for it.
        var rig = GameRig.Boot(s => s.SetInt(DesktopAppUpdate.KEY_UPDATE_AVAILABLE, setting));
        rig.ToTitleScreen();
        var update = (DesktopAppUpdate)ServicePlatform.Of(rig.Runtime).Update;
        rig.Runtime.CreateObject("Updater", scene: rig.Runtime.Scenes.Persistent).AddComponent<AppUpdateMan>();
        using var log = Log.Capture();
        // The check runs as frames pass, not inside AddComponent; five frames are enough for the
        // card to open and for the presence to turn away.
        rig.Host.Run(5);
        Assert.Equal(started, update.UpdatesStarted);
        Assert.Equal(started == 1, update.IsCardOpen);
        Assert.Equal(started == 1, rig.Runtime.Presence.IsAway);
        // The rows for 0 and 3 are finished here, since they have no card to press.
        if (started == 0) return;

        var button = ServiceHost.Of(rig.Runtime).Overlays.Single(o => o.Name == "UpdateCard").FindInDescendants("Update");
        Assert.NotNull(button);
        // The button is only looked up in the overlay; the confirmation goes straight to the
        // service. Three frames later the card must be closed and the game no longer away.
        update.Confirm();
        rig.Host.Run(3);
        Assert.False(update.IsCardOpen);
        Assert.False(rig.Runtime.Presence.IsAway);
        Assert.Contains("update: a newer version is available; install it from the game's download page", log.Lines);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("True", false)]
    [InlineData("TRUE", false)]
    [InlineData("", false)]
    public void Only_the_exact_text_true_counts_as_authorised(string answer, bool expected)
    {
        GameRig.Boot();
        var heard = new List<bool>();
        StoreKitMgr.AppTrackingTransparencyDelegate listener = heard.Add;
        StoreKitMgr.Instance.OnAuthorizationRequestDone += listener;
        StoreKitMgr.Instance.OnAppAuthorizationRequestDone(answer);
        // StoreKitMgr.Instance is shared, so the listener is taken off again. The second answer
        // then has to go unheard, which is why exactly one value is expected in the list.
        StoreKitMgr.Instance.OnAuthorizationRequestDone -= listener;
        StoreKitMgr.Instance.OnAppAuthorizationRequestDone(answer);
        Assert.Equal([expected], heard);
        Assert.Equal(nameof(StoreKitMgr), StoreKitMgr.Instance.Name);
    }

    /// <summary>
    /// The rows sit around the boundary: at 8:29:00 the time is still to come and the same day is
    /// returned, while at 8:30:00 exactly it counts as come and the next day is returned, as it is
    /// one second later.
    /// </summary>
    [Theory]
    [InlineData(8, 30, 0, "2026-03-02T08:30:00")]
    [InlineData(8, 29, 0, "2026-03-01T08:30:00")]
    [InlineData(8, 30, 1, "2026-03-02T08:30:00")]
    public void The_next_occurrence_of_a_time_of_day_is_tomorrow_once_it_has_come_today(int nowHour, int nowMinute, int nowSecond, string expected)
    {
        // The Local kind matters: ToUniversalTime below converts by the machine's zone, so the
        // host's clock reads the same local time again whatever that zone is. The parsed
        // expectation has no kind, but DateTime equality compares only the ticks.
        var now = new DateTime(2026, 3, 1, nowHour, nowMinute, nowSecond, DateTimeKind.Local);
        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), NotificationManager.ConvertIntToDatetime(8, 30, now));
        // The game asks with its runtime, whose wall clock is the headless host's here.
        var host = new HeadlessHost(startUtc: now.ToUniversalTime());
        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), NotificationManager.ConvertIntToDatetime(8, 30, host.Runtime));
    }

    [Fact]
    public void Analytics_events_are_appended_as_json_lines_to_the_file_in_the_data_folder()
    {
        var folder = Directory.CreateTempSubdirectory("quillbee-analytics-");
        try
        {
            var rig = GameRig.Boot();
            // Points the data folder at the temporary one; it is registered before FileAnalytics
            // is built, so the events land where the test reads them.
            var queries = new Engine.Platform.SystemQueries(new Engine.Platform.PlatformOptions { DataDir = folder.FullName, Seed = 1 }, Engine.Platform.PlatformEnvironment.Current());
            rig.Runtime.Services.Add(queries);
            var analytics = new FileAnalytics(rig.Runtime);
            analytics.LogEvent("Quillbee_0");
            // The quotes and the line break have to be escaped in the JSON; a raw break would
            // spread this event over two lines and give three lines instead of two.
            analytics.LogEvent("odd \"name\"\nwith a break");
            // Read with no flush or dispose in between, so each event must already be in the file
            // when LogEvent returns.
            var lines = File.ReadAllLines(Path.Combine(folder.FullName, FileAnalytics.FILE_NAME));
            Assert.Equal(2, lines.Length);
            var events = lines.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).ToList();
            Assert.Equal(["Quillbee_0", "odd \"name\"\nwith a break"], events);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void Analytics_are_not_appended_through_a_link()
    {
        var folder = Directory.CreateTempSubdirectory("quillbee-analytics-");
        try
        {
            var victim = Path.Combine(folder.FullName, "victim");
            File.WriteAllText(victim, "keep\n");
            // The data folder is a subfolder, so the link's target lies outside it and a changed
            // target can only come from writing through the link.
            Directory.CreateDirectory(Path.Combine(folder.FullName, "data"));
            File.CreateSymbolicLink(Path.Combine(folder.FullName, "data", FileAnalytics.FILE_NAME), victim);
            var rig = GameRig.Boot();
            rig.Runtime.Services.Add(new Engine.Platform.SystemQueries(new Engine.Platform.PlatformOptions { DataDir = Path.Combine(folder.FullName, "data"), Seed = 1 }, Engine.Platform.PlatformEnvironment.Current()));
            var analytics = new FileAnalytics(rig.Runtime);
            using var capture = Engine.Log.Capture();
            analytics.LogEvent("Quillbee_0");
            analytics.LogEvent("Quillbee_1");
            Assert.Equal("keep\n", File.ReadAllText(victim));
            // Two events are refused but one line is logged: the warning is given once, not for
            // each event.
            Assert.Single(capture.Lines, l => l.Contains("is a link"));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_privacy_button_is_live_only_while_privacy_options_are_required_and_a_destroyed_one_is_skipped()
    {
        var rig = new AdsRig().Started();
        var button = rig.Host.Runtime.CreateObject("Privacy").AddComponent<Engine.UI.Button>();
        rig.Ads.privacyButton = button;
        Assert.True(button.Interactable);

        rig.Store.SetInt(HouseConsent.KEY_PRIVACY_REQUIRED, 0);
        // The stored value alone does not change the button; this call applies it.
        rig.Ads.UpdatePrivacyButton();
        Assert.False(button.Interactable);

        rig.Store.SetInt(HouseConsent.KEY_PRIVACY_REQUIRED, 1);
        rig.Ads.ShowPrivacyOptionsForm();
        Assert.True(rig.Consent.IsDialogOpen && rig.Consent.IsPrivacyForm);
        button.SceneObject.Destroy();
        // A frame passes between the destruction and the answer, so the button is already gone
        // when the form closes.
        rig.Host.Step();
        using var log = Log.Capture();
        rig.Consent.Answer(personalised: false);
        rig.Host.Run(2);
        // The success line shows that the callback ran even though its button no longer existed.
        Assert.Contains("================Kesto.ShowPrivacy.success", log.Lines);
        Assert.False(rig.Consent.PersonalisedAds);
    }
}
