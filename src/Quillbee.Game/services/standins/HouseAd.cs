using System.Numerics;
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.UI;
using Quillbee.Services.Ads;

namespace Quillbee.Services.StandIns;

/// <summary>
/// One full-screen card of the house-ad network. A rewarded card counts down before its reward is earned; it can be
/// skipped before that, which closes it without a reward.
/// </summary>
public sealed class HouseAd : IFullScreenAd
{
    private static readonly (string En, string Cn)[] PROMOS =
    [
        ("Every cat deserves a way home.\nPlay all five rescues!", "每只猫咪都值得回家。\n五关救援等你来！"),
        ("Stuck on a puzzle? Watch the hand:\nit shows what to tap first.", "卡关了？看看小手：\n它会提示先点哪里。"),
        ("Stop the arrow at ×3\nfor triple coins!", "指针停在 ×3，\n金币翻三倍！"),
    ];

    private readonly HouseAdNetwork _network;
    private readonly int _card;
    private Action? _onReward;
    private SceneObject? _overlay;
    private Button? _closeButton;
    private TextLabel? _closeCaption;
    private TextLabel? _countdown;
    private bool _shown;
    private bool _rewardEarned;
    private float? _heldScale;

    internal HouseAd(HouseAdNetwork network, AdFormat format, int card)
    {
        _network = network;
        Format = format;
        _card = card;
    }

    public AdFormat Format { get; }
    public bool IsDestroyed { get; private set; }
    public bool IsOpen => _overlay.Exists();
    public bool RewardEarned => _rewardEarned;

    /// <summary>Seconds left before a rewarded card pays; 0 once paid or for other formats.</summary>
    public float RewardSecondsLeft { get; private set; }

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;

    public bool CanShowAd() => !IsDestroyed && !_shown;

    public void Show(Action? onUserEarnedReward = null)
    {
        if (!CanShowAd()) return;
        _shown = true;
        _onReward = onUserEarnedReward;
        RewardSecondsLeft = Format == AdFormat.Rewarded ? _network.Config.RewardCountdownSeconds : 0f;
        BuildCard();
        _network.Showing = this;
        // A phone stops the game behind a full-screen ad; the card holds game time still the same way.
        var time = _network.Runtime.Time;
        _heldScale = time.Scale;
        time.Scale = 0f;
        _network.Host.Post(0, () =>
        {
            OnAdFullScreenContentOpened?.Invoke();
            _network.RaiseAppPause(true);
        });
    }

    /// <summary>The close (or skip) button: the card goes, then the closed event and the return to the game.</summary>
    public void Close()
    {
        if (!_overlay.Exists()) return;
        _overlay!.Destroy();
        _overlay = null;
        if (_network.Showing == this) _network.Showing = null;
        ReleaseTime();
        var rewardLate = _rewardEarned && _network.Config.RewardAfterClose;
        OnAdFullScreenContentClosed?.Invoke();
        if (rewardLate) _network.Host.Post(0, () => _onReward?.Invoke());
        _network.RaiseAppPause(false);
    }

    public void Destroy()
    {
        IsDestroyed = true;
        OnAdFullScreenContentOpened = null;
        OnAdFullScreenContentClosed = null;
        if (_overlay.Exists()) _overlay!.Destroy();
        _overlay = null;
        if (_network.Showing == this) _network.Showing = null;
        ReleaseTime();
    }

    /// <summary>Gives game time back, unless the game set a time scale of its own while the card was up.</summary>
    private void ReleaseTime()
    {
        if (_heldScale is not { } scale) return;
        _heldScale = null;
        var time = _network.Runtime.Time;
        if (time.Scale == 0f) time.Scale = scale;
    }

    /// <summary>Runs the rewarded countdown; the card's own component calls it every frame.</summary>
    internal void Tick(float unscaledDelta)
    {
        if (Format != AdFormat.Rewarded || _rewardEarned || !_overlay.Exists()) return;
        RewardSecondsLeft = Math.Max(0f, RewardSecondsLeft - unscaledDelta);
        if (_countdown != null) _countdown.Text = RewardText();
        if (RewardSecondsLeft > 0f) return;
        _rewardEarned = true;
        if (_closeCaption != null) _closeCaption.Text = App.GetStrWithLange("关闭", "Close");
        if (!_network.Config.RewardAfterClose) _onReward?.Invoke();
    }

    private string RewardText() => _rewardEarned || RewardSecondsLeft <= 0f
        ? App.GetStrWithLange("奖励已到手！", "Reward earned!")
        : App.GetStrWithLange($"{MathF.Ceiling(RewardSecondsLeft):0} 秒后获得奖励", $"Reward in {MathF.Ceiling(RewardSecondsLeft):0}");

    private void BuildCard()
    {
        var host = _network.Host;
        _overlay = host.OpenOverlay("HouseAd " + Format, OverlayUi.DIM);
        // Esc or the controller's B does what the card's close (or skip) button does.
        _overlay.AddComponent<Engine.UI.ClosesOnBack>().onBack = Close;
        _overlay.AddComponent(new HouseAdCard { Ad = this });
        var card = OverlayUi.Picture(_overlay, "Card", Vector2.Zero, new Vector2(1100, 760), OverlayUi.PANEL, OverlayUi.CARD).SceneObject;
        var promo = PROMOS[_card % PROMOS.Length];
        var heading = Format switch
        {
            AdFormat.Rewarded => App.GetStrWithLange("观看奖励视频", "Rewarded video"),
            AdFormat.AppOpen => App.GetStrWithLange("欢迎回来！", "Welcome back!"),
            _ => App.GetStrWithLange("Quillbee 推荐", "Quillbee recommends"),
        };
        OverlayUi.Text(card, "Heading", heading, new Vector2(0, 220), new Vector2(760, 90), 60);
        var art = Format == AdFormat.Rewarded ? new Vector2(220, 220) : new Vector2(520, 220);
        OverlayUi.Picture(card, "Art", new Vector2(0, 60), art, Format == AdFormat.Rewarded ? OverlayUi.COIN : OverlayUi.TITLE_LOGO, OverlayUi.YES);
        OverlayUi.Text(card, "Promo", App.GetStrWithLange(promo.Cn, promo.En), new Vector2(0, -130), new Vector2(980, 160), 42);
        OverlayUi.Text(card, "AdMark", App.GetStrWithLange("广告", "Ad"), new Vector2(-490, 330), new Vector2(100, 50), 30);
        if (Format == AdFormat.Rewarded)
            _countdown = OverlayUi.Text(card, "Countdown", RewardText(), new Vector2(0, -270), new Vector2(700, 70), 44);
        var caption = Format == AdFormat.Rewarded ? App.GetStrWithLange("跳过", "Skip") : App.GetStrWithLange("关闭", "Close");
        _closeButton = OverlayUi.Button(card, "Close", caption, new Vector2(430, 320), new Vector2(180, 80), OverlayUi.NO, Close);
        _closeCaption = _closeButton.SceneObject.FindChild("Caption")?.GetComponent<TextLabel>();
    }
}
