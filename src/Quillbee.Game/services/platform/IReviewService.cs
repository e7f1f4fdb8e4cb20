namespace Quillbee.Services.Platform;

/// <summary>The platform's in-app review service.</summary>
public interface IReviewService
{
    PlatformOperation<ReviewInfo> RequestReviewFlow();

    PlatformOperation<bool> LaunchReviewFlow(ReviewInfo info);

    /// <summary>How many review flows have been asked for in this run.</summary>
    int RequestCount { get; }
}
