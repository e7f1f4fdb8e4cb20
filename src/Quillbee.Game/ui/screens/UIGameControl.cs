using System.Globalization;
using System.Numerics;
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Settings;
using Quillbee.Engine.UI;
using Quillbee.UI.Widgets;

namespace Quillbee.UI.Screens;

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

    /// <summary>The video button; hidden once its reward has been paid for this level today.</summary>
    public SceneObject? m_videoButton;

    /// <summary>The day (days since 0001-01-01, by the UTC date, as the catalogue's daily check counts) of the last paid video.</summary>
    public const string KEY_VIDEO_DAY = SaveKeys.HUD_VIDEO_DAY;

    /// <summary>The levels whose video has been paid on that day, one bit per level index.</summary>
    public const string KEY_VIDEO_LEVELS = SaveKeys.HUD_VIDEO_LEVELS;

    [NotSceneData] public Game game = null!;

    protected override void OnCreate() => game = App.instance.game;

    // The counter shows the saved coins from the start and follows every change of them.
    protected override void OnFirstFrame()
    {
        if (VideoPaidToday() && m_videoButton.Exists()) m_videoButton!.SetActive(false);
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
        Services.Ads.AdsManager.instance.ShowInterstitial(30);
    }

    public void RequestVideo()
    {
        if (VideoPaidToday()) return;
        Services.Ads.AdsManager.instance.ShowRewardAd(Rewarded);
    }

    /// <summary>
    /// The video button pays the level's base reward (what winning it pays without the multiplier) once per level and
    /// day: a replay is the same level, so it is not offered again until the next day. The win screen's video pays 1.5
    /// to 3 times as much, so the two offers keep their order. A pack's levels are counted under the pack's own keys,
    /// so that level N of a pack and the game's level N are two levels.
    /// </summary>
    public void Rewarded()
    {
        if (VideoPaidToday()) return;
        var store = Runtime.Services.Get<ISettingsStore>();
        var today = Today();
        if (game.pack is { } pack)
        {
            var paid = store.GetInt(PackVideoDayKey(pack), -1) == today ? PaidPackLevels(store, pack) : [];
            paid.Add(game.gameLevel);
            store.SetInt(PackVideoDayKey(pack), today);
            store.SetString(PackVideoLevelsKey(pack), string.Join(",", paid.Order().Select(l => l.ToString(CultureInfo.InvariantCulture))));
        }
        else
        {
            var levels = store.GetInt(KEY_VIDEO_DAY, -1) == today ? store.GetInt(KEY_VIDEO_LEVELS, 0) : 0;
            store.SetInt(KEY_VIDEO_DAY, today);
            store.SetInt(KEY_VIDEO_LEVELS, levels | LevelBit());
        }
        game.AddCoin(UILevelEnd.LevelCoin(game.gameLevel));
        if (m_videoButton.Exists()) m_videoButton!.SetActive(false);
    }

    public static string PackVideoDayKey(string pack) => SaveKeys.PACK_PREFIX + pack + SaveKeys.PACK_VIDEO_DAY_SUFFIX;

    public static string PackVideoLevelsKey(string pack) => SaveKeys.PACK_PREFIX + pack + SaveKeys.PACK_VIDEO_LEVELS_SUFFIX;

    /// <summary>A pack has at most this many levels; what the saves hold beyond them (edited by hand) is not read.</summary>
    private const int MAX_PACK_LEVELS = Packs.PackLimits.MAX_LEVELS;

    /// <summary>The pack's levels paid on the saved day, read leniently: what is not a level's place is left out.</summary>
    private static HashSet<int> PaidPackLevels(ISettingsStore store, string pack)
    {
        var paid = new HashSet<int>();
        var text = store.GetString(PackVideoLevelsKey(pack), "");
        // A hand-edited value may be long; the places of 50 levels take under 150 characters.
        foreach (var part in text.AsSpan(0, Math.Min(text.Length, 1024)).ToString().Split(','))
            if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var level) && level < MAX_PACK_LEVELS) paid.Add(level);
        return paid;
    }

    private int Today() => Time.UtcNow.Date.Subtract(DateTime.MinValue).Days;

    private int LevelBit() => 1 << Math.Clamp(game.gameLevel, 0, 30);

    private bool VideoPaidToday()
    {
        var store = Runtime.Services.Get<ISettingsStore>();
        if (game.pack is { } pack)
            return store.GetInt(PackVideoDayKey(pack), -1) == Today() && PaidPackLevels(store, pack).Contains(game.gameLevel);
        return store.GetInt(KEY_VIDEO_DAY, -1) == Today() && (store.GetInt(KEY_VIDEO_LEVELS, 0) & LevelBit()) != 0;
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
