/*
 * Draws one selectable size tile and keeps its look in step with selection, price and best time. A
 * click only hands the component to the registered handler; the selected look changes when a
 * caller uses SetSelectedState, which animates, or SetSelectedStateImmediately, which runs the
 * animated form and then overwrites its outcome. Both compare with isSelected first, so repeating
 * the current state does nothing.
 */
using System.Globalization;
using System.Numerics;
using Game.Common;
using Game.Struct;
using Platform;

namespace Game.Dialogs;

/// <summary>One grid-size button of the difficulty dialog; a page of its paging row.</summary>
public class DifficultyMode : Component
{
    public const float SelectedScale = 1.25f;
    public const float StarEditionLift = 25f;

    public PuzzleMode mode;
    public Button? button;
    public RectTransform? tile;
    public GameObject? lockModeIcon;
    public GameObject? unlockModeIcon;
    public GameObject? priceGO;
    public Text? priceText;
    public int price;
    private Action<DifficultyMode>? _onClickButton;
    public bool isSelected;

    /// <summary>The tile's face and its labels, recoloured with the selection.</summary>
    public Image? face;
    public Text[] labels = Array.Empty<Text>();
    /// <summary>The best finished time at this size under the tile; hidden before the first finish.</summary>
    public Text? bestText;

    public PuzzleMode Mode => mode;
    public int Price => price;
    /// <summary>
    /// Position among the siblings, so reordering the row changes the value.
    /// </summary>
    public int Id => Transform.GetSiblingIndex();

    /// <summary>
    /// Keeps a single handler: all earlier listeners on the button are removed first. The button
    /// must already be assigned, otherwise the action is stored but nothing invokes it.
    /// </summary>
    public void SetOnClickListener(Action<DifficultyMode> action)
    {
        _onClickButton = action;
        button?.OnClick.RemoveAllListeners();
        button?.OnClick.AddListener(() => _onClickButton?.Invoke(this));
    }

    public void SetSelectedState(bool state, float duration)
    {
        if (state == isSelected) return;
        isSelected = state;
        // Without a tile the new state is still recorded, but the face and labels are not
        // animated.
        if (tile is null) return;
        // Stops the previous animation so that quick reselection does not leave two tweens driving
        // one tile; it has to precede the new tweens.
        Tween.Kill(tile);
        tile.TweenScale(state ? SelectedScale : 1f, duration).SetEase(Ease.OutBack);
        if (MenuRoot.Current?.Config.gameType == GameType.StarEdition)
            tile.TweenAnchoredPositionY(state ? StarEditionLift : 0f, duration);
        if (face != null)
        {
            Tween.Kill(face);
            face.TweenColor(state ? Theme.Primary : Theme.Background, duration);
        }
        foreach (var label in labels)
        {
            Tween.Kill(label);
            label.TweenColor(state ? Theme.OnPrimary : Theme.Ink, duration);
        }
    }

    public void SetSelectedStateImmediately(bool state)
    {
        // Tested before the call below, which updates isSelected. A tile still animating towards
        // the same state also returns here and keeps its tween.
        if (state == isSelected) return;
        SetSelectedState(state, 0f);
        // a zero-length tween lands on the next tween update; the immediate form lands now
        if (tile != null)
        {
            Tween.Kill(tile);
            tile.LocalScale = new Vector3(state ? SelectedScale : 1f);
            if (MenuRoot.Current?.Config.gameType == GameType.StarEdition)
                tile.AnchoredPosition = new Vector2(tile.AnchoredPosition.X, state ? StarEditionLift : 0f);
        }
        if (face != null) { Tween.Kill(face); face.Color = state ? Theme.Primary : Theme.Background; }
        foreach (var label in labels) { Tween.Kill(label); label.Color = state ? Theme.OnPrimary : Theme.Ink; }
    }

    /// <summary>
    /// A price of 50 shows the badge and the lock icon, 0 hides both and shows the unlock icon, and
    /// a negative price hides all three. The icons change only when both are assigned.
    /// </summary>
    public void SetPrice(int newPrice)
    {
        price = newPrice;
        priceGO?.SetActive(newPrice > 0);
        priceText?.SetText(newPrice.ToString(CultureInfo.InvariantCulture));
        if (lockModeIcon != null && unlockModeIcon != null)
        {
            lockModeIcon.SetActive(newPrice > 0);
            unlockModeIcon.SetActive(newPrice == 0);
        }
    }

    /// <summary>
    /// Leaves the price and lock icons as they are; the next SetPrice above 0 shows the badge
    /// again.
    /// </summary>
    public void HidePriceBadge() => priceGO?.SetActive(false);

    /// <summary>Shows the best time at this size ("Best 4:32"), or nothing when the size was never finished.</summary>
    public void SetBestTime(double? seconds)
    {
        if (bestText == null) return;
        bestText.GameObject.SetActive(seconds.HasValue);
        if (seconds is { } s) bestText.SetText(Localization.Current.Get(Game.Puzzle.FinishRecords.BestTerm, PlayRecords.FormatTime(s)));
    }

    protected override void OnDestroy() => button?.OnClick.RemoveAllListeners();
}
