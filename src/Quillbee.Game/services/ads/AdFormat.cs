/*
 * Tells the ad network's Load what to fetch; AdsManager gets banners through CreateBanner.
 */
namespace Quillbee.Services.Ads;

public enum AdFormat
{
    AppOpen = 0,
    Interstitial = 1,
    Rewarded = 2,
    Banner = 3,
}
