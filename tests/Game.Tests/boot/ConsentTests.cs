/*
 * Runs ConsentManager on the headless engine against consent services that agree, fail, refuse,
 * stay silent or wait for the player, and checks the static session flag, the log, and the state
 * of ads and analytics. NewConsent wires the components, the test calls UpdateConsentStatus, and
 * stepping the host lets answers and the timeout arrive. Two tests leave that path: one calls
 * analytics directly around the completion flag, the other asks the ad managers without any
 * consent step. xUnit builds a new instance for each case, so each case has its own engine and
 * reset session state.
 */
using Game.Ads;
using Game.Analytics;
using Game.Common;
using Game.Utils;
using Platform;

namespace Game.Tests.Boot;

/// <summary>The consent step: completion once, errors and silence never block the start, the privacy notice.</summary>
[Collection(SessionCollection.Name)]
public sealed class ConsentTests : IDisposable
{
    private readonly BootFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A consent service that never answers.</summary>
    private sealed class SilentConsent : IConsentService
    {
        public ConsentStatus Status => ConsentStatus.Unknown;
        public bool CanRequestAds => false;
        public void Reset() { }
        public void RequestConsentInfoUpdate(ConsentRequestParameters parameters, Action<string?> onComplete) { }
        public void LoadAndShowConsentFormIfRequired(Action<string?> onDismissed) { }
    }

    /// <summary>
    /// Consent and analytics refer to each other: consent holds the analytics it is to start, and
    /// analytics reads the consent's completion flag. The request itself is left to the caller, so
    /// a test can look at the state before any frame runs.
    /// </summary>
    private ConsentManager NewConsent(IConsentService service, bool enableAds = true)
    {
        var go = new GameObject("root");
        var consent = go.AddComponent<ConsentManager>();
        consent.service = service;
        var ads = go.AddComponent<GooglePlayAdsManager>();
        ads.config = new AdsConfig { enableAds = enableAds };
        consent.adsManager = ads;
        consent.analyticsManager = go.AddComponent<AnalyticsManager>();
        consent.analyticsManager.consent = consent;
        return consent;
    }

    /// <summary>
    /// Compares the whole message over the fixture's entire log, so a value of 1 means completion
    /// ran once and 2 would expose a repeated one.
    /// </summary>
    private int Finishes => _f.Lines(LogLevel.Info).Count(l => l == "[Consent] Finish.");

    public enum Case { GivenEarlier, NotRequired, UpdateError, FormError, Refused, Silent }

    /// <summary>
    /// Both error rows still expect ads to start, so a failed request does not count as a refusal.
    /// The two rows with false are the services whose CanRequestAds is false.
    /// </summary>
    public static TheoryData<Case, bool, string?> Cases => new()
    {
        // case, ads initialized, expected error line
        { Case.GivenEarlier, true, null },
        { Case.NotRequired, true, null },
        { Case.UpdateError, true, "[Consent] update failed" },
        { Case.FormError, true, "[Consent] form failed" },
        { Case.Refused, false, null },
        { Case.Silent, false, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Consent_completes_once_and_never_blocks_the_start(Case @case, bool adsStarted, string? error)
    {
        var engine = _f.Host.Engine;
        IConsentService service = @case switch
        {
            Case.GivenEarlier => new LocalConsentService(engine, givenEarlier: true),
            Case.NotRequired => new LocalConsentService(engine),
            Case.UpdateError => new LocalConsentService(engine) { UpdateError = "update failed" },
            Case.FormError => new LocalConsentService(engine) { RequireConsent = true, FormError = "form failed" },
            Case.Refused => new RefusingConsent(engine),
            _ => new SilentConsent(),
        };
        // Announced before the request, so the expectation is in place when the line is logged.
        if (error != null) _f.Host.ExpectError(error);
        var consent = NewConsent(service);
        consent.UpdateConsentStatus();
        // Consent given in an earlier run completes right after the request, before any answer.
        Assert.Equal(@case == Case.GivenEarlier, GameSessionData.wasConsentCompleted);

        // Silent can complete only through the timeout, so the wait runs half a second past it.
        // The other cases wait as long, which gives a late second completion time to show in
        // Finishes.
        _f.Host.RunSeconds(consent.answerTimeout + 0.5f);
        Assert.True(GameSessionData.wasConsentCompleted);
        Assert.Equal(1, Finishes);
        Assert.Equal(adsStarted, ((GooglePlayAdsManager)consent.adsManager!).adsInitializing);
        Assert.True(consent.analyticsManager!.IsInitialized);
    }

    /// <summary>A consent service whose form is dismissed without error while ads stay refused.</summary>
    private sealed class RefusingConsent(Engine engine) : IConsentService
    {
        public ConsentStatus Status { get; private set; }
        public bool CanRequestAds => false;
        public void Reset() { }
        /// <summary>
        /// Status is set before the callback, so code that reads it from onComplete already sees
        /// Required.
        /// </summary>
        public void RequestConsentInfoUpdate(ConsentRequestParameters parameters, Action<string?> onComplete) =>
            engine.MainThread.Post(() => { Status = ConsentStatus.Required; onComplete(null); });
        public void LoadAndShowConsentFormIfRequired(Action<string?> onDismissed) => engine.MainThread.Post(() => onDismissed(null));
    }

    [Fact]
    public void The_privacy_notice_waits_for_the_player_on_the_first_launch_and_not_on_later_ones()
    {
        var root = new GameObject("ui");
        var notice = PrivacyNoticeLayout.Build(root.Transform, new StartScene.Art());
        var consent = NewConsent(new PrivacyNoticeConsent(_f.Host.Engine, notice), enableAds: false);
        consent.UpdateConsentStatus();
        // Twice the timeout passes with the notice still up: a player who is reading is not cut
        // off the way a silent service is.
        _f.Host.RunSeconds(consent.answerTimeout * 2);
        Assert.True(notice.IsShowing);
        Assert.False(GameSessionData.wasConsentCompleted);

        notice.Accept();
        _f.Host.RunFrames(2);
        Assert.True(GameSessionData.wasConsentCompleted);
        Assert.Equal(1, PlayerPrefs.GetInt(PrivacyNoticeConsent.AcceptedKey));
        _f.Host.RunSeconds(0.5f);
        Assert.False(notice.GameObject.ActiveSelf);

        // Clears the completed flag, so the check below can pass only through the second manager.
        // The acceptance stored in PlayerPrefs remains and plays the part of the earlier launch;
        // no frame is stepped before that check.
        GameSessionData.Reset();
        var later = NewConsent(new PrivacyNoticeConsent(_f.Host.Engine, notice), enableAds: false);
        later.UpdateConsentStatus();
        Assert.True(GameSessionData.wasConsentCompleted);
        _f.Host.RunFrames(5);
        Assert.False(notice.IsShowing);
    }

    [Fact]
    public void Analytics_initializes_only_after_consent_has_completed()
    {
        var consent = NewConsent(new SilentConsent());
        var analytics = consent.analyticsManager!;
        analytics.Init();
        Assert.False(analytics.IsInitialized);
        // The refused attempt leaves exactly this one line, so Init stops at the consent check.
        Assert.Equal(["[Analytics] Main Try Init Analytics."], _f.Lines(LogLevel.Info).Where(l => l.StartsWith("[Analytics]")));
        consent.wasCompleted = true;
        analytics.Init();
        // The repeated call must not log a second completion, which the Single check below would
        // catch.
        analytics.Init();
        Assert.True(analytics.IsInitialized);
        Assert.Single(_f.Lines(LogLevel.Warning), "[Analytics] Main Init Completed.");
    }

    [Fact]
    public void With_ads_off_rewarded_requests_are_granted_at_once_and_the_second_store_never_has_one()
    {
        var go = new GameObject("ads");
        var google = go.AddComponent<GooglePlayAdsManager>();
        var gallery = go.AddComponent<AppGalleryAdsManager>();
        int granted = 0, closed = 0;
        foreach (var type in Enum.GetValues<RewardedAdType>())
        {
            Assert.True(google.CanShowRewarded(type));
            Assert.False(gallery.CanShowRewarded(type));
        }
        // Only the first callback may run. The other two add 1 each and the interstitial adds 10,
        // so a total of 10 shows that neither ran; 11 or 12 would mean one or both did. No frame
        // is stepped, so the grant is immediate.
        google.ShowRewarded(RewardedAdType.FinishCoins, () => granted++, () => closed++, () => closed++);
        google.ShowInterstitial(() => closed += 10);
        Assert.Equal(1, granted);
        Assert.Equal(10, closed);
        Assert.False(google.CanShowInterstitial() || google.CanShowBanner());
    }
}
