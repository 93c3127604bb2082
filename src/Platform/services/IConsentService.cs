namespace Platform;

/// <summary>The ads consent service: consent information, the form, and whether ads may be requested.</summary>
public interface IConsentService
{
    ConsentStatus Status { get; }

    /// <summary>True when ads may be requested (consent not required, or given, also in an earlier run).</summary>
    bool CanRequestAds { get; }

    /// <summary>Forgets the stored consent information.</summary>
    void Reset();

    /// <summary>Updates the consent information; <paramref name="onComplete"/> gets null or an error text, on the main loop on a later frame.</summary>
    void RequestConsentInfoUpdate(ConsentRequestParameters parameters, Action<string?> onComplete);

    /// <summary>Shows the consent form when the status requires it; <paramref name="onDismissed"/> gets null or an error text, on a later frame.</summary>
    void LoadAndShowConsentFormIfRequired(Action<string?> onDismissed);
}
