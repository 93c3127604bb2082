namespace Platform;

/// <summary>The dragging finger moved; also makes the object the drag target of presses on its children.</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
