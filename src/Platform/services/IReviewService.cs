namespace Platform;

/// <summary>The store's review flow.</summary>
public interface IReviewService
{
    /// <summary>
    /// Asks for the review flow and runs it. <paramref name="onComplete"/> runs on the main loop on a later frame,
    /// once the flow has ended; whether anything was shown is the store's decision.
    /// </summary>
    void RequestReview(Action<ReviewResult>? onComplete);
}
