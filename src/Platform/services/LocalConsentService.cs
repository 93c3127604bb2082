namespace Platform;

/// <summary>
/// Local stand-in for the ads consent service (no ads SDK ships with the game). An update answers on the next
/// frame: consent is required only with <see cref="ConsentRequestParameters.DebugGeographyEea"/> or
/// <see cref="RequireConsent"/>, and the form, when required, is "accepted" on the frame after it is asked for.
/// <see cref="UpdateError"/> and <see cref="FormError"/> make those steps fail, to exercise the callers' error paths.
/// </summary>
public sealed class LocalConsentService : IConsentService
{
    private readonly Engine _engine;
    private bool _given;

    /// <param name="givenEarlier">Consent was given in an earlier run: ads may be requested before any update.</param>
    public LocalConsentService(Engine engine, bool givenEarlier = false)
    {
        _engine = engine;
        _given = givenEarlier;
        Status = givenEarlier ? ConsentStatus.Obtained : ConsentStatus.Unknown;
    }

    public ConsentStatus Status { get; private set; }

    public bool CanRequestAds => Status is ConsentStatus.NotRequired or ConsentStatus.Obtained;

    /// <summary>Ask for consent whatever the geography.</summary>
    public bool RequireConsent { get; set; }

    public string? UpdateError { get; set; }

    public string? FormError { get; set; }

    public int FormsShown { get; private set; }

    public void Reset()
    {
        _given = false;
        Status = ConsentStatus.Unknown;
    }

    public void RequestConsentInfoUpdate(ConsentRequestParameters parameters, Action<string?> onComplete)
    {
        var error = UpdateError;
        bool required = parameters.DebugGeographyEea || RequireConsent;
        DelayedCalls.For(_engine).After(0f, () =>
        {
            if (error == null)
                Status = !required ? ConsentStatus.NotRequired : _given ? ConsentStatus.Obtained : ConsentStatus.Required;
            onComplete?.Invoke(error);
        });
    }

    public void LoadAndShowConsentFormIfRequired(Action<string?> onDismissed)
    {
        var error = FormError;
        DelayedCalls.For(_engine).After(0f, () =>
        {
            string? result = null;
            if (Status == ConsentStatus.Required)
            {
                FormsShown++;
                if (error == null) { _given = true; Status = ConsentStatus.Obtained; }
                else result = error;
            }
            onDismissed?.Invoke(result);
        });
    }
}
