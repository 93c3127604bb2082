using System.Numerics;
using Game.Common;
using Game.Utils;
using Platform;

namespace Game.Dialogs;

/// <summary>
/// A simple browser of the player's pictures: the folder's subfolders (at most <see cref="MaxFolders"/>) and then
/// its image files (PNG and JPEG, at most <see cref="MaxFiles"/>), each by name (numbers in names by value), a page of slots at a time,
/// previous and next page. A folder slot opens the folder; the up button (or Backspace) goes to the parent, never
/// above <see cref="Root"/>: the player's home when the browsing starts inside it, else the starting folder. Hidden
/// entries are left out, and so is a symbolic link whose target lies outside the root, so no link leads the
/// browser out of it; folders deeper than <see cref="MaxDepth"/> below the root are not opened. Thumbnails are made
/// on the thread pool, one page at a time, from files within the import bounds; tapping one imports the file.
/// </summary>
public class PicturesBrowserDialog : Dialog
{
    public const int MaxFiles = 600;
    public const int MaxFolders = 200;
    /// <summary>Directory entries looked at, images or not.</summary>
    public const int MaxEntries = 5000;
    /// <summary>Folders below the root the browser opens.</summary>
    public const int MaxDepth = 24;
    public const int ThumbnailSide = 256;

    private static readonly string[] Extensions = { ".jpg", ".jpeg", ".png" };

    /// <summary>The slots of a page, in reading order.</summary>
    public List<PictureThumbnail> slots = new();
    public Text? folderText;
    public Text? pageText;
    public Text? emptyText;
    /// <summary>The line that tells Backspace goes up; shown with the up button.</summary>
    public Text? upHintText;
    public Button? previousButton;
    public Button? nextButton;
    public Button? upButton;

    private readonly List<string> _folders = new();
    private readonly List<string> _files = new();
    private int _page;
    private int _loadGeneration;
    private Action<string>? _onPick;

    /// <summary>The image files of the folder shown.</summary>
    public IReadOnlyList<string> Files => _files;
    /// <summary>The subfolders of the folder shown; they come before the files on the pages.</summary>
    public IReadOnlyList<string> Folders => _folders;
    public int Page => _page;
    private int EntryCount => _folders.Count + _files.Count;
    public int PageCount => Math.Max(1, (EntryCount + slots.Count - 1) / Math.Max(1, slots.Count));
    /// <summary>The folder shown.</summary>
    public string? Folder { get; private set; }
    /// <summary>The highest folder the browser goes up to.</summary>
    public string? Root { get; private set; }
    public bool CanGoUp => Folder != null && Root != null && RealPaths.IsUnder(Folder, Root);

    /// <summary>Wires the slots to the dialog; the layout calls it once the slots exist.</summary>
    public void BindSlots()
    {
        foreach (var slot in slots) slot.onClick = OnSlotClick;
    }

    /// <summary>
    /// Lists the folder and shows its first page; <paramref name="onPick"/> gets the path the player taps.
    /// <paramref name="root"/> (by default <see cref="BrowseRoot"/> of the folder and the player's home) bounds going up.
    /// </summary>
    public void Show(string folder, Action<string> onPick, string? root = null)
    {
        var start = Path.GetFullPath(folder);
        Root = Path.GetFullPath(root ?? BrowseRoot(start, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)));
        if (!RealPaths.IsAtOrUnder(start, Root)) Root = start;
        _onPick = onPick;
        Open(start);
        ShowDialog(0f);
    }

    /// <summary>The player's home when <paramref name="start"/> lies inside it, else <paramref name="start"/> itself.</summary>
    public static string BrowseRoot(string start, string? home)
    {
        var s = Path.GetFullPath(start);
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)) return s;
        var h = Path.GetFullPath(home);
        return RealPaths.IsUnder(s, h) ? h : s;
    }

    private void Open(string folder)
    {
        Folder = folder;
        var (folders, files) = List(folder, Root ?? folder);
        _folders.Clear();
        _folders.AddRange(folders);
        _files.Clear();
        _files.AddRange(files);
        folderText?.SetText(Shown(folder));
        emptyText?.GameObject.SetActive(EntryCount == 0);
        upButton?.GameObject.SetActive(CanGoUp);
        upHintText?.GameObject.SetActive(CanGoUp);
        // the path sits beside the up button, or in the middle without it
        if (folderText?.Transform is RectTransform label && upButton?.Transform is RectTransform up)
        {
            label.AnchoredPosition = new Vector2(CanGoUp ? (up.AnchoredPosition.X + up.SizeDelta.X / 2f + label.SizeDelta.X / 2f + 16f) : 0f, label.AnchoredPosition.Y);
            if (upHintText?.Transform is RectTransform hint) hint.AnchoredPosition = new Vector2(label.AnchoredPosition.X, hint.AnchoredPosition.Y);
        }
        ShowPage(0);
    }

    /// <summary>The folder as the label shows it: under the player's home as "~/...".</summary>
    private static string Shown(string folder)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)) return folder;
        home = Path.TrimEndingDirectorySeparator(Path.GetFullPath(home));
        if (folder == home) return "~";
        return RealPaths.IsUnder(folder, home) ? "~" + folder[home.Length..] : folder;
    }

    /// <summary>Opens a subfolder the page lists (a slot, or a test); anything else is ignored.</summary>
    public void EnterFolder(string path)
    {
        if (!_folders.Contains(path) || Root is null) return;
        if (Path.GetRelativePath(Root, path).Split(Path.DirectorySeparatorChar).Length > MaxDepth) return;
        MenuRoot.PlayClick();
        Open(path);
    }

    /// <summary>Back to the parent folder, with the folder just left on the page shown and focused.</summary>
    public void GoUp()
    {
        if (!CanGoUp || Path.GetDirectoryName(Folder) is not { } parent) return;
        MenuRoot.PlayClick();
        var left = Folder!;
        Open(parent);
        int at = _folders.IndexOf(left);
        if (at < 0 || slots.Count == 0) return;
        ShowPage(at / slots.Count);
        FocusNavigator.Current?.Focus(slots[at % slots.Count].button);
    }

    /// <summary>Image files of the folder (not its subfolders), by name (<see cref="CompareNames"/>), bounded in entries read and files kept.</summary>
    public static List<string> ListImages(string folder) => List(folder, folder).Files;

    /// <summary>
    /// The subfolders and image files of <paramref name="folder"/>, each by name (<see cref="CompareNames"/>) and bounded (entries read,
    /// folders and files kept), without hidden entries and without symbolic links that lead outside <paramref name="root"/>.
    /// </summary>
    public static (List<string> Folders, List<string> Files) List(string folder, string root)
    {
        var folders = new List<string>();
        var files = new List<string>();
        try
        {
            if (!Directory.Exists(folder)) return (folders, files);
            string? realRoot = null;
            foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos().Take(MaxEntries))
            {
                if (entry.Name.StartsWith('.')) continue;
                bool isFolder = entry is DirectoryInfo;
                if (!isFolder && !Extensions.Contains(entry.Extension.ToLowerInvariant())) continue;
                if (entry.Attributes.HasFlag(FileAttributes.ReparsePoint))
                {
                    realRoot ??= RealPaths.Resolve(root) ?? "";
                    if (realRoot.Length == 0 || RealPaths.Resolve(entry.FullName) is not { } real || !RealPaths.IsAtOrUnder(real, realRoot)) continue;
                    if (isFolder ? !Directory.Exists(real) : !File.Exists(real)) continue;
                }
                (isFolder ? folders : files).Add(entry.FullName);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Debug.LogWarning("[MyPictures] Cannot list " + folder + ": " + e.Message);
        }
        return (Sorted(folders, MaxFolders), Sorted(files, MaxFiles));
    }

    /// <summary>
    /// Names in the order a file manager shows them: runs of digits compare as numbers ("photo 2" before
    /// "photo 10"), the rest by character; names that differ only in leading zeros fall back to ordinal order.
    /// </summary>
    public static int CompareNames(string a, string b)
    {
        int i = 0, j = 0;
        while (i < a.Length && j < b.Length)
        {
            if (char.IsAsciiDigit(a[i]) && char.IsAsciiDigit(b[j]))
            {
                int si = i, sj = j;
                while (si < a.Length && a[si] == '0') si++;
                while (sj < b.Length && b[sj] == '0') sj++;
                int ei = si, ej = sj;
                while (ei < a.Length && char.IsAsciiDigit(a[ei])) ei++;
                while (ej < b.Length && char.IsAsciiDigit(b[ej])) ej++;
                // more significant digits is the larger number; as long, the first differing digit decides
                if (ei - si != ej - sj) return (ei - si).CompareTo(ej - sj);
                int digits = a.AsSpan(si, ei - si).SequenceCompareTo(b.AsSpan(sj, ej - sj));
                if (digits != 0) return digits;
                i = ei;
                j = ej;
                continue;
            }
            if (a[i] != b[j]) return a[i].CompareTo(b[j]);
            i++;
            j++;
        }
        int rest = (a.Length - i).CompareTo(b.Length - j);
        return rest != 0 ? rest : string.CompareOrdinal(a, b);
    }

    private static List<string> Sorted(List<string> paths, int keep)
    {
        paths.Sort((a, b) => CompareNames(Path.GetFileName(a), Path.GetFileName(b)));
        if (paths.Count > keep) paths.RemoveRange(keep, paths.Count - keep);
        return paths;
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
            if (index < _folders.Count)
            {
                slots[i].SetFolder(_folders[index]);
                continue;
            }
            index -= _folders.Count;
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
        if (slot.IsFolder)
        {
            EnterFolder(path);
            return;
        }
        MenuRoot.PlayClick();
        var pick = _onPick;
        CloseDialogBeforeAnotherDialog();
        pick?.Invoke(path);
    }

    /// <summary>Backspace goes up a folder while the browser is the keyboard's layer.</summary>
    protected override void Update()
    {
        if (!IsShown || !Input.GetKeyDown(KeyCode.Backspace)) return;
        if (FocusNavigator.Current is { } navigator && GetComponent<FocusScope>() is { } scope && navigator.Scope != scope) return;
        GoUp();
    }

    protected override void OnDestroy() => _loadGeneration++;
}
