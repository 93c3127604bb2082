/*
 * Animates a tab's label colour and underline width when its selected state flips, and passes
 * clicks to subscribers with the tab itself as argument.
 */
using System.Numerics;
using Game.Struct;
using Platform;

/// <summary>One tab of the category strip: its label and an underline that grows under the current category.</summary>
public class CategoryTab : Component
{
    public const float SelectTime = 0.25f;

    public Text? categoryName;
    public RectTransform? line;
    public Color32 selectColor;
    public Color32 unselectColor;
    public event Action<CategoryTab>? OnClick;
    public int pageId;
    public Category? categoryData;
    public bool isMyGallery;
    public bool isAll;
    public bool isSelect;

    public void SetCategoryName(string name) => categoryName?.SetText(name);

    public void SetSelectedState(bool state)
    {
        // Repeating the current state restarts no tween; isSelect starts false, so a first call
        // with false leaves even the label colour untouched.
        if (state == isSelect) return;
        isSelect = state;
        if (categoryName != null)
        {
            Tween.Kill(categoryName);
            categoryName.TweenColor(state ? selectColor : unselectColor, SelectTime);
        }
        if (line != null)
        {
            Tween.Kill(line);
            // Width follows the label's current text, so a name set while selected does not resize
            // the line.
            float width = state && categoryName != null ? categoryName.PreferredWidth : 0f;
            line.TweenSizeDelta(new Vector2(width, line.SizeDelta.Y), SelectTime);
        }
    }

    /// <summary>Bound to the tab's button.</summary>
    public void OnTabClick() => OnClick?.Invoke(this);

    /// <summary>
    /// Drops the subscribers, so a destroyed tab neither calls nor references them.
    /// </summary>
    protected override void OnDestroy() => OnClick = null;
}
