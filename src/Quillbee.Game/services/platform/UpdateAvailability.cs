/*
 * AppUpdateMan starts an update only on UpdateAvailable; other values end its check.
 */
namespace Quillbee.Services.Platform;

public enum UpdateAvailability
{
    Unknown = 0,
    UpdateNotAvailable = 1,
    UpdateAvailable = 2,
    DeveloperTriggeredUpdateInProgress = 3,
}
