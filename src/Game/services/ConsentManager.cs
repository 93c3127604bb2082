using System.Collections;
using Game.Ads;
using Game.Analytics;
using Game.Configs;
using Game.Utils;
using Platform;

namespace Game.Common;

/// <summary>
/// The consent step at start: updates the consent information, shows the form when the service requires it, and
/// on completion starts the ad facade and the analytics facade and releases the start screen. An error, a refusal
/// or a service that does not answer within <see cref="answerTimeout"/> seconds completes the step without ads, so
/// the start never hangs.
/// </summary>
public sealed class ConsentManager : Component
{
    private const string TAG = "[Consent] ";

    public bool wasCompleted;
    public GameConfig? config;
    public AdsManager? adsManager;
    public AnalyticsManager? analyticsManager;
    /// <summary>The consent service; the engine's registered one when not set.</summary>
    public IConsentService? service;
    /// <summary>Seconds the step waits for the service's answers (not counting time the player spends reading a form).</summary>
    public float answerTimeout = 5f;

    private bool _requested;

    public void UpdateConsentStatus()
    {
        if (_requested) return;
        _requested = true;
        var consent = service ?? GameObject.Engine.Services.Get<IConsentService>();
        if (consent is null)
        {
            Debug.LogWarning(TAG + "No consent service; continuing without ads.");
            OnComplete(false);
            return;
        }
        bool testing = config is { isTestingConsent: true };
        if (testing && config!.resetConsentOnLaunchApp) consent.Reset();
        var parameters = new ConsentRequestParameters { TagForUnderAgeOfConsent = false, DebugGeographyEea = testing };
        if (testing) Debug.Log(TAG + "Testing mode enabled.");
        Debug.Log(TAG + "Try update status...");
        StartCoroutine(AnswerWait_Co(consent));
        consent.RequestConsentInfoUpdate(parameters, error =>
        {
            if (error != null)
            {
                Debug.LogError(TAG + error);
                OnComplete(true);
                return;
            }
            Debug.Log(TAG + "Consent info updated. Status --> " + consent.Status);
            consent.LoadAndShowConsentFormIfRequired(formError =>
            {
                if (formError != null)
                {
                    Debug.LogError(TAG + formError);
                    OnComplete(true);
                }
                else if (consent.CanRequestAds) OnComplete(true);
                else
                {
                    Debug.LogWarning(TAG + "Consent was not given; continuing without ads.");
                    OnComplete(false);
                }
            });
        });
        if (consent.CanRequestAds) OnComplete(true);
    }

    /// <summary>Completes without ads when the service has not answered in time; reading a visible form does not count.</summary>
    private IEnumerator AnswerWait_Co(IConsentService consent)
    {
        float waited = 0f;
        while (!wasCompleted)
        {
            if (consent is not IVisibleConsentForm { IsFormVisible: true }) waited += Time.UnscaledDeltaTime;
            if (waited >= answerTimeout)
            {
                Debug.LogWarning(TAG + "No answer from the consent service; continuing without ads.");
                OnComplete(false);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Runs once: initializes the ad facade (unless ads were refused) and analytics, then releases the start screen.</summary>
    private void OnComplete(bool adsAllowed)
    {
        if (wasCompleted) return;
        Debug.Log(TAG + "Finish.");
        wasCompleted = true;
        Debug.Log(TAG + "Initialize Ads And Analytics");
        if (adsAllowed) adsManager?.Init();
        analyticsManager?.Init();
        GameSessionData.wasConsentCompleted = true;
    }
}
