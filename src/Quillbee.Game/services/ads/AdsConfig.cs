namespace Quillbee.Services.Ads;

/// <summary>
/// The ad-network identifiers of the build: the application id and the four unit ids, and the publisher's test
/// device. They live here and nowhere else. An empty unit id switches its format off. The shipped build fills all
/// five, so that every format works on the desktop house-ad network.
/// </summary>
public sealed record AdsConfig
{
    public string AppId { get; init; } = "";
    public string SadPlacementId { get; init; } = "";
    public string IadPlacementId { get; init; } = "";
    public string RadPlacementId { get; init; } = "";
    public string BadPlacementId { get; init; } = "";

    /// <summary>The publisher's test device, handed to the consent service's debug settings beside "SIMULATOR".</summary>
    public string TestDeviceId { get; init; } = "";

    public static readonly AdsConfig Shipped = new()
    {
        AppId = "house-app~quillbee-desktop",
        SadPlacementId = "house/app-open/title-return",
        IadPlacementId = "house/interstitial/level-end",
        RadPlacementId = "house/rewarded/coin-multiplier",
        BadPlacementId = "house/banner/bottom",
        TestDeviceId = "QUILLBEE-DEV-DESKTOP-01",
    };
}
