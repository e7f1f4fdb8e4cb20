using System.Numerics;
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Settings;
using Quillbee.Services.Platform;

namespace Quillbee.Services.StandIns;

/// <summary>
/// The desktop update service: no store stands behind the game, so it answers "not available" unless the setting
/// <see cref="KEY_UPDATE_AVAILABLE"/> says otherwise (1: an update is available; 3: an update is already in
/// progress). The immediate update flow is a card of the game's own with one button: it holds the game (the app
/// counts as away while it is up, as behind the store's update screen on a phone) until the player presses it,
/// then tells where the new version is to be had.
/// </summary>
public sealed class DesktopAppUpdate : IAppUpdateService
{
    public const string KEY_UPDATE_AVAILABLE = SaveKeys.UPDATE_AVAILABLE;
    public const int SETTING_AVAILABLE = 1;
    public const int SETTING_IN_PROGRESS = 3;

    /// <summary>The card's name among the sources that take the app away.</summary>
    public const string AWAY_SOURCE = "update flow";

    private readonly Runtime _runtime;
    private SceneObject? _card;
    private PlatformOperation<bool>? _flow;

    public DesktopAppUpdate(Runtime runtime) => _runtime = runtime;

    public int UpdatesStarted { get; private set; }

    public bool IsCardOpen => _card.Exists();

    private ServiceHost Host => ServiceHost.Of(_runtime);

    public PlatformOperation<AppUpdateInfo> GetAppUpdateInfo()
    {
        var op = new PlatformOperation<AppUpdateInfo>();
        var setting = _runtime.Services.TryGet<ISettingsStore>()?.GetInt(KEY_UPDATE_AVAILABLE, 0) ?? 0;
        var availability = setting switch
        {
            SETTING_AVAILABLE => UpdateAvailability.UpdateAvailable,
            SETTING_IN_PROGRESS => UpdateAvailability.DeveloperTriggeredUpdateInProgress,
            _ => UpdateAvailability.UpdateNotAvailable,
        };
        Host.Post(0, () => op.Complete(new AppUpdateInfo(availability)));
        return op;
    }

    public PlatformOperation<bool> StartUpdate(AppUpdateInfo info, AppUpdateOptions options)
    {
        UpdatesStarted++;
        var op = new PlatformOperation<bool>();
        if (_card.Exists())
        {
            op.Complete(false);
            return op;
        }
        _flow = op;
        _card = Host.OpenOverlay("UpdateCard", OverlayUi.DIM);
        _card.AddComponent<Engine.UI.ClosesOnBack>().onBack = Confirm;
        var card = OverlayUi.Picture(_card, "Dialog", Vector2.Zero, new Vector2(900, 520), OverlayUi.PANEL, OverlayUi.CARD).SceneObject;
        OverlayUi.Text(card, "Title", App.GetStrWithLange("有新版本", "A new version is here"), new Vector2(0, 160), new Vector2(800, 90), 58);
        OverlayUi.Text(card, "Body", App.GetStrWithLange("更新 Quillbee，继续救猫咪！", "Update Quillbee to keep rescuing cats!"), new Vector2(0, 30), new Vector2(780, 150), 38);
        OverlayUi.Button(card, "Update", App.GetStrWithLange("更新", "Update"), new Vector2(0, -160), new Vector2(380, 100), OverlayUi.YES, Confirm).DefaultFocus = true;
        Host.Post(0, () => _runtime.Presence.SetAway(AWAY_SOURCE, true));
        return op;
    }

    /// <summary>The card's one button: the card goes, the game comes back, and the flow is over.</summary>
    public void Confirm()
    {
        if (!_card.Exists()) return;
        _card!.Destroy();
        _card = null;
        Log.Info("update: a newer version is available; install it from the game's download page");
        var op = _flow;
        _flow = null;
        Host.Post(0, () =>
        {
            _runtime.Presence.SetAway(AWAY_SOURCE, false);
            op?.Complete(true);
        });
    }
}
