using System.Numerics;
using Game.Ads;
using Game.Analytics;
using Game.Audio;
using Game.Configs;
using Game.Menu;
using Game.Utils;
using Platform;

namespace Game.Common;

/// <summary>
/// Builds the "StartScene": the application root with its components, and under it the start screen, the
/// privacy notice and the loading overlay, which all survive later scene changes.
/// </summary>
public static class StartScene
{
    public const string RootName = "GameManager";

    public static void Build(Scene scene)
    {
        _ = scene;
        var root = new GameObject(RootName);
        // Inactive while it is assembled, so the components wake with their references in place.
        root.SetActive(false);

        var config = GameConfig.LoadShipped();
        var server = ServerConfig.LoadShipped();
        var store = ScriptUtils.Store;
        store.RemoteCatalogUrl = server.AssetCatalogUrl;
        // A server that accepts connections and never answers costs one time limit, shared with the data probe.
        store.CatalogTimeoutSeconds = 5f;

        var manager = root.AddComponent<GameManager>();
        manager.config = config;
        manager.xmlLoader = root.AddComponent<XmlLoader>();
        manager.xmlLoader.SetServer(server);
        manager.xmlLoader.config = config;
        manager.catalogUpdater = root.AddComponent<ContentCatalogUpdater>();

        var analytics = root.AddComponent<AnalyticsManager>();
        analytics.productAnalytics = root.AddComponent<ProductAnalyticsManager>();
        analytics.attribution = root.AddComponent<AttributionManager>();
        manager.analyticsManager = analytics;
        manager.xmlLoader.analytics = analytics;

        var adsConfig = new AdsConfig { enableAds = false, buildMarket = config.buildMarket };
        var googlePlay = root.AddComponent<GooglePlayAdsManager>();
        googlePlay.config = adsConfig;
        googlePlay.mediation = root.AddComponent<MediationAdsManager>();
        googlePlay.mediation.config = adsConfig;
        var appGallery = root.AddComponent<AppGalleryAdsManager>();
        appGallery.config = adsConfig;
        manager.googlePlayAdsManager = googlePlay;
        manager.appGalleryAdsManager = appGallery;
        manager.iosTrackingManager = root.AddComponent<IosTrackingManager>();

        var consent = root.AddComponent<ConsentManager>();
        consent.config = config;
        consent.adsManager = manager.adsManager;
        consent.analyticsManager = analytics;
        analytics.consent = consent;
        manager.consentManager = consent;

        var events = new GameObject("EventSystem");
        events.Transform.SetParent(root.Transform, false);
        events.AddComponent<EventSystem>();

        var audioConfig = AudioConfig.FromManifest(root.Engine.Services.Get<IAudioService>() ?? new SilentAudioService(), Application.ContentPath);
        var sounds = root.AddComponent<SoundsManager>();
        sounds.config = audioConfig;
        var music = root.AddComponent<MusicManager>();
        music.config = audioConfig;
        manager.soundsManager = sounds;
        manager.musicManager = music;
        manager.playMusicIfNeeded = music.PlayMusicClipIfNeeded;
        manager.reviewRequester = root.AddComponent<ReviewRequester>();
        manager.reviewRequester.buildMarket = config.buildMarket;
        manager.fpsCounter = root.AddComponent<FpsCounter>();
        manager.blurManager = root.AddComponent<BlurManager>();
        manager.blurManager.fpsCounter = manager.fpsCounter;
        root.AddComponent<Game.Notifications.NotificationsManager>();
        var promo = root.AddComponent<Game.Promo.OnlinePromo>();
        promo.promoDirUrlGoogle = promo.promoDirUrlHuawei = server.PromoDirUrl;
        promo.buildMarket = config.buildMarket;
        promo.sessionId = () => config.SessionId;
        var probe = manager.xmlLoader;
        promo.serverReachable = () => probe.serverReachable;
        manager.promoManager = promo;

        FocusRing.Ensure(root.Transform);
        LargerText.Apply();
        var art = new Art();
        var startScreen = StartScreenLayout.Build(root.Transform, art, config.appData, manager.PlayClick);
        startScreen.consentManager = consent;
        googlePlay.startScreen = startScreen;
        manager.startScreen = startScreen;

        var notice = PrivacyNoticeLayout.Build(root.Transform, art);
        notice.onPolicyClick = startScreen.OnPrivacyPolicyClick;
        consent.service = new PrivacyNoticeConsent(root.Engine, notice);

        manager.buildDialogs = () => DialogsLayout.Build(root.Transform, config.gameType);
        manager.loadingScreen = LoadingScreenLayout.Build(root.Transform, art);

        root.SetActive(true);
    }

    /// <summary>
    /// Starts, on the thread pool, what building this scene can have done before there is an engine: the pixels
    /// of its sprites, the first use of the JSON and XML readers that read its settings, configuration and
    /// catalogue (15-20 ms each the first time in a process, whatever the document), and of the HTTP client the
    /// asset store and the data loader create (its first construction loads the networking stack, 15-20 ms). The
    /// game's entry calls it while the window opens; safe to call more than once, or never. Nothing is sent.
    /// </summary>
    public static void PrepareOffThread()
    {
        _ = GameArt.PrepareStartArt();
        _ = Task.Run(() =>
        {
            using var client = new System.Net.Http.HttpClient { Timeout = Timeout.InfiniteTimeSpan };
            using var request = new System.Net.Http.HttpRequestMessage(System.Net.Http.HttpMethod.Get, "http://127.0.0.1/");
        });
        _ = Task.Run(() =>
        {
            using (var doc = System.Text.Json.JsonDocument.Parse("{\"a\":[1,\"b\",true,null,{\"c\":0.5}]}"))
                _ = doc.RootElement.TryGetProperty("a", out _);
            _ = ConfigsJson.TryParse("{\"modesInfo\":[{\"modeInt\":25}],\"dailyBonus\":{},\"magnetPrice\":1}", out _, out _);
            try { _ = CatalogXml.ParseTabs("<tabs/>"); }
            catch (InvalidDataException) { }
        });
        // The icon importer reads SVG through the XML object model, whose first use costs 100-170 ms of the frame
        // that builds the menu under the start screen; once here its code is ready when the header asks for its icons.
        _ = Task.Run(() =>
        {
            try { _ = VectorRasterizer.Coverage(SvgImporter.Parse(WarmUpIcon), 16, 16, null); }
            catch (SvgImportException) { }
        });
    }

    internal const string WarmUpIcon =
        "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 96 96\"><g id=\"icon\" fill=\"none\" stroke=\"#fff\" stroke-width=\"8\">" +
        "<circle cx=\"48\" cy=\"48\" r=\"36\"/><polygon points=\"48,32 64,44 58,63 38,63 32,44\" fill=\"#fff\"/>" +
        "<path d=\"M20 20 L76 20 Q80 48 76 76 Z\" transform=\"rotate(5 48 48)\"/></g></svg>";

    /// <summary>The sprites shared by the screens of the scene.</summary>
    internal sealed class Art
    {
        public readonly Sprite Panel = GameArt.RoundedPanel();
        public readonly Sprite Disc = GameArt.Disc();
        public readonly Sprite SoftDisc = GameArt.Disc(128, 0.6f);
        public readonly Sprite Piece = GameArt.Piece();
    }

    /// <summary>The logo: four pieces coming together, the last one still on its way in.</summary>
    internal static RectTransform Logo(Transform parent, Art art, float size)
    {
        var logo = UiKit.Rect("Logo Pieces", parent);
        logo.SizeDelta = new Vector2(size, size);
        float step = size * 0.36f, piece = size * 0.62f;
        var colours = new[] { Theme.Primary, Theme.Accent, Theme.Gold, Theme.Success };
        var offsets = new[] { new Vector2(-1, 1), new Vector2(1, 1), new Vector2(-1, -1), new Vector2(1, -1) };
        var turns = new[] { 0f, 270f, 90f, 180f };
        for (int i = 0; i < 4; i++)
        {
            var shadow = UiKit.Image("Shadow " + i, logo, art.Piece, Theme.Ink.WithAlpha(0.12f));
            var image = UiKit.Image("Piece " + i, logo, art.Piece, colours[i]);
            var at = offsets[i] * step;
            if (i == 3) at += new Vector2(size * 0.09f, -size * 0.07f);
            float turn = turns[i] + (i == 3 ? -12f : 0f);
            UiKit.Place(shadow.RectTransform, new Vector2(0.5f, 0.5f), at + new Vector2(size * 0.012f, -size * 0.022f), new Vector2(piece, piece));
            UiKit.Place(image.RectTransform, new Vector2(0.5f, 0.5f), at, new Vector2(piece, piece));
            shadow.RectTransform.LocalEulerAngles = new Vector3(0, 0, turn);
            image.RectTransform.LocalEulerAngles = new Vector3(0, 0, turn);
        }
        return logo;
    }

    /// <summary>The warm paper backdrop with soft colour blooms and a few faint pieces scattered over it.</summary>
    internal static void Backdrop(Transform parent, Art art)
    {
        var back = UiKit.Image("Background", parent, null, Theme.Background);
        UiKit.Stretch(back.RectTransform);
        var blooms = new (Vector2 anchor, Vector2 at, float size, Color color)[]
        {
            (new Vector2(0f, 1f), new Vector2(80f, -120f), 900f, Theme.Accent.WithAlpha(0.16f)),
            (new Vector2(1f, 0.62f), new Vector2(-40f, 0f), 760f, Theme.Gold.WithAlpha(0.16f)),
            (new Vector2(0.1f, 0f), new Vector2(0f, 160f), 980f, Theme.Primary.WithAlpha(0.12f)),
        };
        foreach (var (anchor, at, size, color) in blooms)
        {
            var bloom = UiKit.Image("Bloom", parent, art.SoftDisc, color);
            UiKit.Place(bloom.RectTransform, anchor, at, new Vector2(size, size), pivot: new Vector2(0.5f, 0.5f));
        }
        var pieces = new (Vector2 anchor, Vector2 at, float size, float turn, Color color)[]
        {
            (new Vector2(0f, 1f), new Vector2(150f, -260f), 190f, 18f, Theme.Primary.WithAlpha(0.08f)),
            (new Vector2(1f, 1f), new Vector2(-170f, -420f), 240f, -24f, Theme.Accent.WithAlpha(0.09f)),
            (new Vector2(0f, 0f), new Vector2(190f, 420f), 220f, 40f, Theme.Gold.WithAlpha(0.12f)),
            (new Vector2(1f, 0f), new Vector2(-150f, 240f), 170f, -8f, Theme.Success.WithAlpha(0.1f)),
            (new Vector2(1f, 0.5f), new Vector2(-90f, -60f), 120f, 62f, Theme.Primary.WithAlpha(0.07f)),
            (new Vector2(0f, 0.5f), new Vector2(80f, 40f), 130f, -35f, Theme.Accent.WithAlpha(0.07f)),
        };
        foreach (var (anchor, at, size, turn, color) in pieces)
        {
            var image = UiKit.Image("Scattered Piece", parent, art.Piece, color);
            UiKit.Place(image.RectTransform, anchor, at, new Vector2(size, size), pivot: new Vector2(0.5f, 0.5f));
            image.RectTransform.LocalEulerAngles = new Vector3(0, 0, turn);
        }
    }
}
