using Game.Common;
using Game.Struct;
using Game.Utils;
using Platform;

namespace Game.Menu;

/// <summary>
/// The tappable tile of one picture: loads the picture's preview from the asset store, fades its placeholder
/// away when it arrives, and shows the saved state (progress of an unfinished game, the done badge, the grid
/// size, or the "new" badge).
/// </summary>
public class PreviewCell : Component
{
    public const float FadeTime = 0.25f;

    public RawImage? rawImg;
    public CanvasGroup? overlayImg;
    public GameObject? tile;
    public GameObject? noInternet;
    public Button? button;
    public GameObject? progressBar;
    public Image? progressFill;
    public Text? progressText;
    public GameObject? doneBadge;
    public GameObject? priceBadge;
    public Text? priceText;
    public GameObject? savedMode;
    public Text? savedModeText;
    public GameObject? newBadge;
    /// <summary>The delete button of the player's own pictures; hidden on every other picture.</summary>
    public Button? deleteButton;

    private Item _item = new();
    private Action<PreviewCell>? _onPreviewClick;
    private Action<PreviewCell>? _onDeleteClick;
    private AssetHandle<Texture2D>? _texHandle;
    private bool _loading;

    public Item item => _item;

    /// <summary>The preview is being loaded.</summary>
    public bool IsLoading => _loading;

    /// <summary>The preview could not be loaded; the cell shows its no-connection state.</summary>
    public bool HasFailed { get; private set; }

    public void Init(Item item, Action<PreviewCell> onPreviewClick)
    {
        _item = item;
        GameObject.Name = $"Preview_{item.categoryId}/{item.itemName}";
        _onPreviewClick = onPreviewClick;
        button?.OnClick.RemoveListener(OnPreviewClick);
        button?.OnClick.AddListener(OnPreviewClick);
        LoadPreview();
        ShowSavedState();
        if (item.price != 0) item.price = 0;
        HidePriceBadge();
    }

    /// <summary>Shows the delete button; a click on it runs <paramref name="onDeleteClick"/>.</summary>
    public void ShowDelete(Action<PreviewCell> onDeleteClick)
    {
        if (deleteButton is null) return;
        _onDeleteClick = onDeleteClick;
        deleteButton.OnClick.RemoveListener(OnDeleteClick);
        deleteButton.OnClick.AddListener(OnDeleteClick);
        deleteButton.GameObject.SetActive(true);
    }

    internal void OnDeleteClick() => _onDeleteClick?.Invoke(this);

    /// <summary>The loaded preview texture, or null while it has not loaded (or failed).</summary>
    public Texture2D? GetPreviewTexture() => _texHandle is { IsValid: true } ? _texHandle.Result : null;

    public void HidePriceBadge() => priceBadge?.SetActive(false);

    /// <summary>Loads the preview again when it has failed and is not loading already.</summary>
    public void RetryPreview()
    {
        if (GetPreviewTexture() != null || _loading) return;
        LoadPreview();
    }

    internal void OnPreviewClick() => _onPreviewClick?.Invoke(this);

    private void LoadPreview()
    {
        _loading = true;
        StartCoroutine(ScriptUtils.LoadAsset_Co<Texture2D>(Pathes.GetPathToAssetPreview(_item.categoryId, _item.itemName),
            OnPreviewLoaded, OnPreviewFailed));
    }

    private void OnPreviewLoaded(AssetHandle<Texture2D> handle)
    {
        _loading = false;
        if (GameObject.IsDestroyed)
        {
            ScriptUtils.ReleaseAsset(handle);
            return;
        }
        ScriptUtils.ReleaseAsset(_texHandle);
        _texHandle = handle;
        HasFailed = false;
        tile?.SetActive(true);
        noInternet?.SetActive(false);
        if (rawImg != null) rawImg.Texture = handle.Result;
        if (overlayImg != null)
        {
            var overlay = overlayImg;
            Tween.Kill(overlay);
            overlay.TweenAlpha(0f, FadeTime)
                .OnComplete(() => overlay.GameObject.SetActive(false))
                .OnKill(() => overlay.GameObject.SetActive(false));
        }
    }

    private void OnPreviewFailed()
    {
        _loading = false;
        HasFailed = true;
        tile?.SetActive(false);
        noInternet?.SetActive(true);
    }

    private void ShowSavedState()
    {
        var saved = MenuRoot.Current?.ItemsData.SavedData.GetSavedItem(_item);
        if (saved is { wasStarted: true })
        {
            if (progressFill != null) progressFill.FillAmount = saved.progress / 100f;
            progressText?.SetText(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}%", saved.progress));
            progressBar?.SetActive(true);
            doneBadge?.SetActive(false);
            ShowSavedMode(saved.savedMode);
        }
        else if (saved is { wasFinished: true })
        {
            ShowSavedMode(saved.savedMode);
            progressBar?.SetActive(false);
            doneBadge?.SetActive(true);
        }
        else
        {
            newBadge?.SetActive(_item.isNew);
        }
    }

    private void ShowSavedMode(PuzzleMode mode)
    {
        savedMode?.SetActive(true);
        savedModeText?.SetText(ScriptUtils.ConvertPuzzleModeToInt(mode).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    protected override void OnDestroy()
    {
        button?.OnClick.RemoveAllListeners();
        deleteButton?.OnClick.RemoveAllListeners();
        if (_texHandle is { IsValid: true }) ScriptUtils.ReleaseAsset(_texHandle);
        _texHandle = null;
    }
}
