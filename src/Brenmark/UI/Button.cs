using Brenmark.Events;
using Brenmark.EventSystems;
using Brenmark.Scenes;

namespace Brenmark.UI;

/// <summary>A control that runs its click listeners when clicked (pressed and released over it) or submitted.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Listeners run on each click.</summary>
    [TemplateIgnore]
    public EventList onClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    private void Press()
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }
}
