using System.Numerics;
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Settings;
using Quillbee.Engine.UI;
using Quillbee.Services;
using Quillbee.Services.Ads;
using Quillbee.UI.Widgets;

namespace Quillbee.UI.Screens;

/// <summary>
/// A reward screen offering gems or coins for a rewarded video. After the video ten icons fly to the matching
/// counter and each landing credits one tenth of the offer. The offer stays, so it may be taken again. Closing the
/// screen (its button, the back key, the settings panel's back button, the scene going) while icons are still in the
/// air credits their shares at once. The two counters show the gem and coin balances.
/// </summary>
public sealed class UIRewarded : Component
{
    public enum Types
    {
        gem = 0,
        coin = 1,
    }

    public const int REWARDED_COUNT = 10;

    /// <summary>The gem balance; the game controller keeps coins only, so the screen that pays gems keeps them.</summary>
    public const string KEY_GEM = SaveKeys.GEM;

    public Types m_type;
    public List<SceneObject?> m_titleTexts = new();
    public Clip? m_iconClip;
    public TextLabel? m_rewardNumText;
    public List<SceneObject?> m_flyTargets = new();
    public UIRewardedFly? m_rewardFlyUI;
    public SceneObject? m_rewardButton;

    /// <summary>The numbers beside the gem and coin counters.</summary>
    public TextLabel? m_gemText;
    public TextLabel? m_coinText;

    [NotSceneData] public Game game = null!;

    private int _singleRewardNum;
    private int _remainderNum;
    private int _outstanding;

    public Types type
    {
        get => m_type;
        set
        {
            m_type = value;
            m_iconClip?.GotoAndStop((int)value);
        }
    }

    public int singleRewardNum => _singleRewardNum;

    /// <summary>The gem balance in the settings store.</summary>
    public static int Gems(Runtime runtime) => runtime.Services.Get<ISettingsStore>().GetInt(KEY_GEM, 0);

    protected override void OnCreate() => game = App.instance.game;

    protected override void OnEnabled()
    {
        game.msgManager.Add(GameMsg.BACK_TITLE_UI, BackTitle);
        game.msgManager.Add(GameMsg.UPDATE_GEM, ShowBalances);
        game.msgManager.Add(GameMsg.UPDATE_COIN, ShowBalances);
        for (var i = 0; i < m_titleTexts.Count; i++)
            if (m_titleTexts[i].Exists()) m_titleTexts[i]!.SetActive(i == (int)m_type);
        ShowBalances(null);
        // The video behind the button is asked for now, as the win screen does, so that the first press plays it.
        var ads = AdsManager.instance;
        if (!ads.IsRewardAdReady()) ads.LoadRad();
    }

    protected override void OnDisabled()
    {
        game.msgManager.Remove(GameMsg.BACK_TITLE_UI, BackTitle);
        game.msgManager.Remove(GameMsg.UPDATE_GEM, ShowBalances);
        game.msgManager.Remove(GameMsg.UPDATE_COIN, ShowBalances);
        PayOutstanding();
    }

    protected override void OnFirstFrame()
    {
        if (m_rewardNumText.Exists()) m_rewardNumText!.Text = m_type == Types.gem ? "100" : "300";
    }

    /// <summary>Opens the screen (the button of the screen that offers it).</summary>
    public void Show()
    {
        SceneObject.SetActive(true);
        UIClick.AtGame();
    }

    public void RequestReward() => AdsManager.instance.ShowRewardAd(OnRewardCallback);

    public void OnRewardCallback()
    {
        _singleRewardNum = m_type == Types.coin ? GameSettings.REWARD_COIN / REWARDED_COUNT : GameSettings.REWARD_GEM / REWARDED_COUNT;
        _remainderNum = 0;
        // A new flight clears the icons of one still under way: their shares are paid first.
        PayOutstanding();
        _outstanding = _singleRewardNum * REWARDED_COUNT + _remainderNum;
        if (!m_rewardFlyUI.Exists())
        {
            PayOutstanding();
            return;
        }
        m_rewardFlyUI!.type = UIRewardedFly.Types.allFly;
        m_rewardFlyUI.iconFrame = (int)m_type;
        var target = (int)m_type < m_flyTargets.Count ? m_flyTargets[(int)m_type] : null;
        m_rewardFlyUI.Init(REWARDED_COUNT, WorldXY(m_rewardButton), WorldXY(target), Rewarded);
    }

    /// <summary>One icon landed: it brings its share of the offer.</summary>
    public void Rewarded(int num)
    {
        var share = Math.Min(_outstanding, num == 0 ? _singleRewardNum + _remainderNum : _singleRewardNum);
        _outstanding -= share;
        if (share > 0) Credit(share);
    }

    private void PayOutstanding()
    {
        var rest = _outstanding;
        _outstanding = 0;
        if (rest > 0) Credit(rest);
    }

    private void ShowBalances(GameMsg? msg)
    {
        if (m_gemText.Exists()) m_gemText!.Text = Gems(Runtime).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (m_coinText.Exists()) m_coinText!.Text = game.coin.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void BackTitle(GameMsg msg) => Close();

    public void Close()
    {
        SceneObject.SetActive(false);
        UIClick.AtGame();
    }

    private void Credit(int amount)
    {
        if (m_type == Types.coin)
        {
            game.AddCoin(amount);
            return;
        }
        var store = Runtime.Services.Get<ISettingsStore>();
        // Gems stop at the top of the range, as coins do, instead of turning negative.
        var gems = (int)Math.Clamp((long)store.GetInt(KEY_GEM, 0) + amount, int.MinValue, int.MaxValue);
        store.SetInt(KEY_GEM, gems);
        game.msgManager.Send(new GameMsg(GameMsg.UPDATE_GEM, gems));
    }

    private static Vector2 WorldXY(SceneObject? obj)
    {
        if (!obj.Exists()) return Vector2.Zero;
        var p = obj!.Transform.Position;
        return new Vector2(p.X, p.Y);
    }
}
