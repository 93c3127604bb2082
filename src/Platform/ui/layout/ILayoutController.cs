namespace Platform;

/// <summary>A component that sets rects (its children's or its own) during a layout rebuild.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}
