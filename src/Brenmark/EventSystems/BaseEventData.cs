using Brenmark.Scenes;

namespace Brenmark.EventSystems;

/// <summary>What every UI event carries: the event system that sent it and whether a handler used it up.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => EventSystem = eventSystem;

    /// <summary>The event system that delivered the event.</summary>
    public EventSystem EventSystem { get; }

    public SceneObject? SelectedObject
    {
        get => EventSystem.CurrentSelected;
        set => EventSystem.SetSelected(value);
    }

    public bool Used { get; private set; }

    public void Use() => Used = true;

    public void Reset() => Used = false;
}
