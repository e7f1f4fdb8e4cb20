/*
 * Runs the update as chained tasks: the first frame fetches the service, then CheckForUpdate waits
 * for the version info and hands it to StartImmediateUpdate. UpdateApp repeats the check on
 * demand.
 */
using System.Collections;
using Quillbee.Engine;

namespace Quillbee.Services.Platform;

/// <summary>Asks the update service once per creation whether a newer version exists and, if so, starts the immediate update.</summary>
public sealed class AppUpdateMan : Component
{
    [NotSceneData] public IAppUpdateService? appUpdateManager;

    protected override void OnFirstFrame()
    {
        appUpdateManager = ServicePlatform.Of(Runtime).Update;
        StartTask(CheckForUpdate());
    }

    public void UpdateApp() => StartTask(CheckForUpdate());

    public IEnumerator CheckForUpdate()
    {
        // Null until the first frame has run, so an earlier UpdateApp ends here.
        if (appUpdateManager == null) yield break;
        var request = appUpdateManager.GetAppUpdateInfo();
        yield return Wait.Until(() => request.IsDone);
        // An error, a null result or another availability, such as
        // DeveloperTriggeredUpdateInProgress, ends the check without an update.
        if (!request.IsSuccessful || request.Result is not { UpdateAvailability: UpdateAvailability.UpdateAvailable } info) yield break;
        var options = AppUpdateOptions.ImmediateAppUpdateOptions(allowAssetPackDeletion: false);
        yield return StartTask(StartImmediateUpdate(info, options));
    }

    public IEnumerator StartImmediateUpdate(AppUpdateInfo info, AppUpdateOptions options)
    {
        var update = appUpdateManager!.StartUpdate(info, options);
        yield return Wait.Until(() => update.IsDone);
    }
}
