using System.Globalization;
using Game.Common;
using Game.Utils;
using Game.Struct;
using Platform;

namespace Game.Dialogs;

/// <summary>
/// The picture's preview with a paging row of grid-size buttons: shows the reward of the selected size, its
/// grid over the preview, and a start button, or a continue button with the saved percentage for the size of
/// a saved unfinished game.
/// </summary>
public class DifficultyDialog : Dialog
{
    public const string ProgressTerm = "Popups/Difficulty/Progress";
    public const float PreviewFadeTime = 0.5f;

    public RawImage? rawImg;
    public PagingScrollView? scroll;
    public HorizontalLayoutGroup? rewardPanel;
    public Text? rewardText;
    public Text? coinsText;
    public Text? progressText;
    public GameObject? continueButton;
    public GameObject? startButton;
    public CanvasGroup? tip;
    public List<DifficultyMode> modes = new();
    public List<GameObject> grids = new();
    public DifficultyMode? curModeButton;
    public bool needDownloadPicture = true;
    public PuzzleMode continueMode = PuzzleMode.None;
    public int continueProgress;

    /// <summary>The switch that deals a new game's pieces turned, and its row (dimmed while it shows a saved game's).</summary>
    public SettingsToggle? rotationToggle;
    public CanvasGroup? rotationRow;
    /// <summary>Stored preference: the rotation switch's last choice (1 on, 0 off; off when never set).</summary>
    public const string RotationKey = "RotationOn";
    /// <summary>The saved unfinished game was played with turned pieces.</summary>
    public bool continueRotation;

    /// <summary>Shown instead of the preview while the picture has no preview texture.</summary>
    public GameObject? placeholder;

    private readonly Dictionary<PuzzleMode, AssetHandle<Texture2D>> _gridHandles = new();
    private int _showing;

    public bool isContinueMode => curModeButton != null && curModeButton.Mode == continueMode;

    protected override void Awake()
    {
        scroll?.OnPageChanged.AddListener(OnScrollModeChanged);
        var root = MenuRoot.Current;
        if (root != null && Localization.Current.CurrentLanguage == "pt")
        {
            if (root.Config.gameType == GameType.StarEdition && rewardPanel != null)
            {
                rewardPanel.Padding.Left = 75;
                rewardPanel.Padding.Right = 75;
            }
            else if (root.Config.gameType == GameType.BloomEdition && rewardText != null)
            {
                rewardText.ResizeTextMaxSize = 64;
            }
        }
        foreach (var m in modes) m.SetOnClickListener(OnModeButtonClick);
    }

    /// <summary>
    /// Shows the dialog for the picture in <see cref="GameSessionData.Item"/>; a null preview (not loaded yet,
    /// or failed) shows the placeholder instead.
    /// </summary>
    public void ShowDifficultyDialog(Texture2D? previewTexture, float delay)
    {
        if (rawImg != null)
        {
            rawImg.Texture = previewTexture;
            rawImg.GameObject.SetActive(previewTexture != null);
        }
        placeholder?.SetActive(previewTexture == null);
        ShowDialog(delay);
        if (rawImg != null && previewTexture != null)
        {
            Tween.Kill(rawImg);
            rawImg.TweenAlpha(1f, PreviewFadeTime).SetUpdate(true);
        }
    }

    public override void PreparingToShow()
    {
        base.PreparingToShow();
        if (tip != null) tip.Alpha = 0f;
        continueMode = PuzzleMode.None;
        continueProgress = 0;
        progressText?.GameObject.SetActive(false);
        needDownloadPicture = true;
        if (rawImg != null) { Tween.Kill(rawImg); rawImg.Alpha = 0f; }

        var root = MenuRoot.Current;
        var saved = root?.ItemsData.SavedData.GetSavedItem(GameSessionData.Item);
        continueRotation = false;
        if (saved != null && saved.savedMode != PuzzleMode.None)
        {
            continueProgress = saved.progress;
            continueMode = saved.progress > 0 && saved.progress < 100 ? saved.savedMode : PuzzleMode.None;
            continueRotation = saved.tileTurns.Count > 0;
        }
        foreach (var m in modes) m.SetSelectedStateImmediately(false);
        var select = (continueMode != PuzzleMode.None ? modes.FirstOrDefault(m => m.mode == continueMode) : null)
                     ?? modes.FirstOrDefault();
        if (select != null && scroll != null)
        {
            scroll.StartingPage = select.Id;
            scroll.GoToPage(select.Id, animated: false);
        }
        foreach (var m in modes) m.SetPrice(0);
        var records = PlayRecords.Current;
        foreach (var m in modes) m.SetBestTime(records.BestSeconds(GameSessionData.Item, m.mode));
        ShowRotation(select != null && select.Mode == continueMode && continueProgress > 0, immediate: true);
        if (select != null) SetMode(select);

        int showing = ++_showing;
        var key = Pathes.GetPathToAssetContent(GameSessionData.Item.categoryId, GameSessionData.Item.itemName);
        StartCoroutine(ScriptUtils.CheckAssetDownloaded_Co(key, need =>
        {
            if (showing == _showing) needDownloadPicture = need;
        }));
    }

    public void OnScrollModeChanged(int modeId)
    {
        if (curModeButton != null && modeId == curModeButton.Id) return;
        var button = modes.FirstOrDefault(m => m.Id == modeId);
        if (button != null) SetMode(button);
    }

    public void OnModeButtonClick(DifficultyMode button)
    {
        if (button == curModeButton) return;
        PlaySoundClick();
        SetMode(button);
        scroll?.GoToPage(button.Id, animated: true);
    }

    public void OnStartClick()
    {
        PlaySoundClick();
        var root = MenuRoot.Current;
        if (curModeButton is null || root is null) return;
        var mode = curModeButton.Mode;
        GameSessionData.Mode = mode;
        GameSessionData.isResume = mode == continueMode;
        GameSessionData.isRotation = GameSessionData.isResume ? continueRotation : IsRotationChosen;
        var item = GameSessionData.Item;
        if (!root.ItemsData.SavedData.WasItemModeUnlocked(item, mode))
        {
            root.ItemsData.SavedData.SetUnlockedMode(item, mode, true);
            root.LogModeUnlock(item, mode);
        }
        if (needDownloadPicture && root.Dialogs?.pictureLoadingDialog is { } loading)
        {
            CloseDialogBeforeAnotherDialog();
            loading.ShowDialog(0f);
        }
        else
        {
            root.GoToPuzzle(0f);
            CloseDialog();
        }
    }

    public void PlaySoundClick() => MenuRoot.PlayClick();

    /// <summary>The player's last choice of the rotation switch.</summary>
    public static bool IsRotationChosen => PlayerPrefs.GetInt(RotationKey, 0) == 1;

    /// <summary>The rotation switch: flips the choice for new games and remembers it. A saved game keeps its own.</summary>
    public void OnRotationClick()
    {
        if (isContinueMode) return;
        PlaySoundClick();
        bool on = !IsRotationChosen;
        PlayerPrefs.SetInt(RotationKey, on ? 1 : 0);
        rotationToggle?.SetState(on);
    }

    /// <summary>The switch shows the saved game's rotation on its size (and cannot be changed there), else the last choice.</summary>
    private void ShowRotation(bool continuing, bool immediate)
    {
        bool on = continuing ? continueRotation : IsRotationChosen;
        if (rotationToggle != null)
        {
            if (immediate) rotationToggle.SetStateImmediate(on);
            else if (rotationToggle.State != on) rotationToggle.SetState(on);
        }
        if (rotationRow != null)
        {
            rotationRow.Alpha = continuing ? 0.5f : 1f;
            rotationRow.Interactable = !continuing;
        }
    }

    private void SetMode(DifficultyMode newMode)
    {
        curModeButton?.SetSelectedState(false, 0.25f);
        GameSessionData.Mode = newMode.Mode;
        curModeButton = newMode;
        newMode.SetSelectedState(true, 0.25f);
        int reward = MenuRoot.Current?.Config.GetModeReward(newMode.Mode) ?? 0;
        coinsText?.SetText(reward.ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < grids.Count; i++) grids[i].SetActive(i == newMode.Id);
        ShowGridOverlay(newMode);
        bool c = newMode.Mode == continueMode && continueProgress > 0;
        ShowRotation(c, immediate: false);
        continueButton?.SetActive(c);
        startButton?.SetActive(!c);
        progressText?.GameObject.SetActive(c);
        if (c) progressText?.SetText(Localization.Current.Get(ProgressTerm, continueProgress));
    }

    /// <summary>The grid overlay of a size: the piece outlines of its shadow sheet, made white and translucent.</summary>
    private void ShowGridOverlay(DifficultyMode button)
    {
        int id = button.Id;
        if (id < 0 || id >= grids.Count) return;
        var overlay = grids[id].GetComponent<RawImage>();
        if (overlay is null || overlay.Texture != null || _gridHandles.ContainsKey(button.Mode)) return;
        var mode = button.Mode;
        var key = Pathes.GetPathToAssetGridShadow(ScriptUtils.ConvertPuzzleModeToString(mode));
        StartCoroutine(ScriptUtils.LoadAsset_Co<Texture2D>(Pathes.PackedMapKey(key), key, handle =>
        {
            _gridHandles[mode] = handle;
            if (handle.Result is { } sheet) overlay.Texture = GridOverlay(sheet);
        }));
    }

    /// <summary>A white line drawing from a shadow sheet (dark lines on white): alpha follows the darkness.</summary>
    internal static Texture2D GridOverlay(Texture2D sheet)
    {
        var small = sheet.Width > 512 ? ImageOps.Downscale(sheet, 512, 512 * sheet.Height / Math.Max(1, sheet.Width), linearLight: false) : sheet;
        var result = new Texture2D(small.Width, small.Height) { Name = sheet.Name + " overlay" };
        var src = small.Pixels;
        var dst = result.Pixels;
        for (int i = 0; i < src.Length; i++)
        {
            var p = src[i];
            float dark = 1f - (p.R * 0.299f + p.G * 0.587f + p.B * 0.114f) / 255f;
            dst[i] = new Color(1f, 1f, 1f, Math.Clamp(dark * 1.6f, 0f, 0.9f) * (p.A / 255f));
        }
        result.Apply();
        return result;
    }

    protected override void OnDestroy()
    {
        scroll?.OnPageChanged.RemoveListener(OnScrollModeChanged);
        foreach (var handle in _gridHandles.Values) ScriptUtils.ReleaseAsset(handle);
        _gridHandles.Clear();
    }
}
