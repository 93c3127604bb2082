using Platform;

namespace Game.Common;

/// <summary>
/// The desktop's consent service: consent is the player's acceptance of the privacy notice, stored in the
/// preferences. On a first launch the notice is required and shown; later launches may request at once.
/// </summary>
public sealed class PrivacyNoticeConsent : IConsentService, IVisibleConsentForm
{
    /// <summary>Stored preference: 1 once the privacy notice was accepted.</summary>
    public const string AcceptedKey = "privacy_notice_accepted";

    private readonly Engine _engine;
    private readonly PrivacyNotice? _notice;

    public PrivacyNoticeConsent(Engine engine, PrivacyNotice? notice)
    {
        _engine = engine;
        _notice = notice;
        Status = Accepted ? ConsentStatus.Obtained : ConsentStatus.Unknown;
    }

    private static bool Accepted => PlayerPrefs.GetInt(AcceptedKey, 0) == 1;

    public ConsentStatus Status { get; private set; }

    public bool CanRequestAds => Status == ConsentStatus.Obtained;

    public bool IsFormVisible => _notice is { IsShowing: true };

    public void Reset()
    {
        PlayerPrefs.DeleteKey(AcceptedKey);
        Status = ConsentStatus.Unknown;
    }

    public void RequestConsentInfoUpdate(ConsentRequestParameters parameters, Action<string?> onComplete) =>
        _engine.MainThread.Post(() =>
        {
            Status = Accepted ? ConsentStatus.Obtained : ConsentStatus.Required;
            onComplete?.Invoke(null);
        });

    public void LoadAndShowConsentFormIfRequired(Action<string?> onDismissed)
    {
        if (Status != ConsentStatus.Required)
        {
            _engine.MainThread.Post(() => onDismissed?.Invoke(null));
            return;
        }
        if (_notice is null)
        {
            _engine.MainThread.Post(() => onDismissed?.Invoke("The privacy notice is missing."));
            return;
        }
        _notice.Show(() =>
        {
            PlayerPrefs.SetInt(AcceptedKey, 1);
            Status = ConsentStatus.Obtained;
            onDismissed?.Invoke(null);
        });
    }
}
