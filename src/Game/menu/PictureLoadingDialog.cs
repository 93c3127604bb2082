using Game.Common;
using Game.Struct;
using Game.Utils;
using Platform;

namespace Game.Dialogs;

/// <summary>
/// Downloads the full picture before a puzzle starts, with its progress; on failure shows the not-loaded state
/// with a retry, and the player can always close the dialog.
/// </summary>
public class PictureLoadingDialog : Dialog
{
    public GameObject? loadingState;
    public Image? iconFill;
    public Image? progressFill;
    public GameObject? notLoadedState;
    private Item _item = new();
    private int _attempt;

    /// <summary>The picture being loaded.</summary>
    public Item item => _item;

    public override void ShowDialog(float delay)
    {
        base.ShowDialog(delay);
        StartLoading();
    }

    public override void PreparingToShow()
    {
        base.PreparingToShow();
        SetFills(0f, animated: false);
        loadingState?.SetActive(true);
        notLoadedState?.SetActive(false);
        _item = GameSessionData.Item;
    }

    /// <summary>The retry button of the not-loaded state: back to loading, and load again.</summary>
    public void OnRetryClick()
    {
        MenuRoot.PlayClick();
        SetFills(0f, animated: false);
        loadingState?.SetActive(true);
        notLoadedState?.SetActive(false);
        StartLoading();
    }

    private void StartLoading()
    {
        int attempt = ++_attempt;
        var key = Pathes.GetPathToAssetContent(_item.categoryId, _item.itemName);
        StartCoroutine(ScriptUtils.LoadAsset_Co<Texture2D>(key,
            handle =>
            {
                // the board loads the picture again from the store's cache; this handle only warmed it
                ScriptUtils.ReleaseAsset(handle);
                if (attempt != _attempt || !GameObject.ActiveSelf) return;
                SetFills(1f, animated: true);
                MenuRoot.Current?.GoToPuzzle(0f);
                CloseDialog();
            },
            () =>
            {
                if (attempt != _attempt) return;
                Debug.LogWarning("Picture not loaded: " + key);
                loadingState?.SetActive(false);
                notLoadedState?.SetActive(true);
            },
            progress => { if (attempt == _attempt) SetFills(progress, animated: true); }));
    }

    private void SetFills(float amount, bool animated)
    {
        foreach (var fill in new[] { iconFill, progressFill })
        {
            if (fill is null) continue;
            Tween.Kill(fill);
            if (animated) fill.TweenFillAmount(amount, 0.25f);
            else fill.FillAmount = amount;
        }
    }
}
