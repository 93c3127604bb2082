using System.Collections;
using Platform;

namespace Game.Common;

/// <summary>
/// The full-screen overlay that hides scene changes. It fades in over 0.5 s with the panel of the change (menu,
/// puzzle with its progress fill, ads with its fill) and fades out over 1 s once the new scene is ready.
/// </summary>
public sealed class LoadingScreen : Component
{
    public const float CoverSeconds = 0.5f;
    public const float UncoverSeconds = 1f;
    public const float PuzzleFillSeconds = 2.5f;
    public const float AdsFillSeconds = 2f;
    /// <summary>With the puzzle panel showing, the overlay stays until the fill passes this.</summary>
    public const float PuzzleFillToUncover = 0.95f;

    public CanvasGroup canvasGroup = null!;
    public GameObject menuPanel = null!;
    public GameObject puzzlePanel = null!;
    public Image puzzleFill = null!;
    public GameObject adsPanel = null!;
    public Image adsFill = null!;

    private Coroutine? _showing;

    /// <summary>The overlay covers (or is fading over) the screen.</summary>
    public bool IsCovering => canvasGroup.BlocksRaycasts;

    /// <summary>Covers the screen with the panel of <paramref name="type"/>; after <paramref name="delay"/> s it fades in, then acts.</summary>
    public void HideSceneAndDoAction(LoadingType type, float delay, Action? action)
    {
        StopFades();
        canvasGroup.BlocksRaycasts = true;
        puzzleFill.FillAmount = 0f;
        adsFill.FillAmount = 0f;
        menuPanel.SetActive(type == LoadingType.Menu);
        puzzlePanel.SetActive(type == LoadingType.Puzzle);
        adsPanel.SetActive(type == LoadingType.Ads);
        canvasGroup.TweenAlpha(1f, CoverSeconds).SetDelay(delay).OnComplete(() =>
        {
            switch (type)
            {
                case LoadingType.Ads:
                    DoFakeAdsProgress(AdsFillSeconds, action);
                    break;
                case LoadingType.Puzzle:
                    DoFakePuzzleProgress(PuzzleFillSeconds);
                    action?.Invoke();
                    break;
                case LoadingType.Menu:
                    action?.Invoke();
                    break;
            }
        });
    }

    /// <summary>Uncovers the screen after <paramref name="delay"/> s (and, with the puzzle panel, once its fill passes 0.95).</summary>
    public void ShowScene(float delay, Action? onShowed)
    {
        if (_showing != null) StopCoroutine(_showing);
        _showing = StartCoroutine(ShowScene_Co(delay, onShowed));
    }

    private IEnumerator ShowScene_Co(float delay, Action? onShowed)
    {
        if (puzzlePanel.ActiveSelf)
            yield return new WaitUntil(() => puzzleFill.FillAmount > PuzzleFillToUncover);
        Tween.Kill(canvasGroup);
        canvasGroup.TweenAlpha(0f, UncoverSeconds).SetDelay(delay).OnComplete(() =>
        {
            _showing = null;
            canvasGroup.BlocksRaycasts = false;
            HidePanels();
            onShowed?.Invoke();
        });
    }

    /// <summary>Stops every fade and shows the scene at once.</summary>
    public void ShowSceneImmediately()
    {
        StopFades();
        canvasGroup.Alpha = 0f;
        canvasGroup.BlocksRaycasts = false;
        HidePanels();
    }

    public void DoFakePuzzleProgress(float duration)
    {
        Tween.Kill(puzzleFill);
        puzzleFill.TweenFillAmount(1f, duration);
    }

    public void DoFakeAdsProgress(float duration, Action? onComplete)
    {
        Tween.Kill(adsFill);
        adsFill.TweenFillAmount(1f, duration).OnComplete(() => onComplete?.Invoke());
    }

    private void StopFades()
    {
        if (_showing != null)
        {
            StopCoroutine(_showing);
            _showing = null;
        }
        Tween.Kill(canvasGroup);
    }

    private void HidePanels()
    {
        menuPanel.SetActive(false);
        puzzlePanel.SetActive(false);
        adsPanel.SetActive(false);
    }
}
