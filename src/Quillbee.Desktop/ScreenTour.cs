using System.Collections;
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Services;
using Quillbee.UI;
using Quillbee.Services.Ads;
using Quillbee.Services.StandIns;
using Quillbee.UI.Screens;

namespace Quillbee.Desktop;

/// <summary>
/// Walks the game by itself to one of its service screens, as a player would get there, so that a designer can
/// look at it (or a run with --frames and --screenshot can capture it). It logs the frame at which the screen is
/// reached. Stops: consent (a fresh data folder), select (the level select), packs (its first pack page), win, review (the first win's review dialog), coins (in flight), fail, interstitial, reward, gems (the reward screen's gems in flight), store, skin.
/// </summary>
public sealed class ScreenTour : Component
{
    public static readonly string[] STOPS = ["consent", "select", "packs", "win", "review", "coins", "fail", "interstitial", "reward", "gems", "store", "skin"];

    [NotSceneData] public string stop = "";

    public static void Begin(Runtime runtime, string stop)
    {
        if (Array.IndexOf(STOPS, stop) < 0)
        {
            Log.Warning($"tour: no stop '{stop}'; the stops are {string.Join(", ", STOPS)}");
            return;
        }
        var obj = runtime.CreateObject("ScreenTour", scene: runtime.Scenes.Persistent);
        obj.AddComponent(new ScreenTour { stop = stop });
    }

    protected override void OnFirstFrame() => StartTask(Walk());

    private Game Game => App.instance.game;

    private IEnumerator Walk()
    {
        yield return Wait.RealSeconds(0.5f);
        var platform = ServicePlatform.Of(Runtime);
        if (stop != "consent" && platform.Consent is HouseConsent { IsDialogOpen: true } consent) consent.Answer(true);
        yield return Wait.RealSeconds(0.5f);
        switch (stop)
        {
            case "consent":
                break;
            case "select":
            case "packs":
                Find("Canvas/Title")?.GetComponent<UITitle>()?.OnClickPlay();
                if (stop == "packs")
                {
                    yield return Wait.RealSeconds(0.2f);
                    Find("Canvas/LevelSelect")?.GetComponent<UILevelSelect>()?.OnClickNextPage();
                }
                break;
            case "store":
            case "skin":
                Find("Canvas/Store")?.GetComponent<UIStore>()?.Open();
                if (stop == "skin")
                {
                    yield return Wait.RealSeconds(0.2f);
                    Find("Canvas/Store")?.GetComponent<UIStore>()?.ShowSkinUI();
                }
                break;
            case "reward":
            case "gems":
                Find("Canvas/Store")?.GetComponent<UIStore>()?.ShowSkinUI();
                var gems = Find("Canvas/RewardedGem")?.GetComponent<UIRewarded>();
                gems?.Show();
                if (stop == "gems")
                {
                    var videos = AdsManager.instance;
                    if (!videos.IsRewardAdReady()) videos.LoadRad();
                    yield return Wait.Until(() => videos.IsRewardAdReady());
                    gems?.RequestReward();
                    var house = platform.Ads as HouseAdNetwork;
                    yield return Wait.Until(() => house?.Showing is not { RewardEarned: false });
                    house?.Showing?.Close();
                    yield return Wait.RealSeconds(1.6f);
                }
                break;
            default:
                // A returning player past the first review (but for the review stop); an interstitial is due at once for that stop.
                if (stop != "review") Runtime.Services.Get<Engine.Settings.ISettingsStore>().SetInt(UILevelEnd.KEY_RATE, 2);
                Game.gameLevel = 0;
                Game.CreateLevel();
                yield return Wait.Until(() => Find("LevelShell/Canvas/Start") != null);
                yield return Wait.RealSeconds(1f);
                Find("LevelShell/Canvas/Tutorial")?.SetActive(false);
                Find("LevelShell/Canvas/Start")?.GetComponent<UIStart>()?.OnClickStartGame();
                yield return Wait.RealSeconds(0.5f);
                var ads = AdsManager.instance;
                if (stop == "interstitial")
                {
                    yield return Wait.Until(() => ads.iad != null);
                    ads.iadTime = Time.UtcNow - TimeSpan.FromMinutes(1);
                }
                if (stop == "coins")
                {
                    // The video is ready before the win, so the press comes as the screen shows, at the first zone's x1.5.
                    ads.LoadRad();
                    yield return Wait.Until(() => ads.IsRewardAdReady());
                }
                if (stop == "fail") Game.GameFailed(false);
                else Game.GameWin();
                if (stop == "coins")
                {
                    UILevelEnd? win = null;
                    yield return Wait.Until(() => (win = Find("LevelShell/Canvas/LevelWinUI")?.GetComponent<UILevelEnd>()) is { IsActiveAndEnabled: true });
                    win?.RequestReward();
                    var network = platform.Ads as HouseAdNetwork;
                    yield return Wait.Until(() => network?.Showing is not { RewardEarned: false });
                    network?.Showing?.Close();
                    yield return Wait.RealSeconds(1.6f);
                }
                else
                {
                    yield return Wait.Seconds(Level.END_DELAY + 0.5f);
                }
                break;
        }
        Log.Info($"tour: {stop} reached at frame {Time.FrameCount}");
    }

    private SceneObject? Find(string path)
    {
        var parts = path.Split('/', 2);
        foreach (var scene in Runtime.Scenes.LoadedScenes)
        foreach (var root in scene.Roots)
        {
            if (root.Name != parts[0] || root.IsDestroyed) continue;
            var found = parts.Length == 1 ? root : root.Find(parts[1]);
            if (found != null) return found;
        }
        return null;
    }
}
