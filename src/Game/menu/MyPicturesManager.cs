using Game.Common;
using Game.Dialogs;
using Game.Rewards;
using Game.Struct;
using Game.Utils;
using Platform;

namespace Game.Menu;

/// <summary>
/// Brings the player's own pictures in and out: a file dropped on the menu or picked in the pictures browser is
/// checked and decoded off the main loop, framed in the crop dialog and stored (<see cref="MyPictures"/>); a
/// refused file gets a tip saying why. Deleting asks first. Lives with the dialogs for the whole run.
/// </summary>
public class MyPicturesManager : Component
{
    public const string TipNotImage = "Tip/MyPictures/NotImage";
    public const string TipTooSmall = "Tip/MyPictures/TooSmall";
    public const string TipTooLarge = "Tip/MyPictures/TooLarge";
    public const string TipUnreadable = "Tip/MyPictures/Unreadable";
    public const string TipAdded = "Tip/MyPictures/Added";
    public const string TipFailed = "Tip/MyPictures/Failed";
    public const string TipDropInMenu = "Tip/MyPictures/DropInMenu";

    public CropDialog? cropDialog;
    public PicturesBrowserDialog? browserDialog;
    public ConfirmDialog? deleteDialog;
    public RewardTip? tip;
    /// <summary>The folder the browser opens; null for the desktop's pictures folder.</summary>
    public string? picturesFolder;

    /// <summary>A picture was stored (the new item).</summary>
    public event Action<Item>? onPictureAdded;
    /// <summary>A picture was deleted.</summary>
    public event Action<Item>? onPictureDeleted;

    [ThreadStatic] private static MyPicturesManager? _instance;

    public static MyPicturesManager? Instance =>
        _instance != null && !_instance.GameObject.IsDestroyed && _instance.GameObject.Engine == Engine.Current ? _instance : null;

    /// <summary>A file is being read or a picture stored.</summary>
    public bool IsBusy { get; private set; }
    public Item? LastAdded { get; private set; }

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void Update()
    {
        var dropped = Input.DroppedFiles;
        if (dropped.Count == 0) return;
        if (MenuManager.Instance is null)
        {
            Debug.Log("[MyPictures] Drop ignored outside the menu");
            tip?.Show(TipDropInMenu);
            return;
        }
        // one picture at a time: the first file of a drop
        Import(dropped[0]);
    }

    public string PicturesFolder => picturesFolder ?? DesktopFolders.Pictures();

    /// <summary>Opens the browser of the pictures folder; a tapped file is imported.</summary>
    public void OpenBrowser()
    {
        if (browserDialog is null || IsBusy) return;
        MenuRoot.PlayClick();
        browserDialog.Show(PicturesFolder, Import);
    }

    /// <summary>Reads, checks and decodes the file, then opens the crop dialog on it (or shows why it is refused).</summary>
    public void Import(string path)
    {
        if (IsBusy) return;
        IsBusy = true;
        Debug.Log("[MyPictures] Opening " + Path.GetFileName(path));
        MyPictures.LoadAsync(path, OnLoaded);
    }

    private void OnLoaded(PictureSource source)
    {
        IsBusy = false;
        if (GameObject.IsDestroyed) return;
        if (source.IsRefused)
        {
            MenuRoot.Current?.Dialogs?.CloseAllActiveDialogs();
            tip?.Show(TipFor(source.Refusal));
            return;
        }
        MenuRoot.Current?.Dialogs?.CloseAllActiveDialogsBeforeAnotherDialog();
        cropDialog?.Show(source, Store);
    }

    public static string TipFor(PictureRefusal refusal) => refusal switch
    {
        PictureRefusal.TooSmall => TipTooSmall,
        PictureRefusal.TooLarge => TipTooLarge,
        PictureRefusal.Unreadable => TipUnreadable,
        _ => TipNotImage,
    };

    private void Store(PictureSource source, CropSquare square)
    {
        if (source.Image is null || IsBusy) return;
        IsBusy = true;
        var (x, y, side) = square.Pixels();
        MyPictures.StoreAsync(source.Image, x, y, side, item =>
        {
            IsBusy = false;
            if (GameObject.IsDestroyed) return;
            if (item is null)
            {
                tip?.Show(TipFailed);
                return;
            }
            LastAdded = item;
            tip?.Show(TipAdded);
            onPictureAdded?.Invoke(item);
            MenuManager.Instance?.categoriesManager?.ShowMyPictures();
        });
    }

    /// <summary>Asks, then deletes the picture with its progress and refreshes the page.</summary>
    public void AskDelete(Item item)
    {
        if (deleteDialog is null || !MyPictures.IsMine(item)) return;
        MenuRoot.PlayClick();
        deleteDialog.Show(Localization.Current.Get("Popups/DeletePicture/Text"), () => Delete(item));
    }

    private void Delete(Item item)
    {
        var saved = MenuRoot.Current?.ItemsData.SavedData;
        if (saved is null || !MyPictures.Delete(item, saved)) return;
        onPictureDeleted?.Invoke(item);
        MenuManager.Instance?.categoriesManager?.ShowMyPictures();
    }
}
