/*
 * Drives EventTriggerListener from both sides: Lua scripts fill its handler slots, then the C#
 * test calls the event methods directly, as an event system would. The constructor publishes one
 * object to Lua as the global card and defines a shared heard list. Handlers append words to that
 * list, and said() joins and empties it, so one string shows which handlers ran and in what order.
 */
using Brenmark.EventSystems;
using Brenmark.Loop;
using Brenmark.Scenes;
using Brenmark.UI;
using Korvane.UI.Events;

namespace Korvane.Tests.UI.Events;

public sealed class EventTriggerListenerTests : IDisposable
{
    private readonly UiHost _ui = new();
    private readonly SceneObject _card;
    private readonly EventSystem _events;

    public EventTriggerListenerTests()
    {
        _card = new SceneObject("Card", typeof(RectTransform));
        _card.Transform.SetParent(_ui.Canvas.Transform, false);
        // Event data objects need an event system, so this takes the one belonging to the
        // fixture's own engine.
        _events = UIRuntime.For(_ui.Bundles.Host.Engine).EventSystem;
        _ui.Lua.State!.SetValue("card", _card);
        // Must run after card is set and before a test's script, because those scripts use L and
        // heard as globals. Because said() clears the list, a second call reports just what was
        // heard since the first.
        _ui.Run("""
            heard = {}
            function said() local s = table.concat(heard, '|') heard = {} return s end
            L = Vasquill.EventTriggerListener
            """);
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void GetListener_reuses_the_one_on_the_object_and_a_slot_set_twice_keeps_the_second_handler()
    {
        _ui.Run("""
            local l = L.GetListener(card)
            same = rawequal(l, L.GetListener(card)) or l == L.GetListener(card)
            l:SetonPointerClick(function(go, e) heard[#heard + 1] = 'first' end)
            l:SetonPointerClick(function(go, e) heard[#heard + 1] = 'second ' .. go.Name end)
            l:setonMove(function(go, e) heard[#heard + 1] = 'move' end)
            """);
        var listener = Assert.Single(_card.GetComponents<EventTriggerListener>());

        listener.OnPointerClick(new PointerEventData(_events));
        listener.OnMove(new AxisEventData(_events));
        // No submit handler was set, so this call must pass without an error and add nothing to
        // the expected string.
        listener.OnSubmit(new BaseEventData(_events));

        Assert.Equal(true, _ui.Eval("same"));
        Assert.Equal("second Card|move", _ui.Eval("said()"));
    }

    [Fact]
    public void Slots_take_several_handlers_in_order_and_the_trigger_entries_are_not_run()
    {
        var listener = EventTriggerListener.GetListener(_card);
        var entryRan = false;
        var entry = new EventTriggerEntry { EventId = EventTriggerType.Select };
        entry.Callback.AddListener(_ => entryRan = true);
        listener.Triggers.Add(entry);
        // Plus appends a handler and minus takes one out. onSelect ends as a then b, while onDrag
        // goes from a to a, b and then to b alone, so one select and one drag give a|b|b.
        _ui.Run("""
            local l = L.GetListener(card)
            local function a(go, e) heard[#heard + 1] = 'a' end
            local function b(go, e) heard[#heard + 1] = 'b' end
            l.onSelect = a
            l.onSelect = l.onSelect + b
            l.onDrag = a
            l.onDrag = l.onDrag + b
            l.onDrag = l.onDrag - a
            """);

        listener.OnSelect(new BaseEventData(_events));
        listener.OnDrag(new PointerEventData(_events));

        Assert.Equal("a|b|b", _ui.Eval("said()"));
        Assert.False(entryRan);
    }
}
