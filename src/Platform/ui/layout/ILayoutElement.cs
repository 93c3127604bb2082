namespace Platform;

/// <summary>
/// Sizes a UI element offers to layout groups and size fitters. A negative value means "not set". When several
/// components of one object answer, the highest <see cref="LayoutPriority"/> with a set value wins, ties by the
/// larger value.
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}
