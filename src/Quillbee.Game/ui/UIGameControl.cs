using System.Globalization;
using System.Numerics;
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.UI;

namespace Quillbee.UI;

/// <summary>The in-game HUD: back to the title, restart, the video button, and the counters it can show.</summary>
public sealed class UIGameControl : Component
{
    public TextLabel? m_coinText;
    [SceneField] private TextLabel? _scoreText = null;
    public SceneObject? m_lifeBar;
    public RectTransform? m_lifeProgress;
    public List<SceneObject?> m_weaponInfos = new();
    public TextLabel? m_bulletText;
    public TextLabel? m_grenadeText;

    /// <summary>The video button; hidden once its reward has been paid in this play of the level.</summary>
    public SceneObject? m_videoButton;

    private bool _videoPaid;

    [NotSceneData] public Game game = null!;

    protected override void OnCreate() => game = App.instance.game;

    // The counter shows the saved coins from the start and follows every change of them.
    protected override void OnFirstFrame()
    {
        UpdateCoin(game.coin);
        game.msgManager.Add(GameMsg.UPDATE_COIN, OnCoinChanged);
    }

    protected override void OnDestroyed() => game?.msgManager.Remove(GameMsg.UPDATE_COIN, OnCoinChanged);

    private void OnCoinChanged(GameMsg msg)
    {
        if (msg.info is int coin) UpdateCoin(coin);
    }

    public void BackTitle()
    {
        UIClick.AtGame();
        game.ToTitle();
    }

    public void RefreshGame()
    {
        UIClick.AtGame();
        game.CreateLevel();
        Services.AdsManager.instance.ShowInterstitial(30);
    }

    public void RequestVideo()
    {
        if (_videoPaid) return;
        Services.AdsManager.instance.ShowRewardAd(Rewarded);
    }

    /// <summary>
    /// The video button pays the level's base reward (what winning it pays without the multiplier), once per play
    /// of the level: the win screen's video pays 1.5 to 3 times as much, so the two offers keep their order.
    /// </summary>
    public void Rewarded()
    {
        if (_videoPaid) return;
        _videoPaid = true;
        game.AddCoin(UILevelEnd.LevelCoin(game.gameLevel));
        if (m_videoButton.Exists()) m_videoButton!.SetActive(false);
    }

    public void SetLifeRatio(float value)
    {
        if (m_lifeProgress.Exists()) m_lifeProgress!.Transform.LocalScale = new Vector3(value, 1f, 1f);
    }

    public void SetLifeBar(bool visible)
    {
        if (m_lifeBar.Exists()) m_lifeBar!.SetActive(visible);
    }

    public void SetBulletCount(int value) => SetText(m_bulletText, "x" + value.ToString(CultureInfo.InvariantCulture));

    public void SetGrenadeCount(int value) => SetText(m_grenadeText, "x" + value.ToString(CultureInfo.InvariantCulture));

    public void SetWepaonInfoEnable(int index)
    {
        for (var i = 0; i < m_weaponInfos.Count; i++)
            if (m_weaponInfos[i].Exists()) m_weaponInfos[i]!.SetActive(i == index);
    }

    public void UpdateCoin(int coin) => SetText(m_coinText, coin.ToString(CultureInfo.InvariantCulture));

    public void UpdateScore(int score) => SetText(_scoreText, score.ToString(CultureInfo.InvariantCulture));

    private static void SetText(TextLabel? label, string text)
    {
        if (label.Exists()) label!.Text = text;
    }
}
