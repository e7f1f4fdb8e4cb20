/*
 * Drives the store, skin and reward screens as components built in code, without their authored
 * layouts, and checks level choice, panel switching and the crediting of rewards. Store tests boot
 * a GameRig and call the screens' methods directly. Reward tests use an EndScreenRig, whose ad
 * network supplies the video: the screen requests it, the test closes the ad card, and flying
 * icons then credit the balance bit by bit. Objects are mostly assembled inactive and switched on
 * last, so that a screen first shows with its fields already set.
 */
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Game.Tests.Core;
using Quillbee.Services;
using Quillbee.UI;
using Quillbee.Services.Ads;
using Quillbee.UI.Screens;

namespace Quillbee.Game.Tests.UI;

public sealed class StoreScreenTests
{
    /// <summary>
    /// Levels count from 0 and the last is 4, so a stored 5, meaning all are won, starts level 4
    /// again, while 0 and 2 start as they are.
    /// </summary>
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
        // Messages sent during boot are dropped, so the emptiness check below covers just the four
        // store calls.
        rig.Messages.Clear();
        // Only the presence of these keys is compared, which is enough to show that no offer wrote
        // a new one.
        var keys = new[] { "coin", "gem", "removeAds" }.Select(k => rig.Store.HasKey(k)).ToList();
        var clicks = rig.SourcesOf(rig.Clips.mouseDownSound).Count;

        store.RemoveAds();
        store.BuyGems();
        store.BuyCoins();
        store.UpdateProText();
        Assert.Empty(rig.Messages);
        Assert.Equal(keys, new[] { "coin", "gem", "removeAds" }.Select(k => rig.Store.HasKey(k)));
        // One click sound for each of the four calls above.
        Assert.Equal(clicks + 4, rig.SourcesOf(rig.Clips.mouseDownSound).Count);

        // The swaps build on each other: the store must be showing again after ShowStoreUI for
        // ShowCharacterUI to have something to hide.
        store.ShowSkinUI();
        Assert.Equal((false, true), (storeObj.ActiveSelf, skinObj.ActiveSelf));
        skin.ShowStoreUI();
        Assert.Equal((true, false), (storeObj.ActiveSelf, skinObj.ActiveSelf));
        store.ShowCharacterUI();
        Assert.Equal((false, true), (storeObj.ActiveSelf, character.ActiveSelf));
    }

    /// <summary>
    /// Finds a private field by its exact name on the target's own type; renaming the field breaks
    /// the test at run time, not at compile time.
    /// </summary>
    private static void SetField(object target, string name, object value) =>
        target.GetType().GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(target, value);
}

public sealed class RewardScreenTests
{
    /// <summary>
    /// In the last case 2147483600 has room for only 47 more, so adding 300 stops at 2147483647;
    /// the gem case before it starts at that limit and stays there.
    /// </summary>
    [Theory]
    [InlineData(UIRewarded.Types.gem, "100", 0, 0, 100)]
    [InlineData(UIRewarded.Types.coin, "300", 1, 0, 300)]
    // Near the top of the range both balances stop there instead of turning negative.
    [InlineData(UIRewarded.Types.gem, "100", 0, 2147483647, 2147483647)]
    [InlineData(UIRewarded.Types.coin, "300", 1, 2147483600, 2147483647)]
    public void The_reward_screen_offers_its_amount_and_credits_it_as_ten_icons_land(UIRewarded.Types type, string offer, int frame, int before, int credited)
    {
        var rig = new EndScreenRig();
        var rt = rig.Runtime;
        rig.Game.Store.SetInt(type == UIRewarded.Types.gem ? UIRewarded.KEY_GEM : "coin", before);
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
        // The targets are ordered gem, then coin, in line with the icon frames the cases expect: 0
        // for gems and 1 for coins.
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
        // The video runs for a second and a half before its card is closed, and the reward follows
        // from that.
        rig.Host.RunSeconds(1.5f);
        card.Close();
        rig.Host.Run(2);
        Assert.Equal(frame, fly.iconFrame);
        // The fly object switches itself off when its icons are done, so the balance is read only
        // after this, within 1200 frames.
        Assert.True(rig.Host.RunUntil(() => !fly.SceneObject.ActiveSelf, 60 * 20));
        var balance = type == UIRewarded.Types.gem ? UIRewarded.Gems(rt) : rig.Game.Game.coin;
        Assert.Equal(credited, balance);
        Assert.True(obj.ActiveSelf);

        // Crediting leaves the screen open; the message that returns to the title is what closes
        // it.
        rig.Game.Game.msgManager.Send(new GameMsg(GameMsg.BACK_TITLE_UI));
        Assert.False(obj.ActiveSelf);
    }

    /// <summary>
    /// Every way out of the reward screen while its icons fly (its close button, the settings panel's back button,
    /// the screen going with its scene) credits the whole offer once; the counters show the balances throughout.
    /// </summary>
    [Theory]
    [InlineData(UIRewarded.Types.gem, "close")]
    [InlineData(UIRewarded.Types.gem, "settings back")]
    [InlineData(UIRewarded.Types.gem, "hidden")]
    [InlineData(UIRewarded.Types.coin, "close")]
    [InlineData(UIRewarded.Types.coin, "settings back")]
    public void Leaving_the_reward_screen_while_icons_fly_credits_the_whole_offer_once(UIRewarded.Types type, string way)
    {
        var rig = new EndScreenRig();
        var rt = rig.Runtime;
        // The two balances start at different values, so a reward paid into the wrong one shows
        // up.
        rig.Game.Store.SetInt(UIRewarded.KEY_GEM, 7);
        rig.Game.Store.SetInt("coin", 40);
        var obj = rt.CreateObject("Rewarded", scene: rt.Scenes.Persistent);
        obj.SetActive(false);
        var gemTarget = obj.CreateChild("Gems");
        gemTarget.Transform.LocalPosition = new System.Numerics.Vector3(200, 900, 0);
        var coinTarget = obj.CreateChild("Coins");
        coinTarget.Transform.LocalPosition = new System.Numerics.Vector3(1600, 900, 0);
        var gemText = gemTarget.AddComponent<Engine.UI.TextLabel>();
        var coinText = coinTarget.AddComponent<Engine.UI.TextLabel>();
        var flyObj = obj.CreateChild("Fly");
        flyObj.SetActive(false);
        var fly = flyObj.AddComponent<UIRewardedFly>();
        fly.iconTemplate = EndScreenRig.CoinIconTemplate(flyObj);
        var screen = Components.Add(obj, new UIRewarded
        {
            m_type = type,
            m_flyTargets = [gemTarget, coinTarget],
            m_rewardFlyUI = fly,
            m_rewardButton = obj.CreateChild("Button"),
            m_gemText = gemText,
            m_coinText = coinText,
        });
        var settingsObj = rt.CreateObject("Settings", scene: rt.Scenes.Persistent);
        settingsObj.SetActive(false);
        var settings = settingsObj.AddComponent<UISettings>();
        obj.SetActive(true);
        rig.Host.Step();
        Assert.Equal(("7", "40"), (gemText.Text, coinText.Text));

        rig.ReadyRewarded();
        screen.RequestReward();
        var card = rig.Network.Showing!;
        rig.Host.RunSeconds(1.5f);
        card.Close();
        // Reads the balance afresh on each call, so the wait below can watch it climb.
        int Balance() => type == UIRewarded.Types.gem ? UIRewarded.Gems(rt) : rig.Game.Game.coin;
        var start = type == UIRewarded.Types.gem ? 7 : 40;
        // Stops at the first credit, and the next check makes sure some is still owed. For gems
        // the balance must then lie between 8 and 106, or leaving would prove nothing about icons
        // in flight.
        Assert.True(rig.Host.RunUntil(() => Balance() > start, 60 * 10));
        Assert.True(Balance() < start + (type == UIRewarded.Types.gem ? 100 : 300), "every icon had landed already");
        Assert.Equal(Balance().ToString(System.Globalization.CultureInfo.InvariantCulture), type == UIRewarded.Types.gem ? gemText.Text : coinText.Text);

        switch (way)
        {
            case "close": screen.Close(); break;
            case "settings back":
                settingsObj.SetActive(true);
                settings.BackTitle();
                Assert.False(settingsObj.ActiveSelf);
                break;
            // The "hidden" case: the object is switched off directly, without any of the screen's
            // own methods.
            default: obj.SetActive(false); break;
        }
        Assert.False(obj.ActiveSelf);
        // Gems go from 7 to 107 with coins left at 40; coins go from 40 to 340 with gems left at
        // 7.
        var expected = type == UIRewarded.Types.gem ? (107, 40) : (7, 340);
        Assert.Equal(expected, (UIRewarded.Gems(rt), rig.Game.Game.coin));
        // Three more seconds give any icon still in flight the chance to pay a second time, which
        // would break the equality below.
        rig.Host.RunSeconds(3);
        Assert.Equal(expected, (UIRewarded.Gems(rt), rig.Game.Game.coin));
    }

    /// <summary>The screen asks for its video as it shows, as the win screen does, so the player's first press plays it.</summary>
    [Fact]
    public void The_first_press_of_the_watch_button_plays_the_video_loaded_while_the_screen_showed()
    {
        var rig = new EndScreenRig();
        // Removes a video the rig may already hold, so that one found later can only come from the
        // screen's own request.
        rig.Ads.rad?.Destroy();
        rig.Ads.rad = null;
        var rt = rig.Runtime;
        var obj = rt.CreateObject("Rewarded", scene: rt.Scenes.Persistent);
        obj.SetActive(false);
        var screen = Components.Add(obj, new UIRewarded { m_type = UIRewarded.Types.gem, m_rewardButton = obj.CreateChild("Button") });
        rig.Host.RunSeconds(1);
        // Building the screen while it is inactive must not load anything; the request belongs to
        // the moment it is shown.
        Assert.Null(rig.Ads.rad);

        obj.SetActive(true);
        rig.Host.RunSeconds(1);
        screen.RequestReward();
        Assert.Equal(AdFormat.Rewarded, rig.Network.Showing?.Format);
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

        // With a video already held, the marker hides itself during activation, before any frame
        // runs.
        marker.SetActive(true);
        Assert.False(marker.ActiveSelf);
    }
}
