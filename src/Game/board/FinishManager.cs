using System.Collections;
using System.Numerics;
using Game.Common;
using Game.Menu;
using Game.Struct;
using Game.Utils;
using Platform;

namespace Game.Puzzle;

/// <summary>
/// The finish screen over a completed board: fades in, replays the assembly through the finish camera, fires
/// the fireworks, moves the finished picture into its frame while the reward dialog is open, then offers home,
/// save, share and replay and two suggested pictures, with a wave over the picture every 6 s.
/// </summary>
public sealed class FinishManager : Component
{
    public const float WaveInterval = 6f;
    public const float FadeInTime = 1f;
    public const float MoveImageTime = 1f;
    public const string SaveCompleteTerm = "Tip/ImageSaveComplete";
    public const string SaveFailedTerm = "Tip/ImageSaveFailed";
    public const string ShareTipTerm = "Tip/ImageShared";
    public const string Place = "finish";

    public Camera? finishCamera;
    public Camera? shareCamera;
    public CanvasGroup? canvasGroup;
    public RectTransform? finishScreen;
    public Func<Transform, PreviewCell>? previewCellTemplate;
    public RectTransform? maskImg;
    public Transform? board;
    public CanvasGroup? buttons;
    /// <summary>The finished game's time and drops beside the bests; fades in with the buttons.</summary>
    public FinishRecords? records;
    public RectTransform? nextContent;
    public Button? replayBtn;
    public CanvasGroup? tip;
    public Text? tipText;
    public GameObject? titleEn, titleRu, titleEs, titlePt;
    public List<UIParticleSystem> fireworks = new();
    public Coroutine? waveRoutine;
    public bool doAnimationWave;
    public bool isWaveAnimationPlaying;
    public Item? finishedItem;
    public List<PreviewCell> nextItems = new();
    public TilesManager? tilesManager;
    /// <summary>Whether the device is a wide tablet (the frame over the board is then 0.77 of the screen width).</summary>
    public bool isWideTablet;

    /// <summary>The reward dialog to hand over to; null goes straight on to the buttons.</summary>
    public Func<IFinishRewardDialog?>? rewardDialog;
    /// <summary>Suggested next pictures (default: the root's suggestions).</summary>
    public Func<int, List<Item>>? nextItemsProvider;
    /// <summary>Opens the difficulty dialog for the picture in the navigation state (default: the root's dialog).</summary>
    public Action<Texture2D?>? openDifficulty;
    /// <summary>Leaves for the menu with an action to run once the scene is hidden (default: the root's scene change).</summary>
    public Action<Action>? goToMenu;
    /// <summary>Local time for the gallery file name.</summary>
    public Func<DateTime> clock = () => DateTime.Now;
    /// <summary>The click sound of every button.</summary>
    public Action? playClick;

    private Vector2 _finishImgSizeDelta;

    /// <summary>The capture of the finished picture last made by save or share (JPEG), for checks and tools.</summary>
    public byte[]? LastCapture { get; private set; }

    // ---- title ----

    /// <summary>The title to show for a device language in the edition where it is chosen by language.</summary>
    public static string TitleLanguage(string? systemLanguage) => systemLanguage switch
    {
        "pt" => "pt",
        "ru" => "ru",
        "es" => "es",
        _ => "en",
    };

    /// <summary>In the edition that chooses by language, shows only the title of the device's language.</summary>
    public void ChooseTitle(GameType gameType, string? systemLanguage)
    {
        if (gameType != GameType.BloomEdition) return;
        var lang = TitleLanguage(systemLanguage);
        titleEn?.SetActive(lang == "en");
        titleRu?.SetActive(lang == "ru");
        titleEs?.SetActive(lang == "es");
        titlePt?.SetActive(lang == "pt");
    }

    // ---- showing ----

    /// <summary>Readies the hidden screen: opacity 0, buttons hidden, suggestions out of view, frame over the board.</summary>
    public void PreparingToShow() => StartCoroutine(PreparingToShow_Co());

    private IEnumerator PreparingToShow_Co()
    {
        if (canvasGroup != null) canvasGroup.Alpha = 0f;
        EnableFinishCamera(true);
        yield return new WaitForEndOfFrame();
        ShowReplayButton(false, 0f);
        ShowButtons(false, 0f, 0f);
        finishScreen?.GameObject.SetActive(true);
        yield return new WaitForEndOfFrame();
        SetNextItems();
        ShowNextItems(false, 0f, 0f);
        SetImgPositionAndSizeOfBoard();
    }

    public void SetImgPositionAndSizeOfBoard()
    {
        if (maskImg == null) return;
        _finishImgSizeDelta = maskImg.SizeDelta;
        if (board != null)
        {
            var p = maskImg.Position;
            maskImg.Position = new Vector3(board.Position.X, board.Position.Y, p.Z);
        }
        float w = (finishScreen?.Rect.Width ?? 0f) * (isWideTablet ? 0.77f : 0.95f);
        maskImg.SizeDelta = new Vector2(w, w);
    }

    /// <summary>The frame's size in the layout, kept while the frame lies over the board.</summary>
    public Vector2 FinishImgSizeDelta => _finishImgSizeDelta;

    public void ShowFinishScreen()
    {
        finishedItem = GameSessionData.Item;
        if (canvasGroup != null)
        {
            Tween.Kill(canvasGroup);
            canvasGroup.TweenAlpha(1f, FadeInTime);
        }
        StartCoroutine(ShowReplay_Co(() =>
        {
            foreach (var f in fireworks) f.Play();
            MoveImageAndShowRewardDialog();
        }));
    }

    public void HideFinishScreen()
    {
        finishScreen?.GameObject.SetActive(false);
        if (canvasGroup != null) canvasGroup.Alpha = 0f;
    }

    private IEnumerator ShowReplay_Co(Action? onComplete)
    {
        yield return new WaitWhile(() => isWaveAnimationPlaying);
        EnableFinishCamera(true);
        if (tilesManager == null) yield break;
        Debug.Log("[Finish] Replay started");
        tilesManager.ShowReplay(() =>
        {
            onComplete?.Invoke();
            ShowReplayButton(true, 0.5f);
            EnableFinishCamera(false);
            PlayAnimationWave(StartAutoRepeatingAnimationWave);
        });
    }

    private void MoveImageAndShowRewardDialog()
    {
        if (maskImg != null)
        {
            Tween.Kill(maskImg);
            maskImg.TweenSizeDelta(_finishImgSizeDelta, MoveImageTime);
            maskImg.TweenAnchoredPositionY(0f, MoveImageTime).SetEase(Ease.OutSine);
        }
        ShowYourRewardDialog();
    }

    private void ShowYourRewardDialog()
    {
        var dialog = rewardDialog?.Invoke();
        if (dialog == null)
        {
            OnRewardDialogClosed();
            return;
        }
        dialog.ShowFinishReward(OnRewardDialogClosed);
    }

    private void OnRewardDialogClosed()
    {
        ShowButtons(true, 0.5f, 0.5f);
        if (nextItems.Count > 0) ShowNextItems(true, 0.5f, 1f);
        PlayAnimationWave(StartAutoRepeatingAnimationWave);
        // Asked last: whatever the store does, the screen's own flow is already under way.
        if (GameManager.Instance is { } root) root.TryShowInAppReview(null);
    }

    public void ShowButtons(bool state, float duration, float delay)
    {
        if (buttons == null) return;
        var group = buttons;
        if (!state) group.BlocksRaycasts = group.Interactable = false;
        records?.Fade(state, duration, delay);
        Tween.Kill(group);
        var t = group.TweenAlpha(state ? 1f : 0f, duration).SetDelay(delay);
        if (state) t.OnComplete(() => group.BlocksRaycasts = group.Interactable = true);
    }

    public void ShowNextItems(bool state, float duration, float delay)
    {
        if (nextContent == null) return;
        Tween.Kill(nextContent);
        nextContent.TweenAnchoredPositionY(state ? 0f : -nextContent.Rect.Height, state ? duration : 0f)
            .SetDelay(delay).SetEase(Ease.OutBack);
    }

    public void ShowReplayButton(bool state, float duration)
    {
        if (replayBtn == null) return;
        var image = replayBtn.GetComponent<Graphic>();
        replayBtn.Interactable = state;
        if (image == null) return;
        image.RaycastTarget = state;
        Tween.Kill(image);
        image.TweenAlpha(state ? 1f : 0f, duration);
        foreach (var child in replayBtn.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            if (child == image) continue;
            Tween.Kill(child);
            child.TweenAlpha(state ? 1f : 0f, duration);
        }
    }

    public void EnableFinishCamera(bool status)
    {
        if (finishCamera == null || finishCamera.Enabled == status) return;
        // One last frame into the frame's texture, so the picture it keeps shows the pieces at rest.
        if (!status) finishCamera.Render();
        finishCamera.Enabled = status;
    }

    // ---- the wave ----

    public void PlayAnimationWave(Action? onCompleted)
    {
        if (DialogsHolder.Instance is { } dialogs && dialogs.IsAnyDialogActive() || tilesManager == null)
        {
            onCompleted?.Invoke();
            return;
        }
        EnableFinishCamera(true);
        isWaveAnimationPlaying = true;
        tilesManager.PlayDiagonalFinishAnimation(() =>
        {
            isWaveAnimationPlaying = false;
            EnableFinishCamera(false);
            onCompleted?.Invoke();
        });
    }

    public void StartAutoRepeatingAnimationWave()
    {
        if (waveRoutine != null) StopCoroutine(waveRoutine);
        doAnimationWave = true;
        waveRoutine = StartCoroutine(AutoRepeatingAnimationWave_Co());
    }

    public void StopAutoRepeatingAnimationWave()
    {
        doAnimationWave = false;
        if (waveRoutine != null) StopCoroutine(waveRoutine);
        waveRoutine = null;
    }

    private IEnumerator AutoRepeatingAnimationWave_Co()
    {
        yield return new WaitForSeconds(WaveInterval);
        PlayAnimationWave(() =>
        {
            if (doAnimationWave) StartAutoRepeatingAnimationWave();
        });
    }

    // ---- buttons ----

    private void Click()
    {
        if (playClick != null) playClick();
        else Game.Audio.SoundsManager.Instance?.PlayClick(-1f);
    }

    public void OnReplayClick()
    {
        Click();
        StopAutoRepeatingAnimationWave();
        ShowReplayButton(false, 0.2f);
        StartCoroutine(ShowReplay_Co(null));
    }

    public void OnHomeClick()
    {
        Click();
        if (goToMenu != null) goToMenu(HideFinishScreen);
        else GameManager.Instance?.GoToMenu(false, HideFinishScreen);
    }

    public void OnSaveClick()
    {
        Click();
        StartCoroutine(OnSaveClick_Co());
    }

    private IEnumerator OnSaveClick_Co()
    {
        yield return new WaitForEndOfFrame();
        var bytes = Capture();
        var gallery = GameObject.Engine.Services.Get<IGalleryService>();
        if (bytes == null || gallery == null)
        {
            Debug.Log("Image save result: False | path: ");
            ShowTip(Localization.Current.Get(SaveFailedTerm));
            yield break;
        }
        gallery.SaveImage(bytes, Application.ProductName, GalleryFileName(clock()), (ok, path) =>
        {
            Debug.Log("Image save result: " + (ok ? "True" : "False") + " | path: " + path);
            ShowTip(Localization.Current.Get(ok ? SaveCompleteTerm : SaveFailedTerm));
        });
    }

    /// <summary>The gallery file name of a save at a local time: "{h}-{m}-{s}.jpg", no leading zeros.</summary>
    public static string GalleryFileName(DateTime local) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}-{1}-{2}.jpg", local.Hour, local.Minute, local.Second);

    public void OnShareClick()
    {
        Click();
        var bytes = Capture();
        if (bytes == null) return;
        var path = Pathes.GetPathToShareImage();
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("[Finish] Could not write the share picture " + path + ": " + e.Message);
            return;
        }
        GameManager.Instance?.ShareApp(path);
        if (finishedItem != null) GameManager.Instance?.analyticsManager?.LogPicShared(finishedItem);
        var text = Localization.Current.Get(ShareTipTerm);
        if (text != ShareTipTerm) ShowTip(text);
    }

    /// <summary>The finished picture through the share camera at the picture's own size, as JPEG; null when it cannot be made.</summary>
    public byte[]? Capture()
    {
        var picture = tilesManager?.GetPictureTexture();
        if (shareCamera == null || picture == null) return null;
        LastCapture = PictureCapture.CaptureJpeg(shareCamera, picture.Width, picture.Height);
        return LastCapture;
    }

    public void ShowTip(string text)
    {
        if (tip == null) return;
        Tween.Kill(tip);
        tipText?.SetText(text);
        var group = tip;
        group.TweenAlpha(1f, 0.5f).OnComplete(() => group.TweenAlpha(0f, 0.5f).SetDelay(1.5f));
    }

    // ---- suggestions ----

    public void SetNextItems()
    {
        foreach (var cell in nextItems) if (!cell.IsDestroyed) Destroy(cell.GameObject);
        nextItems.Clear();
        if (nextContent == null || previewCellTemplate == null) return;
        var items = nextItemsProvider?.Invoke(2) ?? GameManager.Instance?.GetNextItems(2) ?? new List<Item>();
        foreach (var item in items.Take(2))
        {
            var cell = previewCellTemplate(nextContent);
            cell.Init(item, OnNextItemClick);
            nextItems.Add(cell);
        }
    }

    public void OnNextItemClick(PreviewCell clicked)
    {
        var item = clicked.item;
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Clicked item - {0}/{1}", item.categoryId, item.itemName));
        Click();
        var root = GameManager.Instance;
        root?.analyticsManager?.LogOnPreviewClick(item);
        GameSessionData.placeFromStartedItem = Place;
        GameSessionData.Item = item;
        var saved = tilesManager?.Context.savedData ?? root?.SavedData;
        if (saved != null && !saved.WasItemUnlocked(item))
        {
            saved.SetUnlockedItem(item, true);
            root?.analyticsManager?.LogPicUnlock(item, Place);
        }
        var preview = clicked.GetPreviewTexture();
        if (openDifficulty != null) openDifficulty(preview);
        else DialogsHolder.Instance?.difficultyDialog?.ShowDifficultyDialog(preview, 0f);
    }

    protected override void OnDestroy() => StopAutoRepeatingAnimationWave();
}
