using System.Globalization;
using System.Numerics;
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Settings;
using Quillbee.Engine.UI;
using Quillbee.Gameplay;
using Quillbee.Services;
using Quillbee.Services.Ads;
using Quillbee.UI.Widgets;

namespace Quillbee.UI.Screens;

/// <summary>
/// The win and failure screens of a level. Each showing applies the pacing rule (a review request at the 1st,
/// 5th and 12th win, otherwise an interstitial with a 30-second gap). The win screen carries the reward
/// multiplier: the reward button freezes the arrow, plays a rewarded video and pays the level's coins times the
/// factor as ten coins that fly to the counter, one share per landing, and then goes back to the title.
/// The win is paid once, however the player leaves: every button, and the screen going with its scene, pays the base
/// reward, unless the multiplied reward (which takes its place) was earned, in which case what of it is still in
/// the air is paid instead.
/// </summary>
public sealed class UILevelEnd : Component
{
    public enum Types
    {
        LevelComplete = 0,
        LevelFailed = 1,
    }

    public const int REWARDED_COUNT = 10;
    public const string KEY_RATE = SaveKeys.RATE;
    public const int INTERSTITIAL_GAP = 30;
    public static readonly int[] REVIEW_COUNTS = [1, 5, 12];

    /// <summary>A won level's base coin reward: <see cref="BASE_COIN"/> plus <see cref="COIN_PER_LEVEL"/> for each level before it.</summary>
    public const int BASE_COIN = 50;
    public const int COIN_PER_LEVEL = 25;

    /// <summary>Score of a won level, per level number (counting from 1).</summary>
    public const int SCORE_PER_LEVEL = 100;

    public Types m_type;
    public Transform? m_coinInfo;
    public UIRewardedFly? m_coinFlyUI;
    public SceneObject? m_settingsUI;
    public SceneObject? m_tutorialUI;

    /// <summary>The ending, which the next button opens after the first win of the last level.</summary>
    public SceneObject? m_endingUI;
    public Rewarder? m_rewarder;
    public Transform? m_rewardButton;
    public TextLabel? m_rewardCoinText;

    /// <summary>The counter's number: the live coin total, counting up as each coin lands.</summary>
    public TextLabel? m_coinText;

    /// <summary>The level's base reward as the screen states it.</summary>
    public TextLabel? m_baseCoinText;

    /// <summary>The score line of the failure screen.</summary>
    public TextLabel? m_scoreText;

    /// <summary>The failure screen's line that says why the level was lost: one text per <see cref="FailCauses"/>, in both languages.</summary>
    public TextLangeAdapter? m_causeText;

    [NotSceneData] public Game game = null!;

    private int _singleRewardNum;
    private int _remainderNum;
    private int _outstanding;
    private bool _settled;
    private bool _multiplied;
    private bool _coinWritten;
    private bool _scoreWritten;
    private int _coin;
    private int _score;

    /// <summary>The level's score; the screen works it out when shown unless a level wrote it first.</summary>
    public int score
    {
        get => _score;
        set
        {
            _score = value;
            _scoreWritten = true;
        }
    }

    /// <summary>The level's base coin reward; the screen works it out when shown unless a level wrote it first.</summary>
    public int coin
    {
        get => _coin;
        set
        {
            _coin = value;
            _coinWritten = true;
        }
    }

    public int singleRewardNum => _singleRewardNum;
    public int remainderNum => _remainderNum;

    public static int LevelCoin(int gameLevel) => BASE_COIN + COIN_PER_LEVEL * Math.Max(0, gameLevel);

    public static int LevelScore(int gameLevel) => SCORE_PER_LEVEL * (Math.Max(0, gameLevel) + 1);

    protected override void OnCreate() => game = App.instance.game;

    protected override void OnEnabled()
    {
        game.msgManager.Add(GameMsg.UPDATE_COIN, OnCoinChanged);
        _settled = false;
        _multiplied = false;
        _outstanding = 0;
        FillRewardAndScore();
        if (m_type == Types.LevelFailed && m_causeText.Exists()) m_causeText!.GotoFrame((int)(game.level?.failCause ?? FailCauses.none));
        ShowCoins(game.coin);
        ApplyPacingRule();
        // The video behind the reward button is asked for now, so that the player's first press plays it.
        var ads = AdsManager.instance;
        if (m_type == Types.LevelComplete && !ads.IsRewardAdReady()) ads.LoadRad();
    }

    protected override void OnDisabled()
    {
        game.msgManager.Remove(GameMsg.UPDATE_COIN, OnCoinChanged);
        // The scene going (or anything else hiding the screen) is a way out too.
        Settle();
    }

    /// <summary>
    /// Pays what leaving the screen is owed, once: the base reward, or, once the multiplied reward has been earned,
    /// whatever of it is still in the air (it replaces the base, so the base is never paid beside it).
    /// </summary>
    private void Settle()
    {
        if (_settled) return;
        _settled = true;
        var due = _multiplied ? _outstanding : coin;
        _outstanding = 0;
        if (due != 0) game.AddCoin(due);
    }

    /// <summary>The caption under the arrow follows it, so the player sees what a press would pay.</summary>
    protected override void OnFrame()
    {
        if (m_type == Types.LevelComplete) UpdateText();
        // A language switched in the settings over this screen reaches the score's caption too.
        if (_scoreLanguage is { } shown && shown != App.instance.Language) WriteScoreText();
    }

    private App.Languages? _scoreLanguage;

    private void WriteScoreText()
    {
        if (!m_scoreText.Exists()) return;
        m_scoreText!.Text = App.GetStrWithLange("得分 ", "Score ") + _score.ToString(CultureInfo.InvariantCulture);
        _scoreLanguage = App.instance.Language;
    }

    private void FillRewardAndScore()
    {
        if (m_type == Types.LevelComplete)
        {
            if (!_coinWritten) _coin = LevelCoin(game.gameLevel);
            // The level's own score, for this screen; the saved "score" is not added to.
            if (!_scoreWritten) _score = LevelScore(game.gameLevel);
            if (m_baseCoinText.Exists()) m_baseCoinText!.Text = "+" + FuncUtils.NumToStr(_coin);
        }
        WriteScoreText();
    }

    /// <summary>The review-or-interstitial rule; a win also advances the "rate" count.</summary>
    private void ApplyPacingRule()
    {
        if (m_type == Types.LevelFailed)
        {
            AdsManager.instance.ShowInterstitial(INTERSTITIAL_GAP);
            return;
        }
        var store = Runtime.Services.Get<ISettingsStore>();
        var r = store.GetInt(KEY_RATE, 1);
        if (Array.IndexOf(REVIEW_COUNTS, r) >= 0) game.ShowReview();
        else AdsManager.instance.ShowInterstitial(INTERSTITIAL_GAP);
        store.SetInt(KEY_RATE, r + 1);
    }

    public void OnClickBackTitle()
    {
        Settle();
        UIClick.AtGame();
        game.ToTitle();
    }

    public void OnClickContinuePlay()
    {
        Settle();
        if (game.endingDue && m_endingUI.Exists())
        {
            UIClick.AtGame();
            SceneObject.SetActive(false);
            m_endingUI!.SetActive(true);
            return;
        }
        game.NextLevel();
        UIClick.AtGame();
    }

    public void OnClickReplay()
    {
        Settle();
        game.ResetLevel();
        UIClick.AtGame();
    }

    public void OnClickShowLeaderboard()
    {
        game.ShowLeaderboard();
        UIClick.AtGame();
    }

    public void OnClickShowSettings()
    {
        if (m_settingsUI.Exists()) m_settingsUI!.SetActive(true);
        UIClick.AtGame();
    }

    public void OnClickShowHelp()
    {
        if (m_tutorialUI.Exists()) m_tutorialUI!.SetActive(true);
        UIClick.AtGame();
    }

    /// <summary>The arrow freezes first, so the factor is the one under it at the press.</summary>
    public void RequestReward()
    {
        if (m_rewarder.Exists()) m_rewarder!.IsPause = true;
        AdsManager.instance.ShowRewardAd(OnRewardCallback);
    }

    public void OnRewardCallback()
    {
        // Once the screen has been left (or the reward paid) a late callback pays nothing more.
        if (_settled || _multiplied) return;
        _multiplied = true;
        var ratio = m_rewarder.Exists() ? m_rewarder!.ratio : 1f;
        var total = (int)(ratio * coin);
        ShowCoinFlyUI(total);
        if (m_rewardButton != null && m_rewardButton.SceneObject.Exists()) m_rewardButton.SceneObject.SetActive(false);
    }

    public void ShowCoinFlyUI(int totalRewardNum)
    {
        (_singleRewardNum, _remainderNum) = Split(totalRewardNum);
        _outstanding = _singleRewardNum * REWARDED_COUNT + _remainderNum;
        if (!m_coinFlyUI.Exists())
        {
            RewardCoin(0);
            return;
        }
        m_coinFlyUI!.type = UIRewardedFly.Types.allFly;
        m_coinFlyUI.iconFrame = 1;
        m_coinFlyUI.Init(REWARDED_COUNT, WorldXY(m_rewardButton), WorldXY(m_coinInfo), RewardCoin);
    }

    /// <summary>Per-icon amount and the extra on the last icon: a total below ten still pays one coin per icon.</summary>
    public static (int single, int remainder) Split(int total) =>
        total >= REWARDED_COUNT ? (total / REWARDED_COUNT, total % REWARDED_COUNT) : (1, 0);

    public void RewardCoin(int num)
    {
        // After the screen was left its coins have been paid; a late landing adds nothing and goes nowhere.
        if (_settled) return;
        var pay = num != 0 ? _singleRewardNum : _singleRewardNum + _remainderNum;
        // Without the fly animation the whole reward is paid at once.
        if (!m_coinFlyUI.Exists()) pay = _outstanding;
        pay = Math.Min(pay, _outstanding);
        _outstanding -= pay;
        if (pay > 0) game.AddCoin(pay);
        if (num != 0) return;
        _settled = true;
        game.ToTitle();
    }

    public void UpdateText()
    {
        if (!m_rewardCoinText.Exists()) return;
        var ratio = m_rewarder.Exists() ? m_rewarder!.ratio : 1f;
        m_rewardCoinText!.Text = "+" + FuncUtils.NumToStr((int)(ratio * coin));
    }

    private void OnCoinChanged(GameMsg msg)
    {
        if (msg.info is int total) ShowCoins(total);
    }

    private void ShowCoins(int total)
    {
        if (m_coinText.Exists()) m_coinText!.Text = total.ToString(CultureInfo.InvariantCulture);
    }

    private static Vector2 WorldXY(Transform? t)
    {
        if (t == null || !t.SceneObject.Exists()) return Vector2.Zero;
        var p = t.Position;
        return new Vector2(p.X, p.Y);
    }
}
