namespace Platform;

/// <summary>How a review flow ended: success, or the name of the error.</summary>
public readonly record struct ReviewResult(bool Success, string? Error)
{
    public static ReviewResult Ok => new(true, null);
    public static ReviewResult Failed(string error) => new(false, error);
}
