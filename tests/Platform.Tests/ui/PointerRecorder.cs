/*
 * Each handler passes its event data and a short label to Add, which appends one entry to the list
 * in Log. Entries start with the component's name, so several recorders can share one list and
 * show the order of events between objects.
 */
namespace Platform.Tests.UI;

/// <summary>Records every pointer event it gets as "name:Event", with "~" after the hovering pointer's.</summary>
internal sealed class PointerRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// Assign a list before the first event arrives, because Add uses it without a null check.
    /// </summary>
    public List<string>? Log;
    void Add(PointerEventData d, string e) => Log!.Add($"{Name}:{e}{(d.IsHover ? "~" : "")}");
    public void OnPointerDown(PointerEventData d) => Add(d, "Down");
    public void OnPointerUp(PointerEventData d) => Add(d, "Up");
    public void OnPointerClick(PointerEventData d) => Add(d, "Click");
    public void OnInitializePotentialDrag(PointerEventData d) => Add(d, "InitDrag");
    /// <summary>
    /// The position is rounded to whole numbers: (120.4, 80) gives "name:BeginDrag@120,80".
    /// </summary>
    public void OnBeginDrag(PointerEventData d) => Add(d, $"BeginDrag@{d.Position.X:0},{d.Position.Y:0}");
    public void OnDrag(PointerEventData d) => Add(d, "Drag");
    public void OnEndDrag(PointerEventData d) => Add(d, "EndDrag");
    public void OnDrop(PointerEventData d) => Add(d, "Drop");
    public void OnPointerEnter(PointerEventData d) => Add(d, "Enter");
    public void OnPointerExit(PointerEventData d) => Add(d, "Exit");
}
