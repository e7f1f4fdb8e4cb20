/*
 * Both requests return at once; callers wait on IsDone, and StartUpdate needs GetAppUpdateInfo's
 * result.
 */
namespace Quillbee.Services.Platform;

/// <summary>The platform's in-app update service.</summary>
public interface IAppUpdateService
{
    PlatformOperation<AppUpdateInfo> GetAppUpdateInfo();

    PlatformOperation<bool> StartUpdate(AppUpdateInfo info, AppUpdateOptions options);
}
