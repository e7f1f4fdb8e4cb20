using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Audio;
using Quillbee.Engine.Settings;
using Quillbee.Services;
using Quillbee.Services.Ads;
using Quillbee.Services.StandIns;

namespace Quillbee.Game.Tests.Services;

/// <summary>
/// An ads manager on a headless runtime with the desktop stand-ins in a test configuration, and no game around it:
/// the manager is driven by hand, as the game controller would drive it.
/// </summary>
internal sealed class AdsRig
{
    public readonly HeadlessHost Host = new();
    public readonly MemorySettingsStore Store = new();
    public readonly SilentSoundBackend Sound = new();
    public readonly HouseAdNetwork Network;
    public readonly HouseConsent Consent;
    public readonly AdsManager Ads;

    public AdsRig(AdsConfig? config = null, HouseAdsConfig? houseAds = null, bool consented = true)
    {
        var rt = Host.Runtime;
        rt.Services.Add<ISettingsStore>(Store);
        rt.Services.Add<ISoundBackend>(Sound);
        var platform = ServicePlatform.Desktop(rt, config ?? AdsConfig.Shipped, houseAds ?? new HouseAdsConfig { LatencySeconds = 0.1f, RewardCountdownSeconds = 1f });
        rt.Services.Add(platform);
        GameBoot.RegisterServices(rt, assets: null);
        GameBoot.CreatePersistentServices(rt);
        Network = (HouseAdNetwork)platform.Ads;
        Consent = (HouseConsent)platform.Consent;
        if (consented) Store.SetInt(HouseConsent.KEY_ANSWER, 1);
        Ads = AdsManager.Bind(rt);
    }

    public DateTime Now => Host.Runtime.Time.UtcNow;

    /// <summary>Runs the consent flow and the network's start to their end.</summary>
    public AdsRig Started()
    {
        Ads.Init(true);
        Assert.True(Host.RunUntil(() => Ads.isInitialized == true && Network.PendingLoads() == 0, 120), "the ads did not start");
        return this;
    }

    /// <summary>Loads an interstitial and lets the pacing gap pass.</summary>
    public void HoldInterstitial()
    {
        Ads.LoadIad();
        Assert.True(Host.RunUntil(() => Ads.iad != null, 120), "no interstitial loaded");
        Ads.iadTime = Now - TimeSpan.FromMinutes(5);
    }

    public void HoldRewarded()
    {
        Ads.LoadRad();
        Assert.True(Host.RunUntil(() => Ads.rad != null, 120), "no rewarded ad loaded");
    }

    public void HoldAppOpen()
    {
        if (Ads.sad == null) Ads.LoadSad();
        Assert.True(Host.RunUntil(() => Ads.sad != null, 120), "no app-open ad loaded");
    }

    /// <summary>The card now on screen, once its opened event has arrived.</summary>
    public HouseAd Opened()
    {
        Host.Run(2);
        return Assert.IsType<HouseAd>(Network.Showing);
    }

    /// <summary>Ticks the manager the way the game controller does, one frame at a time.</summary>
    public void Tick(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Step();
            Ads.Update();
        }
    }
}

internal static class HouseAdNetworkTestExtensions
{
    /// <summary>Answers still on their way from the stand-ins.</summary>
    public static int PendingLoads(this HouseAdNetwork network) => network.Host.PendingCount;
}
