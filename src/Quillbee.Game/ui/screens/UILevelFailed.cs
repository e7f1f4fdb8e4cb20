using System.Globalization;
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Platform;
using Quillbee.Engine.Settings;
using Quillbee.Engine.UI;
using Quillbee.Services;
using Quillbee.Services.Ads;
using Quillbee.UI.Widgets;

namespace Quillbee.UI.Screens;

/// <summary>
/// A failure panel for other layouts: a score line, a leaderboard button (not on Android) and its own pacing rule,
/// a review at the 3rd, 8th and 12th showing and otherwise an interstitial with a 25-second gap.
/// </summary>
public sealed class UILevelFailed : Component
{
    public const int INTERSTITIAL_GAP = 25;
    public static readonly int[] REVIEW_COUNTS = [3, 8, 12];

    public TextLabel? m_bestScoreText;
    public SceneObject? m_leaderboardButton;
    public string scoreUnit = "";

    [NotSceneData] public Game game = null!;

    private bool _scoreWritten;
    private int _score;

    /// <summary>The score shown; the saved total unless a level wrote one before the panel showed.</summary>
    public int score
    {
        get => _score;
        set
        {
            _score = value;
            _scoreWritten = true;
        }
    }

    public int coin { get; set; }

    public int honey { get; set; }

    protected override void OnCreate() => game = App.instance.game;

    protected override void OnEnabled()
    {
        if (!_scoreWritten) _score = game.score;
        if (m_bestScoreText.Exists()) m_bestScoreText!.Text = _score.ToString(CultureInfo.InvariantCulture) + scoreUnit;
        var store = Runtime.Services.Get<ISettingsStore>();
        var r = store.GetInt(UILevelEnd.KEY_RATE, 1);
        if (Array.IndexOf(REVIEW_COUNTS, r) >= 0) game.ShowReview();
        else AdsManager.instance.ShowInterstitial(INTERSTITIAL_GAP);
        store.SetInt(UILevelEnd.KEY_RATE, r + 1);
    }

    protected override void OnFirstFrame()
    {
        var platform = Runtime.Services.TryGet<SystemQueries>()?.Platform ?? GamePlatform.Desktop;
        if (m_leaderboardButton.Exists()) m_leaderboardButton!.SetActive(platform != GamePlatform.Android);
    }

    public void Replay() => game.CreateLevel();

    public void ShowLeaderboard()
    {
        game.ShowLeaderboard();
        UIClick.AtMainCamera(Runtime);
    }

    public void BackMenu() => game.ToTitle();
}
