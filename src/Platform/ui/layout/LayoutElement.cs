namespace Platform;

/// <summary>Overrides the sizes an element offers to layouts (priority 1); -1 leaves a size to the others.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    /// <summary>Layout groups skip an element that ignores layout.</summary>
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
    public int LayoutPriority { get; set; } = 1;

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}
