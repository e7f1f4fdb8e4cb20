namespace Quillbee.Services.Ads;

/// <summary>A loaded app-open, interstitial or rewarded ad of the ad network. Events arrive on the main thread.</summary>
public interface IFullScreenAd
{
    AdFormat Format { get; }

    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;

    bool CanShowAd();

    /// <summary>Shows the ad; a rewarded ad calls <paramref name="onUserEarnedReward"/> when the reward is earned.</summary>
    void Show(Action? onUserEarnedReward = null);

    void Destroy();
}
