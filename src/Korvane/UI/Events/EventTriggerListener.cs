using Brenmark.EventSystems;
using Brenmark.Scenes;

namespace Korvane.UI.Events;

/// <summary>
/// Relays the engine's pointer, drag and selection events of its object to one handler slot per event.
/// It replaces the event trigger's own dispatch: the trigger's entry lists are not run.
/// </summary>
public class EventTriggerListener : EventTrigger
{
    /// <summary>
    /// The three delegate types differ only in the event data they carry, which must match the
    /// parameter of the override that invokes the slot.
    /// </summary>
    public delegate void PointerEventDelegate(SceneObject go, PointerEventData eventData);

    public delegate void BaseEventDelegate(SceneObject go, BaseEventData eventData);

    public delegate void AxisEventDelegate(SceneObject go, AxisEventData eventData);

    /// <summary>
    /// Being public delegate fields, the slots can also be combined with +=; handlers then run in
    /// the order added, and one that throws keeps the later ones from running.
    /// </summary>
    public PointerEventDelegate? onPointerEnter;
    public PointerEventDelegate? onPointerExit;
    public PointerEventDelegate? onPointerDown;
    public PointerEventDelegate? onPointerUp;
    public PointerEventDelegate? onPointerClick;
    public PointerEventDelegate? onInitializePotentialDrag;
    public PointerEventDelegate? onBeginDrag;
    public PointerEventDelegate? onDrag;
    public PointerEventDelegate? onEndDrag;
    public PointerEventDelegate? onDrop;
    public PointerEventDelegate? onScroll;
    public BaseEventDelegate? onUpdateSelected;
    public BaseEventDelegate? onSelect;
    public BaseEventDelegate? onDeselect;
    /// <summary>
    /// The one slot that carries axis data, so a handler written for the selection slots' delegate
    /// type cannot be stored here.
    /// </summary>
    public AxisEventDelegate? onMove;
    public BaseEventDelegate? onSubmit;
    public BaseEventDelegate? onCancel;

    /// <summary>The listener already on go, or a new one added to it.</summary>
    public static EventTriggerListener GetListener(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        // Reusing the existing component means repeated calls for one object share the same slots,
        // so a second caller that sets an event replaces the first caller's handler.
        return go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();
    }

    /// <summary>
    /// The setters assign rather than add: setting A and then B leaves only B, and passing null
    /// turns the event off.
    /// </summary>
    public void SetonPointerEnter(PointerEventDelegate? handler) => onPointerEnter = handler;
    public void SetonPointerExit(PointerEventDelegate? handler) => onPointerExit = handler;
    public void SetonPointerDown(PointerEventDelegate? handler) => onPointerDown = handler;
    public void SetonPointerUp(PointerEventDelegate? handler) => onPointerUp = handler;
    public void SetonPointerClick(PointerEventDelegate? handler) => onPointerClick = handler;
    public void SetonInitializePotentialDrag(PointerEventDelegate? handler) => onInitializePotentialDrag = handler;
    public void SetonBeginDrag(PointerEventDelegate? handler) => onBeginDrag = handler;
    public void SetonDrag(PointerEventDelegate? handler) => onDrag = handler;
    public void SetonEndDrag(PointerEventDelegate? handler) => onEndDrag = handler;
    public void SetonDrop(PointerEventDelegate? handler) => onDrop = handler;
    public void SetonScroll(PointerEventDelegate? handler) => onScroll = handler;
    public void SetonUpdateSelected(BaseEventDelegate? handler) => onUpdateSelected = handler;
    public void SetonSelect(BaseEventDelegate? handler) => onSelect = handler;
    public void SetonDeselect(BaseEventDelegate? handler) => onDeselect = handler;
    /// <summary>
    /// Starts with a lower-case s, unlike the other setters; C# names are case-sensitive, so
    /// callers must spell it this way.
    /// </summary>
    public void setonMove(AxisEventDelegate? handler) => onMove = handler;
    public void SetonSubmit(BaseEventDelegate? handler) => onSubmit = handler;
    public void SetonCancel(BaseEventDelegate? handler) => onCancel = handler;

    /// <summary>
    /// The null-conditional call reads the slot once, so a handler may clear or replace its own
    /// slot while running; the change counts from the next event. Nothing is caught here, so a
    /// handler's exception reaches whoever raised the event.
    /// </summary>
    public override void OnPointerEnter(PointerEventData eventData) => onPointerEnter?.Invoke(SceneObject, eventData);
    public override void OnPointerExit(PointerEventData eventData) => onPointerExit?.Invoke(SceneObject, eventData);
    public override void OnPointerDown(PointerEventData eventData) => onPointerDown?.Invoke(SceneObject, eventData);
    public override void OnPointerUp(PointerEventData eventData) => onPointerUp?.Invoke(SceneObject, eventData);
    public override void OnPointerClick(PointerEventData eventData) => onPointerClick?.Invoke(SceneObject, eventData);
    public override void OnInitializePotentialDrag(PointerEventData eventData) => onInitializePotentialDrag?.Invoke(SceneObject, eventData);
    public override void OnBeginDrag(PointerEventData eventData) => onBeginDrag?.Invoke(SceneObject, eventData);
    public override void OnDrag(PointerEventData eventData) => onDrag?.Invoke(SceneObject, eventData);
    public override void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke(SceneObject, eventData);
    public override void OnDrop(PointerEventData eventData) => onDrop?.Invoke(SceneObject, eventData);
    public override void OnScroll(PointerEventData eventData) => onScroll?.Invoke(SceneObject, eventData);
    public override void OnUpdateSelected(BaseEventData eventData) => onUpdateSelected?.Invoke(SceneObject, eventData);
    public override void OnSelect(BaseEventData eventData) => onSelect?.Invoke(SceneObject, eventData);
    public override void OnDeselect(BaseEventData eventData) => onDeselect?.Invoke(SceneObject, eventData);
    public override void OnMove(AxisEventData eventData) => onMove?.Invoke(SceneObject, eventData);
    public override void OnSubmit(BaseEventData eventData) => onSubmit?.Invoke(SceneObject, eventData);
    public override void OnCancel(BaseEventData eventData) => onCancel?.Invoke(SceneObject, eventData);
}
