/*
 * Lets listeners be attached to an object's UI events as data instead of through a handler class.
 * EventDispatch finds the component by its handler interfaces and calls the matching entry point,
 * which passes its event type to Run, and Run invokes the entries with that type. Since the
 * component implements these interfaces whatever its entries are, a live trigger ends the search
 * up the hierarchy even for events it has no entry for.
 */
using Brenmark.Scenes;

namespace Brenmark.EventSystems;

/// <summary>
/// Receives every UI event of its object. By default each entry point runs the listeners of the entries
/// that answer that event; a subclass overrides the entry points to dispatch its own way.
/// </summary>
public class EventTrigger : UIBehaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    [TemplateIgnore]
    public List<EventTriggerEntry> Triggers { get; } = [];

    private void Run(EventTriggerType id, BaseEventData data)
    {
        // Iterates over a copy, so a listener may add or remove entries during the event; the
        // change counts from the next event. Matching entries run in list order and share one data
        // object.
        foreach (var entry in Triggers.ToArray())
        {
            if (entry.EventId == id) entry.Callback.Invoke(data);
        }
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Run(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);
    /// <summary>
    /// Being a drag handler makes this object the PointerDrag of a press on it, so a draggable
    /// parent gets no drag from that press.
    /// </summary>
    public virtual void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Run(EventTriggerType.Drop, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Run(EventTriggerType.Scroll, eventData);
    public virtual void OnUpdateSelected(BaseEventData eventData) => Run(EventTriggerType.UpdateSelected, eventData);
    /// <summary>
    /// Press looks for the nearest select handler, so pressing a trigger inside a selected control
    /// finds the trigger's object and clears the selection.
    /// </summary>
    public virtual void OnSelect(BaseEventData eventData) => Run(EventTriggerType.Select, eventData);
    public virtual void OnDeselect(BaseEventData eventData) => Run(EventTriggerType.Deselect, eventData);
    /// <summary>
    /// Listeners receive the data as BaseEventData and must cast it to AxisEventData to read
    /// MoveDir.
    /// </summary>
    public virtual void OnMove(AxisEventData eventData) => Run(EventTriggerType.Move, eventData);
    public virtual void OnSubmit(BaseEventData eventData) => Run(EventTriggerType.Submit, eventData);
    public virtual void OnCancel(BaseEventData eventData) => Run(EventTriggerType.Cancel, eventData);
}
