using System.Collections;
using Game.Configs;
using Platform;

namespace Game.Common;

/// <summary>
/// Asks the platform's review flow for a rating. On the desktop the flow opens the project page when that is
/// configured, or does nothing; either way the request ends and hands control back to its caller.
/// </summary>
public sealed class ReviewRequester : Component
{
    private readonly string TAG;

    /// <summary>The build's store; the review flow exists only for stores that have one.</summary>
    public BuildMarket buildMarket = BuildMarket.GooglePlay;

    public ReviewRequester()
    {
        TAG = "[In-App-Review] ";
    }

    /// <summary>Runs the review flow, then <paramref name="onComplete"/> (always, also after errors and without a flow).</summary>
    public void Request(Action? onComplete)
    {
        Debug.Log(TAG + "Try show dialog.");
        if (buildMarket == BuildMarket.AppGallery)
        {
            // That store has no review flow; the caller's flow must go on all the same.
            Debug.Log(TAG + "No AppGallery review request logic!");
            onComplete?.Invoke();
            return;
        }
        StartCoroutine(Review_Co(onComplete));
    }

    private IEnumerator Review_Co(Action? onComplete)
    {
        yield return null;
        var service = GameObject.Engine.Services.Get<IReviewService>();
        if (service is null)
        {
            Debug.LogWarning(TAG + "Review was failed. NoReviewService");
            onComplete?.Invoke();
            yield break;
        }
        ReviewResult? result = null;
        try { service.RequestReview(r => result = r); }
        catch (Exception e) { result = ReviewResult.Failed(e.GetType().Name); }
        // A flow that never answers must not hold the caller forever.
        float limit = Time.UnscaledTime + 30f;
        while (result is null && Time.UnscaledTime < limit) yield return null;
        var answer = result ?? ReviewResult.Failed("Timeout");
        if (answer.Success) Debug.Log(TAG + "Review was succesfully.");
        else Debug.LogWarning(TAG + "Review was failed. " + answer.Error);
        onComplete?.Invoke();
    }
}
