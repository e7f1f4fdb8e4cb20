using System.Numerics;
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Audio;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.UI;
using Quillbee.Game.Tests.Core;
using Quillbee.Services;
using Quillbee.UI;
using Quillbee.Services.Ads;
using Quillbee.Services.StandIns;
using Quillbee.UI.Screens;
using Quillbee.UI.Widgets;

namespace Quillbee.Game.Tests.UI;

/// <summary>
/// The game of <see cref="GameRig"/> with the house stand-ins in a quick test configuration and a win and a failure
/// screen built in code beside it (in the persistent scene, so that they outlive the scene changes they cause).
/// </summary>
internal sealed class EndScreenRig
{
    public readonly GameRig Game;
    public readonly HouseAdNetwork Network;
    public readonly HouseReview Review;
    public readonly UILevelEnd Win;
    public readonly UILevelEnd Fail;
    public readonly Rewarder Rewarder;
    public readonly UIRewardedFly Fly;
    public readonly TextLabel CoinText;

    public EndScreenRig()
    {
        // The consent answer is in the store before the game boots, so the boot finds it already
        // given.
        Game = GameRig.Boot(s => s.SetInt(HouseConsent.KEY_ANSWER, 1));
        var rt = Game.Runtime;
        // An ad takes 0.1 s to load and a rewarded one counts down for 1 s, so tests that wait 1.5
        // s before closing it are past the countdown.
        var platform = ServicePlatform.Desktop(rt, houseAds: new HouseAdsConfig { LatencySeconds = 0.1f, RewardCountdownSeconds = 1f });
        rt.Services.Replace(platform);
        rt.Services.Add<ISoundBackend>(new SilentSoundBackend());
        Network = (HouseAdNetwork)platform.Ads;
        Review = (HouseReview)platform.Review;

        var root = rt.CreateObject("EndScreens", scene: rt.Scenes.Persistent);
        var winObj = root.CreateChild("LevelWinUI");
        // Off before UILevelEnd is added: enabling is what opens the screen, and that has to wait
        // for Show.
        winObj.SetActive(false);
        var coinInfo = winObj.CreateChild("Coins");
        coinInfo.Transform.LocalPosition = new Vector3(1500, 900, 0);
        CoinText = coinInfo.AddComponent<TextLabel>();
        var button = winObj.CreateChild("Reward");
        button.Transform.LocalPosition = new Vector3(900, 300, 0);
        var bar = winObj.CreateChild("Bar");
        var arrow = bar.CreateChild("Arrow");
        // With 700 to travel from -350, the arrow runs to 350, seven zones of 100 units.
        arrow.Transform.LocalPosition = new Vector3(-350, 0, 0);
        Rewarder = Components.Add(bar, new Rewarder { m_arrow = arrow, m_moveDis = 700 });
        var flyObj = winObj.CreateChild("Fly");
        flyObj.SetActive(false);
        Fly = flyObj.AddComponent<UIRewardedFly>();
        Fly.iconTemplate = CoinIconTemplate(flyObj);
        Win = Components.Add(winObj, new UILevelEnd
        {
            m_type = UILevelEnd.Types.LevelComplete,
            m_coinInfo = coinInfo.Transform,
            m_coinFlyUI = Fly,
            m_rewarder = Rewarder,
            m_rewardButton = button.Transform,
            m_coinText = CoinText,
        });
        var failObj = root.CreateChild("LevelFailedUI");
        failObj.SetActive(false);
        Fail = Components.Add(failObj, new UILevelEnd { m_type = UILevelEnd.Types.LevelFailed });

        Game.ToTitleScreen();
        Game.Host.RunSeconds(1);
    }

    public Runtime Runtime => Game.Runtime;
    public HeadlessHost Host => Game.Host;
    public AdsManager Ads => AdsManager.instance;

    public static Sprite Sprite(string name) => Engine.Drawing.Sprite.FromTexture(new Texture(name, 1, 1, [255, 255, 255, 255]));

    /// <summary>A hidden clip object with a gem (frame 0) and a coin (frame 1) picture.</summary>
    public static Clip CoinIconTemplate(SceneObject parent)
    {
        var obj = parent.CreateChild("IconTemplate");
        obj.SetActive(false);
        obj.AddComponent<Image>();
        return Components.Add(obj, new Clip { m_sprites = [Sprite("gem"), Sprite("coin")] });
    }

    /// <summary>
    /// Off and on again, because opening runs on enabling; a screen that is already active would
    /// otherwise not open anew.
    /// </summary>
    public void Show(UILevelEnd screen)
    {
        screen.SceneObject.SetActive(false);
        screen.SceneObject.SetActive(true);
    }

    /// <summary>Makes sure an interstitial is held and its gap has passed, so an offer shows it.</summary>
    public void ReadyInterstitial()
    {
        Ads.LoadIad();
        // The limit of 120 turns an ad that doesn't load into a failed test and not an endless
        // loop.
        Assert.True(Host.RunUntil(() => Ads.iad != null, 120));
        Ads.iadTime = Runtime.Time.UtcNow - TimeSpan.FromMinutes(5);
    }

    public void ReadyRewarded()
    {
        Ads.LoadRad();
        Assert.True(Host.RunUntil(() => Ads.IsRewardAdReady(), 120));
    }
}
