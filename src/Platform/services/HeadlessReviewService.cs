namespace Platform;

/// <summary>Review stand-in: counts requests and ends each one on the next frame, with <see cref="Error"/> when set.</summary>
public sealed class HeadlessReviewService : IReviewService
{
    private readonly Engine _engine;

    public HeadlessReviewService(Engine engine) => _engine = engine;

    public int Requests { get; private set; }

    /// <summary>Error name the next flows end with; null for success.</summary>
    public string? Error { get; set; }

    public void RequestReview(Action<ReviewResult>? onComplete)
    {
        Requests++;
        var result = Error is null ? ReviewResult.Ok : ReviewResult.Failed(Error);
        DelayedCalls.For(_engine).After(0f, () => onComplete?.Invoke(result));
    }
}
