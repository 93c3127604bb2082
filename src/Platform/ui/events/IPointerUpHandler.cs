namespace Platform;

/// <summary>The finger that went down on this object was lifted (or began dragging something else).</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
