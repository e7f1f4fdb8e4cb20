using Quillbee.Engine;

namespace Quillbee.Services.Ads;

/// <summary>A loading marker beside a reward button: visible while no rewarded ad is ready, gone the moment one loads.</summary>
public sealed class AdLoading : Component
{
    protected override void OnEnabled()
    {
        var ads = AdsManager.instance;
        ads.onRewardAdLoaded += OnRewardedVideoReady;
        SceneObject.SetActive(!ads.IsRewardAdReady());
    }

    protected override void OnDisabled()
    {
        var ads = AdsManager.instance;
        ads.onRewardAdLoaded -= OnRewardedVideoReady;
    }

    public void OnRewardedVideoReady() => SceneObject.SetActive(false);
}
