/*
 * Drives the local consent and ads services, and checks which services the headless host
 * registers. Requests do not call back at once: the tests make a call, step the fixture's host by
 * frames or seconds, then read the recorded callbacks and service state. Consent runs as an info
 * update followed by a form if required, and ads must be initialized before a rewarded video can
 * load.
 */
namespace Platform.Tests.Services;

public class AdsAndConsentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so engine and services start
    /// fresh and Dispose ends them after it.
    /// </summary>
    private readonly ServiceFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(false, false, ConsentStatus.NotRequired, 0)]
    [InlineData(true, false, ConsentStatus.Obtained, 1)]   // consent asked (EEA): the form is shown and accepted
    [InlineData(false, true, ConsentStatus.Obtained, 1)]
    public void The_consent_flow_completes_with_ads_allowed(bool eea, bool require, ConsentStatus final, int forms)
    {
        // Either the debug geography or this flag makes consent required; with neither, the flow
        // ends at NotRequired with no form shown.
        var consent = new LocalConsentService(_f.Engine) { RequireConsent = require };
        Assert.False(consent.CanRequestAds);
        var steps = new List<string>();
        consent.RequestConsentInfoUpdate(new ConsentRequestParameters { DebugGeographyEea = eea }, error =>
        {
            steps.Add("updated:" + (error ?? "ok") + ":" + consent.Status);
            // The form is requested from inside the update callback, since the update is what
            // settles whether one is required. Both steps are recorded, so two entries mean the
            // flow has ended.
            consent.LoadAndShowConsentFormIfRequired(e => steps.Add("dismissed:" + (e ?? "ok")));
        });
        // Nothing may be called back inside the request itself; callers can finish their own setup
        // first.
        Assert.Empty(steps);
        Assert.True(_f.RunUntil(() => steps.Count == 2, 10));
        Assert.Equal(final, consent.Status);
        Assert.True(consent.CanRequestAds);
        Assert.Equal(forms, consent.FormsShown);
        Assert.Equal("dismissed:ok", steps[1]);
    }

    [Fact]
    public void Consent_given_earlier_allows_ads_before_the_update_and_survives_it()
    {
        var consent = new LocalConsentService(_f.Engine, givenEarlier: true) { RequireConsent = true };
        Assert.True(consent.CanRequestAds);
        // Success is reported as null, so a non-null start value tells a successful callback from
        // one that never ran.
        string? result = "pending";
        consent.RequestConsentInfoUpdate(new ConsentRequestParameters(), e => result = e);
        _f.Host.Step();
        Assert.Null(result);
        Assert.Equal(ConsentStatus.Obtained, consent.Status);

        // Reset also drops consent that was given earlier, not just what this session obtained.
        consent.Reset();
        Assert.False(consent.CanRequestAds);
    }

    [Fact]
    public void Update_and_form_errors_reach_the_callbacks_and_leave_ads_refused()
    {
        var consent = new LocalConsentService(_f.Engine) { UpdateError = "Network error" };
        var errors = new List<string?>();
        consent.RequestConsentInfoUpdate(new ConsentRequestParameters(), errors.Add);
        _f.Host.Step();
        Assert.Equal(new string?[] { "Network error" }, errors);
        Assert.False(consent.CanRequestAds);

        consent.UpdateError = null;
        consent.RequireConsent = true;
        consent.FormError = "Form unavailable";
        // The update callback records nothing here, so the list gains the form's error alone.
        // Status stays Required because the form was not completed.
        consent.RequestConsentInfoUpdate(new ConsentRequestParameters(), _ => consent.LoadAndShowConsentFormIfRequired(errors.Add));
        _f.Host.RunFrames(2);
        Assert.Equal(new string?[] { "Network error", "Form unavailable" }, errors);
        Assert.Equal(ConsentStatus.Required, consent.Status);
    }

    [Fact]
    public void A_rewarded_video_is_ready_after_the_load_delay_and_grants_its_reward_shortly_after_the_request()
    {
        var ads = new LocalAdsService(_f.Engine) { LoadDelaySeconds = 0.5f, RewardDelaySeconds = 0.1f };
        var events = new List<string>();
        ads.LoadRewarded(); // before initialization: ignored
        // Showing without a loaded video calls the last callback on the next step, with neither
        // reward nor closed.
        ads.ShowRewarded("finish", () => events.Add("reward"), () => events.Add("closed"), () => events.Add("not loaded"));
        _f.Host.Step();
        Assert.Equal(new[] { "not loaded" }, events);

        ads.Initialize(() => events.Add("init"));
        _f.Host.Step();
        Assert.True(ads.IsInitialized);
        ads.LoadRewarded();
        Assert.False(ads.IsRewardedReady);
        // 0.45 s is short of the 0.5 s load delay; the further 0.1 s brings the total to 0.55 s,
        // past it.
        _f.Host.RunSeconds(0.45f);
        Assert.False(ads.IsRewardedReady);
        _f.Host.RunSeconds(0.1f);
        Assert.True(ads.IsRewardedReady);

        // Drops the earlier "not loaded" and "init" entries, so the count of 2 below covers this
        // showing alone.
        events.Clear();
        ads.ShowRewarded("finish", () => events.Add("reward"), () => events.Add("closed"), () => events.Add("not loaded"));
        Assert.Empty(events);
        Assert.True(_f.RunUntil(() => events.Count == 2, 30));
        Assert.Equal(new[] { "reward", "closed" }, events);
        // Ready again although the test made no second LoadRewarded call.
        Assert.True(ads.IsRewardedReady);
        Assert.Equal(1, ads.RewardedShown);
    }

    [Fact]
    public void Initialization_asked_twice_completes_both_callers_once()
    {
        var ads = new LocalAdsService(_f.Engine);
        int a = 0, b = 0;
        ads.Initialize(() => a++);
        // Asked while the first call is still pending, and once more below after it has completed.
        // Each call gets its own callback once, hence 1 for a and 2 for b.
        ads.Initialize(() => b++);
        _f.Host.RunFrames(3);
        ads.Initialize(() => b++);
        Assert.Equal((1, 2), (a, b));
    }

    [Fact]
    public void Interstitials_are_never_ready_and_showing_one_only_calls_closed()
    {
        var ads = new LocalAdsService(_f.Engine);
        ads.Initialize(null);
        ads.LoadInterstitial();
        _f.Host.RunFrames(60);
        Assert.False(ads.IsInterstitialReady);
        int closed = 0;
        ads.ShowInterstitial("menu", () => closed++);
        // A null callback is accepted, and closed still counts 1 after the step.
        ads.ShowInterstitial("menu", null);
        Assert.Equal(0, closed);
        _f.Host.Step();
        Assert.Equal(1, closed);
    }

    [Fact]
    public void The_headless_host_registers_every_stand_in()
    {
        var s = _f.Engine.Services;
        // IsType demands the exact class, so a derived or replacement service would fail here.
        Assert.IsType<HeadlessShareService>(s.Get<IShareService>());
        Assert.IsType<HeadlessGalleryService>(s.Get<IGalleryService>());
        Assert.IsType<HeadlessNotificationService>(s.Get<INotificationService>());
        Assert.IsType<HeadlessReviewService>(s.Get<IReviewService>());
        Assert.IsType<HeadlessBrowserService>(s.Get<IBrowserService>());
        Assert.IsType<LocalAdsService>(s.Get<IAdsService>());
        Assert.IsType<LocalConsentService>(s.Get<IConsentService>());
    }
}
