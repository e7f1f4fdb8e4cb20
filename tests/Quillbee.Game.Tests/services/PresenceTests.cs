using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Audio;
using Quillbee.Engine.Platform;
using Quillbee.Game.Tests.Core;
using Quillbee.Services;
using Quillbee.Services.Ads;
using Quillbee.Services.StandIns;

namespace Quillbee.Game.Tests.Services;

/// <summary>The window's focus and the app's absences: what holds the level, and what may bring an app-open ad.</summary>
public sealed class PresenceTests
{
    /// <summary>Records whether the sounds are held, as the window's audio device would apply it.</summary>
    private sealed class HeldSounds : ISoundBackend
    {
        public readonly List<bool> Held = new();
        public bool IsAvailable => true;
        public float MasterVolume { get; set; } = 1f;
        public void Play(SoundSource source) { }
        public void Stop(SoundSource source) { }
        public void Update(SoundSource source) { }
        public void SetHeld(bool held) => Held.Add(held);
    }

    private sealed record Rig(GameRig Game, HouseAdNetwork Network, HouseReview Review, HeldSounds Sounds, FocusTracker Focus)
    {
        public HeadlessHost Host => Game.Host;

        /// <summary>Real seconds pass with the window in the given state, one tracker update a frame.</summary>
        public void Spend(double seconds, bool focused, bool outOfSight = false)
        {
            for (var t = 0.0; t < seconds; t += Host.FrameTime)
            {
                Focus.Update(focused, outOfSight);
                Host.Step();
            }
        }
    }

    /// <summary>On the title, consent answered, an app-open ad loaded and allowed: a resume now would show it.</summary>
    private static Rig Boot()
    {
        var game = GameRig.Boot(s => s.SetInt(HouseConsent.KEY_ANSWER, 1));
        var platform = ServicePlatform.Desktop(game.Runtime, houseAds: new HouseAdsConfig { LatencySeconds = 0.1f });
        game.Runtime.Services.Replace(platform);
        var sounds = new HeldSounds();
        game.Runtime.Services.Add<ISoundBackend>(sounds);
        game.ToTitleScreen();
        game.Host.RunSeconds(1);
        AdsManager.instance.ShowInterstitial(30);
        game.Host.RunSeconds(1);
        Assert.NotNull(AdsManager.instance.sad);
        Assert.Equal(0, AdsManager.instance.adState);
        return new Rig(game, (HouseAdNetwork)platform.Ads, (HouseReview)platform.Review, sounds, new FocusTracker(game.Runtime, game.Host.Clock));
    }

    [Fact]
    public void Losing_the_focus_stops_level_time_and_sounds_until_it_is_back()
    {
        var rig = Boot();
        var level = rig.Game.StartLevel(0);
        var music = level.bgSound!;
        rig.Spend(1, focused: true);
        var time = rig.Game.Runtime.Time;
        var (gameTime, played) = (time.TimeSinceStart, music.PlayTime);

        rig.Spend(5, focused: false);
        Assert.Equal(gameTime, time.TimeSinceStart);
        Assert.Equal(played, music.PlayTime);
        Assert.Equal([true], rig.Sounds.Held);
        Assert.Equal(1f, time.Scale); // the game's own pause is not touched

        rig.Spend(1, focused: true);
        Assert.Equal([true, false], rig.Sounds.Held);
        Assert.Equal(gameTime + 1, time.TimeSinceStart, 1);
        Assert.Equal(played + 1, music.PlayTime, 1);
        Assert.False(rig.Game.Runtime.Presence.IsAway);
    }

    [Theory]
    [InlineData(false, 29, false)] // a look at another window: the game is held, not left
    [InlineData(false, 31, true)] // gone for longer: back from the background, where an app-open ad may wait
    [InlineData(true, 2, true)] // minimised: the background at once
    [InlineData(true, 31, true)]
    public void Only_a_minimise_or_a_long_absence_goes_to_the_background_and_may_show_an_app_open_ad(bool minimised, double seconds, bool adShown)
    {
        var rig = Boot();
        using var log = Log.Capture();
        rig.Spend(seconds, focused: false, outOfSight: minimised);
        Assert.Equal(adShown, rig.Game.Runtime.Presence.IsAway);
        rig.Spend(1, focused: true);

        Assert.Equal(adShown, rig.Network.Showing?.Format == AdFormat.AppOpen);
        Assert.Equal(adShown ? 1 : 0, log.Lines.Count(l => l == "app: back to the foreground"));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(40)]
    public void Focus_lost_and_regained_while_the_review_dialog_is_up_then_answering_it_shows_no_app_open_ad(double seconds)
    {
        var rig = Boot();
        rig.Game.Game.ShowReview();
        rig.Spend(0.1, focused: true);
        Assert.True(rig.Review.IsDialogOpen);
        Assert.True(rig.Game.Runtime.Presence.IsAway);

        rig.Spend(seconds, focused: false);
        rig.Spend(0.5, focused: true);
        Assert.True(rig.Game.Game.isShowNativeView); // the app has not come back from the dialog yet
        rig.Review.Answer(rate: false);
        rig.Spend(1, focused: true);

        Assert.False(rig.Game.Game.isShowNativeView);
        Assert.False(rig.Game.Runtime.Presence.IsAway);
        Assert.Null(rig.Network.Showing);
        // The next real absence reaches the ads again.
        rig.Spend(1, focused: false, outOfSight: true);
        rig.Spend(1, focused: true);
        Assert.Equal(AdFormat.AppOpen, rig.Network.Showing?.Format);
    }
}
