using Quillbee.Services.Ads;

namespace Quillbee.Services.Platform;

/// <summary>The analytics platform: a dependency check and named events without parameters.</summary>
public interface IAnalyticsBackend
{
    /// <summary>The answer may arrive on a worker thread; callers only log it.</summary>
    void CheckAndFixDependencies(Action<DependencyStatus> onComplete);

    void LogEvent(string eventName);
}
