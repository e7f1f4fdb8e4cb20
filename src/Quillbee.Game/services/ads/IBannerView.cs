namespace Quillbee.Services.Ads;

/// <summary>A banner of the ad network, anchored to the bottom of the screen. Events arrive on the main thread.</summary>
public interface IBannerView
{
    event Action? OnBannerAdLoaded;
    event Action<string>? OnBannerAdLoadFailed;

    void LoadAd();
    void Show();
    void Hide();
    void Destroy();
}
