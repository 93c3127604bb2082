namespace Platform;

/// <summary>
/// Registers the platform services in <see cref="Engine.Services"/>: the desktop implementations for the game
/// window, the stand-ins for the headless host and tests. Both register the same interfaces
/// (<see cref="IShareService"/>, <see cref="IGalleryService"/>, <see cref="INotificationService"/>,
/// <see cref="IReviewService"/>, <see cref="IBrowserService"/>, <see cref="IAdsService"/>,
/// <see cref="IConsentService"/>) and the <see cref="Localization"/>. The clipboard belongs to the window: the window
/// host registers its <see cref="IClipboardService"/>, the headless stand-in is registered here.
/// </summary>
public static class PlatformServices
{
    /// <summary>
    /// Sets the engine's system language (the option, else LC_ALL/LC_MESSAGES/LANG) and registers the desktop
    /// services. Call before the first scene loads.
    /// </summary>
    public static void RegisterDesktop(Engine engine, DesktopServiceOptions? options = null)
    {
        options ??= new DesktopServiceOptions();
        var chosen = SystemLocale.ToCode(options.Language);
        if (chosen is null && !string.IsNullOrWhiteSpace(options.Language))
            Debug.LogWarning($"[Localization] '{WebAddress.ForLog(options.Language)}' is not a language; using the system's");
        engine.App.SystemLanguage = chosen ?? SystemLocale.FromEnvironment();
        var s = engine.Services;
        var browser = new DesktopBrowserService();
        s.Set<IBrowserService>(browser);
        s.Set<IShareService>(new DesktopShareService(options.PicturesFolder) { Album = engine.App.ProductName });
        s.Set<IGalleryService>(new DesktopGalleryService(engine, options.PicturesFolder));
        // Reminders fall due by the game's clock (the engine's TimeProvider when one is set), read at each poll.
        s.Set<INotificationService>(new DesktopNotificationService(engine,
            new DBusNotifier(engine, options.NotificationBusAddress, engine.App.ProductName),
            () => (engine.Services.Get<TimeProvider>() ?? TimeProvider.System).GetLocalNow().DateTime));
        s.Set<IReviewService>(new DesktopReviewService(engine, browser)
        {
            StorePageUrl = options.StorePageUrl,
            OpenStorePage = options.OpenStorePageOnReview,
        });
        s.Set<IAdsService>(new LocalAdsService(engine));
        s.Set<IConsentService>(new LocalConsentService(engine));
        Localization.For(engine);
    }

    /// <summary>Registers the stand-ins (recording, in-memory, controllable clock) for each service not registered yet.</summary>
    public static void RegisterHeadless(Engine engine)
    {
        var s = engine.Services;
        if (s.Get<IBrowserService>() is null) s.Set<IBrowserService>(new HeadlessBrowserService());
        if (s.Get<IShareService>() is null) s.Set<IShareService>(new HeadlessShareService());
        if (s.Get<IClipboardService>() is null) s.Set<IClipboardService>(new HeadlessClipboardService());
        if (s.Get<IGalleryService>() is null) s.Set<IGalleryService>(new HeadlessGalleryService(engine));
        if (s.Get<INotificationService>() is null) s.Set<INotificationService>(new HeadlessNotificationService(engine));
        if (s.Get<IReviewService>() is null) s.Set<IReviewService>(new HeadlessReviewService(engine));
        if (s.Get<IAdsService>() is null) s.Set<IAdsService>(new LocalAdsService(engine));
        if (s.Get<IConsentService>() is null) s.Set<IConsentService>(new LocalConsentService(engine));
    }
}
