/*
 * Picks the ad kind AdsManager loads; banners go through CreateBanner instead.
 */
namespace Quillbee.Services;

public enum AdFormat
{
    AppOpen = 0,
    Interstitial = 1,
    Rewarded = 2,
    Banner = 3,
}
