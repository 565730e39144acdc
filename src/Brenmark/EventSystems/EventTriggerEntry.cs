using Brenmark.Events;
using Brenmark.Scenes;

namespace Brenmark.EventSystems;

/// <summary>One entry of an event trigger: the event it answers and the listeners it runs.</summary>
public sealed class EventTriggerEntry
{
    public EventTriggerType EventId { get; set; }

    [TemplateIgnore]
    public EventList<BaseEventData> Callback { get; } = new();
}
