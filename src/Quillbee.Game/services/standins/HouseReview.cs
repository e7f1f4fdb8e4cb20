using System.Numerics;
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Services.Platform;

namespace Quillbee.Services.StandIns;

/// <summary>
/// The desktop review service: its review flow is a dialog of the game's own ("Enjoying the game?"). While the
/// dialog is up the app counts as out of the foreground, as it is behind the store's review sheet on a phone.
/// </summary>
public sealed class HouseReview : IReviewService
{
    /// <summary>The dialog's name among the sources that take the app away (the window's focus is another).</summary>
    public const string AWAY_SOURCE = "review dialog";

    private readonly Runtime _runtime;
    private SceneObject? _dialog;
    private PlatformOperation<bool>? _launch;
    private int _nextId;

    public HouseReview(Runtime runtime) => _runtime = runtime;

    public int RequestCount { get; private set; }

    public int LaunchCount { get; private set; }

    /// <summary>Set by tests: the next review-flow request fails with this error code.</summary>
    public int RequestError { get; set; }

    public bool IsDialogOpen => _dialog.Exists();

    /// <summary>What the player chose in the last dialog: true for a rating, false for "not now".</summary>
    public bool? LastAnswer { get; private set; }

    private ServiceHost Host => ServiceHost.Of(_runtime);

    public PlatformOperation<ReviewInfo> RequestReviewFlow()
    {
        RequestCount++;
        var op = new PlatformOperation<ReviewInfo>();
        var error = RequestError;
        var id = _nextId++;
        Host.Post(0, () =>
        {
            if (error != 0) op.Fail(error);
            else op.Complete(new ReviewInfo(id));
        });
        return op;
    }

    public PlatformOperation<bool> LaunchReviewFlow(ReviewInfo info)
    {
        LaunchCount++;
        var op = new PlatformOperation<bool>();
        if (_dialog.Exists())
        {
            op.Complete(false);
            return op;
        }
        _launch = op;
        _dialog = Host.OpenOverlay("ReviewDialog", OverlayUi.DIM);
        _dialog.AddComponent<Engine.UI.ClosesOnBack>().onBack = () => Answer(false);
        var card = OverlayUi.Picture(_dialog, "Dialog", Vector2.Zero, new Vector2(900, 560), OverlayUi.PANEL, OverlayUi.CARD).SceneObject;
        OverlayUi.Text(card, "Title", App.GetStrWithLange("喜欢这个游戏吗？", "Enjoying the game?"), new Vector2(0, 170), new Vector2(800, 90), 58);
        OverlayUi.Text(card, "Body", App.GetStrWithLange("给 Quillbee 打个分，帮助更多猫咪回家！", "Rate Quillbee and help more cats find their way home!"), new Vector2(0, 30), new Vector2(780, 160), 38);
        OverlayUi.Button(card, "Rate", App.GetStrWithLange("★★★★★ 评分", "★★★★★ Rate"), new Vector2(-190, -170), new Vector2(340, 100), OverlayUi.YES, () => Answer(true)).DefaultFocus = true;
        OverlayUi.Button(card, "NotNow", App.GetStrWithLange("以后再说", "Not now"), new Vector2(190, -170), new Vector2(340, 100), OverlayUi.NO, () => Answer(false));
        Host.Post(0, () => _runtime.Presence.SetAway(AWAY_SOURCE, true));
        return op;
    }

    /// <summary>The player's button in the dialog: the dialog goes and the game comes back to the foreground.</summary>
    public void Answer(bool rate)
    {
        if (!_dialog.Exists()) return;
        LastAnswer = rate;
        if (rate) Log.Info("review: thank you for rating Quillbee");
        _dialog!.Destroy();
        _dialog = null;
        var op = _launch;
        _launch = null;
        Host.Post(0, () =>
        {
            _runtime.Presence.SetAway(AWAY_SOURCE, false);
            op?.Complete(true);
        });
    }
}
