namespace Quillbee.Services.Ads;

/// <summary>
/// The ads platform the ads manager drives: initialisation, loading of the full-screen formats and banners, and
/// the consent setters of its mediation adapters. Every callback arrives on the main thread.
/// </summary>
public interface IAdNetwork
{
    /// <summary>The width marker that asks for a banner as wide as the screen.</summary>
    const int FULL_WIDTH = -1;

    /// <summary>Starts the network; the callback gets the adapters' states, or null when the start failed.</summary>
    void Initialize(string appId, Action<AdInitStatus?> onComplete);

    /// <summary>Requests one full-screen ad; the callback gets the ad, or null and an error text.</summary>
    void Load(AdFormat format, string unitId, Action<IFullScreenAd?, string?> onComplete);

    /// <summary>Creates a bottom banner of the anchored adaptive size for <paramref name="width"/> (or <see cref="FULL_WIDTH"/>).</summary>
    IBannerView CreateBanner(string unitId, int width);

    /// <summary>One consent setting for one mediation adapter, as the adapter spells it.</summary>
    void SetAdapterConsent(string adapter, string key, string value);
}
