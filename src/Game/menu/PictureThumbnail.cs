using Game.Utils;
using Platform;

namespace Game.Dialogs;

/// <summary>One slot of the pictures browser: a file's thumbnail (or its placeholder) or a folder's mark, and its name.</summary>
public class PictureThumbnail : Component
{
    public RawImage? rawImg;
    public GameObject? placeholder;
    public GameObject? folderMark;
    public Text? nameText;
    public Button? button;
    public Action<PictureThumbnail>? onClick;

    public string? Path { get; private set; }
    /// <summary>The slot shows a folder: tapping it opens the folder.</summary>
    public bool IsFolder { get; private set; }
    public bool IsReady { get; private set; }
    /// <summary>Why the file would be refused, as far as making the thumbnail found out.</summary>
    public PictureRefusal Refusal { get; private set; }

    public void SetFile(string? path) => Set(path, folder: false);

    public void SetFolder(string path) => Set(path, folder: true);

    private void Set(string? path, bool folder)
    {
        Path = path;
        IsFolder = folder;
        // a folder has nothing to make
        IsReady = folder;
        Refusal = PictureRefusal.None;
        SetTexture(null);
        placeholder?.SetActive(!folder);
        folderMark?.SetActive(folder);
        nameText?.SetText(path is null ? "" : System.IO.Path.GetFileName(path));
        GameObject.SetActive(path != null);
    }

    public void SetThumbnail(Texture2D? thumb, PictureRefusal refusal)
    {
        IsReady = true;
        Refusal = refusal;
        SetTexture(thumb);
        placeholder?.SetActive(thumb is null);
    }

    private void SetTexture(Texture2D? thumb)
    {
        if (rawImg != null)
        {
            rawImg.Texture = thumb;
            rawImg.GameObject.SetActive(thumb != null);
        }
    }

    public void OnClick() => onClick?.Invoke(this);
}
