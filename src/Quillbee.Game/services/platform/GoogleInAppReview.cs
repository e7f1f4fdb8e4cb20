using System.Collections;
using Quillbee.Engine;

namespace Quillbee.Services.Platform;

/// <summary>Runs the platform's review flow when the game controller asks for a review; it sits on the controller's object.</summary>
public sealed class GoogleInAppReview : Component
{
    public void OpenReview() => StartTask(IEReview());

    public IEnumerator IEReview()
    {
        var review = ServicePlatform.Of(Runtime).Review;
        var request = review.RequestReviewFlow();
        yield return Wait.Until(() => request.IsDone);
        if (!request.IsSuccessful || request.Result == null) yield break;
        var launch = review.LaunchReviewFlow(request.Result);
        yield return Wait.Until(() => launch.IsDone);
    }
}
