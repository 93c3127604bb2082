using Game.Ads;
using Game.Analytics;
using Game.Audio;
using Game.Configs;
using Platform;

namespace Game.Common;

/// <summary>
/// The application root's shared half: settings, the ad, consent and analytics facades, the loading overlay and
/// the start screen. Created in "StartScene"; the first one becomes <see cref="Instance"/> and survives every scene
/// change, a later one destroys itself at creation.
/// </summary>
public class GameManagerCore : Component
{
    public GameConfig config = new();
    public GooglePlayAdsManager? googlePlayAdsManager;
    public AppGalleryAdsManager? appGalleryAdsManager;
    public IosTrackingManager? iosTrackingManager;
    public AnalyticsManager? analyticsManager;
    public ConsentManager? consentManager;
    public DialogsHolder? dialogs;
    public LoadingScreen? loadingScreen;
    public StartScreen? startScreen;
    public SoundsManager? soundsManager;
    public MusicManager? musicManager;
    public ReviewRequester? reviewRequester;
    public FpsCounter? fpsCounter;
    public Game.Promo.OnlinePromo? promoManager;
    public BlurManager? blurManager;

    public static GameManagerCore? Instance { get; private set; }

    /// <summary>The facade of the build's store.</summary>
    public AdsManager? adsManager => config.buildMarket == BuildMarket.AppGallery ? appGalleryAdsManager : googlePlayAdsManager;

    /// <summary>This object lost to an earlier root and is being destroyed.</summary>
    protected bool IsDuplicate { get; private set; }

    protected override void Awake()
    {
        Application.TargetFrameRate = 60;
        Tween.Recycle = true;
        Tween.SetCapacity(3125);
        // A root of another engine (an earlier run in the same process) does not count.
        if (Instance != null && Instance != this && !Instance.IsDestroyed && Instance.GameObject.Engine == GameObject.Engine)
        {
            IsDuplicate = true;
            Destroy(GameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(GameObject);
        config.InitGameConfig();
        soundsManager?.config.InitSoundConfig();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Asks for the notification permission; the answer is stored in the settings and handed to <paramref name="state"/>.</summary>
    public void RequestNotif(Action<bool>? state)
    {
        var notifications = GameObject.Engine.Services.Get<INotificationService>();
        if (notifications is null) return;
        notifications.RequestPermission().Answered += answer =>
        {
            bool granted = answer == NotificationPermission.Allowed;
            config.SetNotificationsState(granted);
            state?.Invoke(granted);
        };
    }

    /// <summary>Starts the music when a music player is wired in (the hook is set by the audio component).</summary>
    public void PlayMusic() => playMusicIfNeeded?.Invoke();

    /// <summary>Starts the music if the player wants it; set by the music component when it is created.</summary>
    public Action? playMusicIfNeeded;
}
