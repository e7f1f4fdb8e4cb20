using Quillbee.Engine;
using Quillbee.Services.Ads;
using Quillbee.Services.Platform;
using Quillbee.Services.StandIns;

namespace Quillbee.Services;

/// <summary>
/// The platform services the game's service classes talk to, chosen once at start-up and registered in the
/// runtime's services. The desktop build uses the game's own stand-ins; tests register the same stand-ins with
/// a test configuration.
/// </summary>
public sealed class ServicePlatform
{
    public ServicePlatform(IAdNetwork ads, IConsentService consent, IAnalyticsBackend analytics, IAppUpdateService update, IReviewService review, AdsConfig config)
    {
        Ads = ads;
        Consent = consent;
        Analytics = analytics;
        Update = update;
        Review = review;
        Config = config;
    }

    public IAdNetwork Ads { get; }
    public IConsentService Consent { get; }
    public IAnalyticsBackend Analytics { get; }
    public IAppUpdateService Update { get; }
    public IReviewService Review { get; }
    public AdsConfig Config { get; }

    /// <summary>The desktop stand-ins: house ads, the game's consent and review dialogs, file analytics.</summary>
    public static ServicePlatform Desktop(Runtime runtime, AdsConfig? config = null, HouseAdsConfig? houseAds = null) =>
        new(new HouseAdNetwork(runtime, houseAds), new HouseConsent(runtime), new FileAnalytics(runtime),
            new DesktopAppUpdate(runtime), new HouseReview(runtime), config ?? AdsConfig.Shipped);

    /// <summary>The platform chosen at start-up (the game's boot registers the desktop one unless the host chose another).</summary>
    public static ServicePlatform Of(Runtime runtime) => runtime.Services.Get<ServicePlatform>();
}
