/*
 * Adds the event system's types under one module and the controls' listener lists under another.
 * The generic listener lists need a name for each element type, while the rest go in as groups.
 */
using Brenmark.Events;
using Brenmark.EventSystems;
using Korvane.Script;

namespace Korvane.ScriptApi;

/// <summary>The event system ("Brenmark.EventSystems") and the listener lists of the controls ("Brenmark.Events").</summary>
internal static class EngineEventsApi
{
    public const string EventSystems = "Brenmark.EventSystems";
    /// <summary>
    /// GenericInstances files the listener lists it discovers under this name too, so a change
    /// moves both sets.
    /// </summary>
    public const string Events = "Brenmark.Events";

    public static void Register(ApiTable api)
    {
        api.Add(EventSystems, typeof(UIBehaviour), typeof(EventTrigger), typeof(EventTriggerEntry), typeof(EventTriggerType),
            typeof(EventSystem), typeof(BaseEventData), typeof(PointerEventData), typeof(AxisEventData),
            typeof(InputButton), typeof(MoveDirection));

        api.Add(Events, typeof(EventListBase), typeof(EventList));
        // The CLR name of a closed generic is "EventList`1" whatever its element, so each of these
        // four gets an explicit name that tells them apart.
        api.Add(typeof(EventList<int>), Events, "EventList_int");
        api.Add(typeof(EventList<string>), Events, "EventList_string");
        api.Add(typeof(EventList<float>), Events, "EventList_float");
        api.Add(typeof(EventList<bool>), Events, "EventList_bool");
    }
}
