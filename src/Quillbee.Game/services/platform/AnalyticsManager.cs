/*
 * Passes calls to the analytics backend of the running game's runtime, looked up afresh on each
 * call, so App.instance and its Runtime must exist before either method is used. The outcome of
 * the check is only logged, never stored.
 */
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Services.Ads;

namespace Quillbee.Services.Platform;

/// <summary>Starts the analytics service and logs named events; events go out whether or not its check has answered.</summary>
public static class AnalyticsManager
{
    public static void Init()
    {
        // Keep this callback to logging, since the answer may come on a worker thread.
        Backend.CheckAndFixDependencies(status =>
        {
            if (status == DependencyStatus.Available)
            {
                Log.Info("==============Lumora Available");
                return;
            }
            Log.Info("==============Could not resolve all Lumora dependencies");
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Could not resolve all Lumora dependencies: {0}", status));
        });
    }

    public static void LogEvent(string eventName)
    {
        Backend.LogEvent(eventName);
        Log.Info(eventName);
    }

    private static IAnalyticsBackend Backend => ServicePlatform.Of(App.instance.Runtime).Analytics;
}
