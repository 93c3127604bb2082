namespace Platform;

/// <summary>A finger went down and up on this object without dragging away: a tap.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
