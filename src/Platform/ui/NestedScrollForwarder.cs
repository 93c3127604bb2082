namespace Platform;

/// <summary>
/// Hands drags to an outer scroll view. On an object that has its own <see cref="ScrollRect"/>, it sets that
/// view's <see cref="ScrollRect.ParentScroll"/>: drags across the inner view's axis go to the outer view, drags
/// along it stay inside (a vertical page in a horizontal paging row). On an object without a scroll view, every
/// drag that starts on it or its children goes to the outer view.
/// </summary>
public sealed class NestedScrollForwarder : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private ScrollRect? _parent;

    public ScrollRect? ParentScroll
    {
        get => _parent;
        set
        {
            _parent = value;
            if (OwnScroll is { } own) own.ParentScroll = value;
        }
    }

    private ScrollRect? OwnScroll => GameObject.GetComponent<ScrollRect>();

    /// <summary>Same as setting <see cref="ParentScroll"/>.</summary>
    public void SetParentScroll(ScrollRect? parent) => ParentScroll = parent;

    public void OnInitializePotentialDrag(PointerEventData eventData) => Forward(eventData, ExecuteEvents.InitializePotentialDrag);
    public void OnBeginDrag(PointerEventData eventData) => Forward(eventData, ExecuteEvents.BeginDrag);
    public void OnDrag(PointerEventData eventData) => Forward(eventData, ExecuteEvents.Drag);
    public void OnEndDrag(PointerEventData eventData) => Forward(eventData, ExecuteEvents.EndDrag);

    private void Forward<T>(PointerEventData eventData, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (OwnScroll is { } own)
        {
            // The scroll view on this object routes its own drags.
            own.ParentScroll ??= _parent;
            return;
        }
        if (_parent is { } p && p.IsActiveAndEnabled) ExecuteEvents.Execute(p.GameObject, eventData, call);
    }
}
