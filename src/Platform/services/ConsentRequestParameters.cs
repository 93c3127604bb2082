namespace Platform;

/// <summary>Parameters of a consent information update.</summary>
public sealed record ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent { get; init; }
    /// <summary>Behave as if the user were in the European Economic Area (testing).</summary>
    public bool DebugGeographyEea { get; init; }
    public IReadOnlyList<string> TestDeviceIds { get; init; } = Array.Empty<string>();
}
