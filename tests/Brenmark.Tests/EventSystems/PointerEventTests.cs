/*
 * Checks how pointer and keyboard input turns into UI events: which object receives them, in what
 * order and with what data. EventProbe handles the events and appends a line of the form
 * name:event to a journal. Probes can share one journal, so the order of events across objects can
 * be compared as a single list. Tests drive the input through UiFixture and clear the journal
 * between steps to look at one step at a time.
 */
using Brenmark.EventSystems;
using Brenmark.Inputs;
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Brenmark.Tests.UI;
using Brenmark.UI;

namespace Brenmark.Tests.EventSystems;

/// <summary>Writes every event it receives into the journal of its fixture.</summary>
public sealed class EventProbe : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, ISelectHandler, IDeselectHandler, ISubmitHandler, ICancelHandler, IMoveHandler
{
    public List<string> Journal { get; set; } = [];
    public bool HandlesDrag { get; set; } = true;

    /// <summary>
    /// The object's name is the prefix, which tells entries of different probes apart in a shared
    /// journal.
    /// </summary>
    private void Note(string what) => Journal.Add($"{Name}:{what}");

    public void OnPointerEnter(PointerEventData e) => Note("enter");
    public void OnPointerExit(PointerEventData e) => Note("exit");
    public void OnPointerDown(PointerEventData e) => Note("down");
    public void OnPointerUp(PointerEventData e) => Note("up");
    public void OnPointerClick(PointerEventData e) => Note($"click{e.ClickCount}");
    public void OnInitializePotentialDrag(PointerEventData e) => Note("potential");
    /// <summary>
    /// Records where the press happened, not where the pointer was once the drag was recognised.
    /// </summary>
    public void OnBeginDrag(PointerEventData e) => Note($"begin@{e.PressPosition.x}");
    public void OnDrag(PointerEventData e) => Note($"drag{e.Delta.x}");
    public void OnEndDrag(PointerEventData e) => Note("end");
    public void OnDrop(PointerEventData e) => Note("drop");
    public void OnScroll(PointerEventData e) => Note($"scroll{e.ScrollDelta.y}");
    public void OnSelect(BaseEventData e) => Note("select");
    public void OnDeselect(BaseEventData e) => Note("deselect");
    public void OnSubmit(BaseEventData e) => Note("submit");
    public void OnCancel(BaseEventData e) => Note("cancel");
    public void OnMove(AxisEventData e) => Note($"move{e.MoveDir}");
}

public class PointerEventTests
{
    /// <summary>
    /// Builds two separate images with probes that write to one journal. The pointer is then parked
    /// over empty space, so the first move onto an image produces an enter event.
    /// </summary>
    private static (UiFixture Ui, List<string> Journal, EventProbe A, EventProbe B) Setup()
    {
        var ui = new UiFixture(800, 600);
        var journal = new List<string>();
        var a = ui.ImageAt("a", new Vector2(100, 100), new Vector2(100, 100)).SceneObject.AddComponent<EventProbe>();
        var b = ui.ImageAt("b", new Vector2(400, 100), new Vector2(100, 100)).SceneObject.AddComponent<EventProbe>();
        a.Journal = journal;
        b.Journal = journal;
        ui.MoveTo(new Vector2(700, 500));
        return (ui, journal, a, b);
    }

    [Fact]
    public void Click_needs_release_over_the_pressed_object_and_counts_double_clicks()
    {
        var (ui, j, _, _) = Setup();
        // A variable from a deconstruction cannot be declared with using, so this second name
        // takes care of disposing the fixture.
        using var _ui = ui;
        ui.Click(new Vector2(100, 100));
        Assert.Equal(["a:enter", "a:down", "a:potential", "a:up", "a:click1"], j);
        j.Clear();
        // No enter this time, since the pointer never left a. The click one unit away, with the
        // clock not advanced by the test, counts as the second of a double click.
        ui.Click(new Vector2(101, 100));
        Assert.Equal(["a:down", "a:potential", "a:up", "a:click2"], j);
        j.Clear();

        // press on a, release over b: no click, and the pointer moves from a to b
        ui.Clock.Advance(1);
        // The clock was advanced first so that this press stands apart from the double click
        // above.
        ui.Press(new Vector2(100, 100));
        ui.Release(new Vector2(400, 100));
        Assert.DoesNotContain(j, s => s.Contains("click"));
        Assert.Contains("a:exit", j);
        Assert.Contains("b:enter", j);
    }

    [Fact]
    public void Drag_begins_past_the_threshold_and_ends_with_drop_on_the_target()
    {
        var (ui, j, _, _) = Setup();
        using var _ui = ui;
        ui.Press(new Vector2(100, 100));
        ui.MoveTo(new Vector2(105, 100));            // under the threshold: nothing
        Assert.DoesNotContain(j, s => s.Contains("begin"));
        ui.MoveTo(new Vector2(115, 100));
        // The drag starts at x = 115 but reports the press position, 100.
        Assert.Contains("a:begin@100", j);
        // The delta is measured from the last pointer position, 115 - 105 = 10, not from the
        // press. Being the last entry, it also shows that begin comes before drag.
        Assert.Equal("a:drag10", j[^1]);
        ui.MoveTo(new Vector2(400, 100));
        // Drops the entries from the move to b, so that only the release is compared.
        j.Clear();
        ui.Release(new Vector2(400, 100));
        // The pressed object gets up first, then the target gets the drop, then the dragged object
        // gets end. No click follows a drag.
        Assert.Equal(["a:up", "b:drop", "a:end"], j);
    }

    [Fact]
    public void Events_go_to_the_nearest_handler_up_the_hierarchy()
    {
        using var ui = new UiFixture(800, 600);
        var j = new List<string>();
        var parent = ui.ImageAt("parent", new Vector2(200, 200), new Vector2(200, 200));
        parent.SceneObject.AddComponent<EventProbe>().Journal = j;
        var child = ui.ImageAt("child", new Vector2(100, 100), new Vector2(50, 50), parent.Transform);
        // The point lies on the child, which has no handler yet, so the parent's probe receives
        // all the events.
        ui.Click(new Vector2(200, 200));
        Assert.Equal(["parent:enter", "parent:down", "parent:potential", "parent:up", "parent:click1"], j);
        j.Clear();
        // a disabled handler is skipped; a handler on the child takes over from the parent
        var probe = child.SceneObject.AddComponent<EventProbe>();
        probe.Journal = j;
        ui.Frame(i => i.Scroll(new Vector2(0, 1)));
        Assert.Equal(["child:scroll1"], j);
        // The probe stays attached; disabling it is enough to send the next scroll on to the
        // parent.
        probe.Enabled = false;
        j.Clear();
        ui.Frame(i => i.Scroll(new Vector2(0, -1)));
        Assert.Equal(["parent:scroll-1"], j);
    }

    [Fact]
    public void Selected_object_gets_submit_cancel_and_move_from_the_keys()
    {
        var (ui, j, a, b) = Setup();
        using var _ui = ui;
        ui.Ui.EventSystem.SetSelected(a.SceneObject);
        // The keys go down in the order Return, Escape, LeftArrow, but the events arrive as move,
        // submit, cancel, so the order is set by the event system rather than by the input.
        ui.Frame(i => { i.PressKey(KeyCode.Return); i.PressKey(KeyCode.Escape); i.PressKey(KeyCode.LeftArrow); });
        Assert.Equal(["a:select", "a:moveLeft", "a:submit", "a:cancel"], j);
        j.Clear();
        ui.Ui.EventSystem.SetSelected(b.SceneObject);
        // The old object is told before the new one when the selection changes.
        Assert.Equal(["a:deselect", "b:select"], j);
        // a press outside any selectable clears the selection
        j.Clear();
        // Pressing is enough to clear the selection; no release is needed.
        ui.Press(new Vector2(700, 500));
        Assert.Equal(["b:deselect"], j);
        Assert.Null(ui.Ui.EventSystem.CurrentSelected);
    }
}
