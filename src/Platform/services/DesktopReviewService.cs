namespace Platform;

/// <summary>
/// The desktop has no in-app review flow: a request is logged and, when <see cref="StorePageUrl"/> is set and
/// <see cref="OpenStorePage"/> is on, the store page is opened in the browser. The request completes with success
/// on the next frame.
/// </summary>
public sealed class DesktopReviewService : IReviewService
{
    private readonly Engine _engine;
    private readonly IBrowserService? _browser;

    public DesktopReviewService(Engine engine, IBrowserService? browser = null)
    {
        _engine = engine;
        _browser = browser;
    }

    /// <summary>Address of the game's store page (a setting); http or https only.</summary>
    public string? StorePageUrl { get; set; }

    public bool OpenStorePage { get; set; }

    public void RequestReview(Action<ReviewResult>? onComplete)
    {
        Debug.Log("[Review] Review requested (no in-app review on the desktop)");
        if (OpenStorePage && !string.IsNullOrEmpty(StorePageUrl))
            (_browser ?? _engine.Services.Get<IBrowserService>())?.OpenUrl(StorePageUrl);
        DelayedCalls.For(_engine).After(0f, () => onComplete?.Invoke(ReviewResult.Ok));
    }
}
