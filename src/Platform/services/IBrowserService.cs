namespace Platform;

/// <summary>Opens web addresses in the user's browser.</summary>
public interface IBrowserService
{
    /// <summary>Opens an absolute http or https address; anything else is refused with a warning. True when opened.</summary>
    bool OpenUrl(string url);
}
