using Quillbee.Engine;
using Quillbee.Services;
using Quillbee.Services.Ads;
using Quillbee.Services.Platform;

namespace Quillbee.Core;

/// <summary>The game controller's links to the platform services: start-up, the ad tick, pause and resume, level hooks, reviews.</summary>
public sealed partial class Game
{
    /// <summary>The review dialog was asked for and the app has not come back from it yet.</summary>
    [NotSceneData] public bool isShowNativeView;

    /// <summary>Starts analytics and the ads manager; fits the tracking-authorisation event so it can serve as its handler.</summary>
    public void InitNative(bool isAuthorized)
    {
        StoreKitMgr.Instance.OnAuthorizationRequestDone -= InitNative;
        AnalyticsManager.Init();
        AdsManager.instance.Init(isAuthorized);
    }

    public void ShowReview()
    {
        isShowNativeView = true;
        var review = GetComponent<GoogleInAppReview>() ?? SceneObject.AddComponent<GoogleInAppReview>();
        review.StartTask(review.IEReview());
    }

    /// <summary>Run by <see cref="CreateLevel"/> once "levelInit" has gone out.</summary>
    private void RunLevelCreationHooks()
    {
        AdsManager.instance.LoadIad();
        var level = gameLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A pack's levels are counted apart from the game's own of the same number.
        AnalyticsManager.LogEvent(pack == null ? "Quillbee_" + level : "Quillbee_" + pack + "_" + level);
    }

    protected override void OnFrame() => AdsManager.instance.Update();

    protected override void OnAppPause(bool paused)
    {
        if (isShowNativeView)
        {
            if (!paused) isShowNativeView = false;
            return;
        }
        AdsManager.instance.OnAppActive(paused);
    }
}
