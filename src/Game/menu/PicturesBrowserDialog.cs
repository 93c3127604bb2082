using Game.Common;
using Game.Utils;
using Platform;

namespace Game.Dialogs;

/// <summary>
/// A simple browser of the player's pictures folder: the image files it holds (PNG and JPEG, at most
/// <see cref="MaxFiles"/>, by name), a page of thumbnails at a time, previous and next page. Thumbnails are made
/// on the thread pool, one page at a time, from files within the import bounds; tapping one imports the file.
/// </summary>
public class PicturesBrowserDialog : Dialog
{
    public const int MaxFiles = 600;
    /// <summary>Directory entries looked at, images or not.</summary>
    public const int MaxEntries = 5000;
    public const int ThumbnailSide = 256;

    private static readonly string[] Extensions = { ".jpg", ".jpeg", ".png" };

    /// <summary>The thumbnail slots of a page, in reading order.</summary>
    public List<PictureThumbnail> slots = new();
    public Text? folderText;
    public Text? pageText;
    public Text? emptyText;
    public Button? previousButton;
    public Button? nextButton;

    private readonly List<string> _files = new();
    private int _page;
    private int _loadGeneration;
    private Action<string>? _onPick;

    public IReadOnlyList<string> Files => _files;
    public int Page => _page;
    public int PageCount => Math.Max(1, (_files.Count + slots.Count - 1) / Math.Max(1, slots.Count));
    /// <summary>The folder shown.</summary>
    public string? Folder { get; private set; }

    /// <summary>Wires the slots to the dialog; the layout calls it once the slots exist.</summary>
    public void BindSlots()
    {
        foreach (var slot in slots) slot.onClick = OnSlotClick;
    }

    /// <summary>Lists the folder and shows its first page; <paramref name="onPick"/> gets the path the player taps.</summary>
    public void Show(string folder, Action<string> onPick)
    {
        Folder = folder;
        _onPick = onPick;
        _files.Clear();
        _files.AddRange(ListImages(folder));
        folderText?.SetText(folder);
        emptyText?.GameObject.SetActive(_files.Count == 0);
        ShowPage(0);
        ShowDialog(0f);
    }

    /// <summary>Image files of the folder (not its subfolders), ordinal by name, bounded in entries read and files kept.</summary>
    public static List<string> ListImages(string folder)
    {
        var result = new List<string>();
        try
        {
            if (!Directory.Exists(folder)) return result;
            foreach (var path in Directory.EnumerateFiles(folder).Take(MaxEntries))
                if (Extensions.Contains(Path.GetExtension(path).ToLowerInvariant())) result.Add(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Debug.LogWarning("[MyPictures] Cannot list " + folder + ": " + e.Message);
        }
        result.Sort((a, b) => string.CompareOrdinal(Path.GetFileName(a), Path.GetFileName(b)));
        if (result.Count > MaxFiles) result.RemoveRange(MaxFiles, result.Count - MaxFiles);
        return result;
    }

    public void NextPage()
    {
        if (_page + 1 >= PageCount) return;
        MenuRoot.PlayClick();
        ShowPage(_page + 1);
    }

    public void PreviousPage()
    {
        if (_page == 0) return;
        MenuRoot.PlayClick();
        ShowPage(_page - 1);
    }

    private void ShowPage(int page)
    {
        _page = Math.Clamp(page, 0, PageCount - 1);
        pageText?.SetText($"{_page + 1} / {PageCount}");
        if (previousButton != null) previousButton.Interactable = _page > 0;
        if (nextButton != null) nextButton.Interactable = _page + 1 < PageCount;
        int generation = ++_loadGeneration;
        var paths = new List<string>();
        for (int i = 0; i < slots.Count; i++)
        {
            int index = _page * slots.Count + i;
            var path = index < _files.Count ? _files[index] : null;
            slots[i].SetFile(path);
            if (path != null) paths.Add(path);
        }
        LoadThumbnails(generation, paths);
    }

    /// <summary>One task per page makes the thumbnails in order; a page left before they are made drops the rest.</summary>
    private void LoadThumbnails(int generation, List<string> paths)
    {
        var main = Engine.Current.MainThread;
        _ = Task.Run(() =>
        {
            foreach (var path in paths)
            {
                if (generation != Volatile.Read(ref _loadGeneration)) return;
                Texture2D? thumb = null;
                PictureRefusal refusal;
                try
                {
                    var source = MyPictures.Inspect(path);
                    refusal = source.Refusal;
                    if (!source.IsRefused)
                    {
                        var image = ImageCodec.Decode(source.Bytes!, MyPictures.MaxPixels, out _);
                        if (image is null) refusal = PictureRefusal.NotImage;
                        else thumb = ImageOps.Downscale(ImageOps.CropCenterSquare(image), ThumbnailSide, ThumbnailSide, linearLight: false);
                    }
                }
                catch (Exception e) when (e is not OutOfMemoryException) { refusal = PictureRefusal.NotImage; }
                var t = thumb;
                var r = refusal;
                main.Post(() =>
                {
                    if (generation != _loadGeneration || GameObject.IsDestroyed) return;
                    foreach (var slot in slots)
                        if (slot.Path == path) slot.SetThumbnail(t, r);
                });
            }
        });
    }

    /// <summary>Thumbnails of the page that are made (tests wait for them).</summary>
    public bool ThumbnailsReady => slots.All(s => s.Path is null || s.IsReady);

    private void OnSlotClick(PictureThumbnail slot)
    {
        if (slot.Path is not { } path) return;
        MenuRoot.PlayClick();
        var pick = _onPick;
        CloseDialogBeforeAnotherDialog();
        pick?.Invoke(path);
    }

    protected override void OnDestroy() => _loadGeneration++;
}
