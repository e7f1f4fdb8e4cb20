using Quillbee.Engine;
using Quillbee.Engine.Settings;

namespace Quillbee.Services;

/// <summary>
/// The desktop update service: no store stands behind the game, so it answers "not available" unless the setting
/// <see cref="KEY_UPDATE_AVAILABLE"/> is 1. An update flow, when started, only says so in the log.
/// </summary>
public sealed class DesktopAppUpdate : IAppUpdateService
{
    public const string KEY_UPDATE_AVAILABLE = "updateAvailable";

    private readonly Runtime _runtime;

    public DesktopAppUpdate(Runtime runtime) => _runtime = runtime;

    public int UpdatesStarted { get; private set; }

    public PlatformOperation<AppUpdateInfo> GetAppUpdateInfo()
    {
        var op = new PlatformOperation<AppUpdateInfo>();
        var store = _runtime.Services.TryGet<ISettingsStore>();
        var availability = store?.GetInt(KEY_UPDATE_AVAILABLE, 0) == 1 ? UpdateAvailability.UpdateAvailable : UpdateAvailability.UpdateNotAvailable;
        ServiceHost.Of(_runtime).Post(0, () => op.Complete(new AppUpdateInfo(availability)));
        return op;
    }

    public PlatformOperation<bool> StartUpdate(AppUpdateInfo info, AppUpdateOptions options)
    {
        UpdatesStarted++;
        Log.Info("update: a newer version is available; install it from the game's download page");
        var op = new PlatformOperation<bool>();
        ServiceHost.Of(_runtime).Post(0, () => op.Complete(true));
        return op;
    }
}
