namespace Platform;

/// <summary>A finger went down on this drag target; sent before any drag (stop inertia here).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
