using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Game.Tests.Core;
using Quillbee.Services;
using Quillbee.UI;

namespace Quillbee.Game.Tests.UI;

public sealed class StoreScreenTests
{
    [Theory]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    [InlineData(5, 4)]
    public void Play_on_the_skin_screen_starts_the_furthest_unlocked_level_and_the_last_once_all_are_won(int unlocked, int started)
    {
        var rig = GameRig.Boot(s => s.SetInt("unlockLevel", unlocked));
        rig.ToTitleScreen();
        var skin = rig.Runtime.CreateObject("Skin", scene: rig.Runtime.Scenes.Persistent).AddComponent<UISkin>();
        skin.ToStartGame();
        Assert.Equal(started, rig.Game.gameLevel);
        Assert.True(rig.Host.RunUntil(() => rig.Content?.Name == "Level" + started, 30));
    }

    [Fact]
    public void The_offers_only_click_and_the_tabs_swap_the_panels()
    {
        var rig = GameRig.Boot();
        rig.ToTitleScreen();
        var rt = rig.Runtime;
        var root = rt.CreateObject("Screens", scene: rt.Scenes.Persistent);
        var character = root.CreateChild("Character");
        character.SetActive(false);
        var skinObj = root.CreateChild("Skin");
        skinObj.SetActive(false);
        var storeObj = root.CreateChild("Store");
        var store = storeObj.AddComponent<UIStore>();
        var skin = skinObj.AddComponent<UISkin>();
        SetField(store, "_charactorUI", character);
        SetField(store, "_skinUI", skinObj);
        SetField(skin, "_storeUI", storeObj);
        rig.Messages.Clear();
        var keys = new[] { "coin", "gem", "removeAds" }.Select(k => rig.Store.HasKey(k)).ToList();
        var clicks = rig.SourcesOf(rig.Clips.mouseDownSound).Count;

        store.RemoveAds();
        store.BuyGems();
        store.BuyCoins();
        store.UpdateProText();
        Assert.Empty(rig.Messages);
        Assert.Equal(keys, new[] { "coin", "gem", "removeAds" }.Select(k => rig.Store.HasKey(k)));
        Assert.Equal(clicks + 4, rig.SourcesOf(rig.Clips.mouseDownSound).Count);

        store.ShowSkinUI();
        Assert.Equal((false, true), (storeObj.ActiveSelf, skinObj.ActiveSelf));
        skin.ShowStoreUI();
        Assert.Equal((true, false), (storeObj.ActiveSelf, skinObj.ActiveSelf));
        store.ShowCharacterUI();
        Assert.Equal((false, true), (storeObj.ActiveSelf, character.ActiveSelf));
    }

    private static void SetField(object target, string name, object value) =>
        target.GetType().GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(target, value);
}

public sealed class RewardScreenTests
{
    [Theory]
    [InlineData(UIRewarded.Types.gem, "100", 0, 100)]
    [InlineData(UIRewarded.Types.coin, "300", 1, 300)]
    public void The_reward_screen_offers_its_amount_and_credits_it_as_ten_icons_land(UIRewarded.Types type, string offer, int frame, int credited)
    {
        var rig = new EndScreenRig();
        var rt = rig.Runtime;
        var obj = rt.CreateObject("Rewarded", scene: rt.Scenes.Persistent);
        obj.SetActive(false);
        var gemTarget = obj.CreateChild("Gems");
        gemTarget.Transform.LocalPosition = new System.Numerics.Vector3(200, 900, 0);
        var coinTarget = obj.CreateChild("Coins");
        coinTarget.Transform.LocalPosition = new System.Numerics.Vector3(1600, 900, 0);
        var text = obj.CreateChild("Amount").AddComponent<Engine.UI.TextLabel>();
        var flyObj = obj.CreateChild("Fly");
        flyObj.SetActive(false);
        var fly = flyObj.AddComponent<UIRewardedFly>();
        fly.iconTemplate = EndScreenRig.CoinIconTemplate(flyObj);
        var screen = Components.Add(obj, new UIRewarded
        {
            m_type = type,
            m_rewardNumText = text,
            m_flyTargets = [gemTarget, coinTarget],
            m_rewardFlyUI = fly,
            m_rewardButton = obj.CreateChild("Button"),
        });
        obj.SetActive(true);
        rig.Host.Step();
        Assert.Equal(offer, text.Text);

        rig.ReadyRewarded();
        screen.RequestReward();
        var card = rig.Network.Showing!;
        rig.Host.RunSeconds(1.5f);
        card.Close();
        rig.Host.Run(2);
        Assert.Equal(frame, fly.iconFrame);
        Assert.True(rig.Host.RunUntil(() => !fly.SceneObject.ActiveSelf, 60 * 20));
        var balance = type == UIRewarded.Types.gem ? UIRewarded.Gems(rt) : rig.Game.Game.coin;
        Assert.Equal(credited, balance);
        Assert.True(obj.ActiveSelf);

        rig.Game.Game.msgManager.Send(new GameMsg(GameMsg.BACK_TITLE_UI));
        Assert.False(obj.ActiveSelf);
    }

    [Fact]
    public void The_loading_marker_shows_while_no_video_is_ready_and_hides_when_one_arrives()
    {
        var rig = new EndScreenRig();
        rig.Ads.rad?.Destroy();
        rig.Ads.rad = null;
        var marker = rig.Runtime.CreateObject("Loading", scene: rig.Runtime.Scenes.Persistent);
        marker.AddComponent<AdLoading>();
        Assert.True(marker.ActiveSelf);
        rig.Ads.LoadRad();
        Assert.True(rig.Host.RunUntil(() => !marker.ActiveSelf, 120));
        Assert.True(rig.Ads.IsRewardAdReady());

        marker.SetActive(true);
        Assert.False(marker.ActiveSelf);
    }
}
