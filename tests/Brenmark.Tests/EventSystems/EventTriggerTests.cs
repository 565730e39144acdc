/*
 * Checks the two ways to use EventTrigger: listeners added as entries in its Triggers list, and a
 * subclass that overrides the event methods. UiFixture supplies the 800x600 UI, the simulated
 * pointer and the clock. Each way gets its own image, and the recorded lists show which events
 * arrived and in what order.
 */
using Brenmark.EventSystems;
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Brenmark.Tests.UI;

namespace Brenmark.Tests.EventSystems;

public class EventTriggerTests
{
    /// <summary>
    /// The overrides do not call the base methods; they only record what they receive.
    /// </summary>
    private sealed class Relay : EventTrigger
    {
        public List<string> Seen { get; } = [];
        public override void OnPointerClick(PointerEventData eventData) => Seen.Add($"click at {eventData.Position.x}");
        public override void OnBeginDrag(PointerEventData eventData) => Seen.Add("begin");
    }

    [Fact]
    public void Entries_run_by_default_and_a_subclass_replaces_the_entry_points()
    {
        using var ui = new UiFixture(800, 600);
        var plain = ui.ImageAt("plain", new Vector2(100, 100), new Vector2(100, 100)).SceneObject.AddComponent<EventTrigger>();
        var seen = new List<EventTriggerType>();
        foreach (var id in new[] { EventTriggerType.PointerDown, EventTriggerType.PointerClick })
        {
            var entry = new EventTriggerEntry { EventId = id };
            // The loop variable is new on each pass, so each listener records its own id.
            entry.Callback.AddListener(_ => seen.Add(id));
            plain.Triggers.Add(entry);
        }
        ui.Click(new Vector2(100, 100));
        Assert.Equal([EventTriggerType.PointerDown, EventTriggerType.PointerClick], seen);

        var relay = ui.ImageAt("relay", new Vector2(400, 100), new Vector2(100, 100)).SceneObject.AddComponent<Relay>();
        ui.Clock.Advance(1);
        ui.Click(new Vector2(400, 100));
        ui.Press(new Vector2(400, 100));
        // Moving 30 units with the button held is enough to start a drag. The button is not
        // released, so no second click is recorded.
        ui.MoveTo(new Vector2(430, 100));
        Assert.Equal(["click at 400", "begin"], relay.Seen);
    }
}
