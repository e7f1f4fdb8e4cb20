using Quillbee.Engine;

namespace Quillbee.Services.Platform;

/// <summary>Local notifications: on the desktop, as on Android, posting and clearing do nothing.</summary>
public static class NotificationManager
{
    public static void NotificationMessage(string message, int hour, int minute, bool isRepeatDay) { }

    public static void CleanNotification() { }

    /// <summary>
    /// The next local occurrence of <paramref name="h"/>:<paramref name="minute"/>:00 by the runtime's wall clock;
    /// tomorrow when that moment has come today.
    /// </summary>
    public static DateTime ConvertIntToDatetime(int h, int minute, Runtime runtime) =>
        ConvertIntToDatetime(h, minute, runtime.Time.UtcNow.ToLocalTime());

    internal static DateTime ConvertIntToDatetime(int h, int minute, DateTime now)
    {
        var at = new DateTime(now.Year, now.Month, now.Day, h, minute, 0, DateTimeKind.Local);
        return now >= at ? at.AddDays(1) : at;
    }
}
