using System.Collections;
using Game.Configs;
using Game.Utils;
using Platform;

namespace Game.Common;

/// <summary>
/// The first screen: the logo fades in, the consent step runs, the play group appears, and once every piece of
/// boot data is ready the play button fades in and takes input. Pressing it fades the screen out over the menu.
/// </summary>
public sealed class StartScreen : Component
{
    public const float LogoDelay = 0.5f;
    public const float LogoFade = 0.5f;
    public const float ConsentDelay = 0.5f;
    public const float PlayGroupDelay = 0.5f;
    public const float PlayGroupFade = 1f;
    public const float PlayButtonDelay = 0.5f;
    public const float PlayButtonFade = 1f;
    public const float HideFade = 0.5f;

    public CanvasGroup canvasGroup = null!;
    public CanvasGroup play = null!;
    public GameObject loadingText = null!;
    public CanvasGroup playButton = null!;
    public CanvasGroup appLogo = null!;
    public Action? onScreenHidden;

    /// <summary>The consent step asked to update its status after the logo (set by the application root).</summary>
    public ConsentManager? consentManager;
    /// <summary>Opens the privacy policy (set by the application root).</summary>
    public AppDataConfig? appData;
    /// <summary>Plays the click of the play button; may be absent.</summary>
    public Action? clickSound;

    private bool _pressed;

    /// <summary>The play button takes input.</summary>
    public bool IsPlayReleased => playButton.Interactable && playButton.BlocksRaycasts && !_pressed;

    /// <summary>The play button has taken input (and may have been pressed since).</summary>
    public bool HasReleasedPlay { get; private set; }

    public void SetActionOnScreenHidden(Action? action) => onScreenHidden = action;

    protected override void Start() => StartCoroutine(Show_Co());

    private IEnumerator Show_Co()
    {
        canvasGroup.Alpha = 1f;
        canvasGroup.BlocksRaycasts = true;
        Hide(appLogo);
        appLogo.GameObject.SetActive(false);
        Hide(play);
        play.GameObject.SetActive(false);
        Hide(playButton);
        loadingText.SetActive(true);

        yield return new WaitForSeconds(LogoDelay);
        appLogo.GameObject.SetActive(true);
        appLogo.TweenAlpha(1f, LogoFade);

        yield return new WaitForSeconds(ConsentDelay);
        consentManager?.UpdateConsentStatus();
        // A wait whose condition already holds would still cost a frame: the sequence goes on at once instead.
        if (!GameSessionData.wasConsentCompleted) yield return new WaitUntil(() => GameSessionData.wasConsentCompleted);

        yield return new WaitForSeconds(PlayGroupDelay);
        play.GameObject.SetActive(true);
        play.BlocksRaycasts = true;
        play.Interactable = true;
        play.TweenAlpha(1f, PlayGroupFade);

        if (!GameSessionData.wasAllDataReady) yield return new WaitUntil(() => GameSessionData.wasAllDataReady);
        loadingText.SetActive(false);
        playButton.TweenAlpha(1f, PlayButtonFade).SetDelay(PlayButtonDelay).OnComplete(() =>
        {
            playButton.Interactable = true;
            playButton.BlocksRaycasts = true;
            HasReleasedPlay = true;
            LogReady();
        });
    }

    /// <summary>The start screen's own waits and fades before the play button can take input (the boot benchmark subtracts them).</summary>
    public const float FixedSeconds = LogoDelay + ConsentDelay + PlayGroupDelay + WaitsAfterData;

    /// <summary>The part of <see cref="FixedSeconds"/> that follows the data being ready (the play button's delay and fade).</summary>
    public const float WaitsAfterData = PlayButtonDelay + PlayButtonFade;

    /// <summary>
    /// One line with the time from process start, the processor time used so far and the engine's own work (start-up
    /// and frames, not the waits between them), for the boot benchmark.
    /// </summary>
    private void LogReady()
    {
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        double wall = (DateTime.Now - process.StartTime).TotalMilliseconds;
        double cpu = process.TotalProcessorTime.TotalMilliseconds;
        double own = GameObject.Engine.OwnWork.TotalMilliseconds, drawing = GameObject.Engine.RenderWork.TotalMilliseconds;
        Debug.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"[Start] Play button ready: {wall:F0} ms after process start, {cpu:F0} ms of processor time, {own:F0} ms of own work ({drawing:F0} ms of it drawing)"));
    }

    private static void Hide(CanvasGroup group)
    {
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        group.Interactable = false;
    }

    /// <summary>Bound to the play button: the screen fades out and destroys itself, revealing the menu.</summary>
    public void OnPlayClick()
    {
        if (!IsPlayReleased) return;
        _pressed = true;
        clickSound?.Invoke();
        play.Interactable = false;
        play.BlocksRaycasts = false;
        Tween.Kill(canvasGroup);
        canvasGroup.TweenAlpha(0f, HideFade).OnComplete(() =>
        {
            GameSessionData.MenuWasLoaded = true;
            onScreenHidden?.Invoke();
            Destroy(GameObject);
        });
    }

    public void OnPrivacyPolicyClick()
    {
        var url = appData?.UrlPrivacyPolicy;
        if (string.IsNullOrEmpty(url)) return;
        GameObject.Engine.Services.Get<IBrowserService>()?.OpenUrl(url);
    }
}
