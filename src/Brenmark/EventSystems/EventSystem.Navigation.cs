/*
 * Sends pointer enter and exit events as the hover changes, and turns arrow, Enter and Escape
 * presses into events for the selected object. ProcessPointer calls EnterExit with the front-most
 * hit before it handles any press, and ChangeHover does the work when the hit differs. Process
 * calls ProcessKeys last, so the keys see a selection that a press has just changed. Hover state
 * is the PointerEnter and Hovered of the left button's data, which have to change together.
 */
using Brenmark.Inputs;
using Brenmark.Mathematics;
using Brenmark.Scenes;

namespace Brenmark.EventSystems;

public sealed partial class EventSystem
{
    private static void EnterExit(PointerEventData p, SceneObject? target)
    {
        if (target is { IsDestroyed: true }) target = null;
        // hover unchanged (the usual frame): nothing to send, and nothing allocated for the handler calls
        if (ReferenceEquals(p.PointerEnter, target) && (target is not null || p.Hovered.Count == 0)) return;
        ChangeHover(p, target);
    }

    /// <summary>
    /// Moving from A/B/C to A/D exits C, then B, and enters D; A is the common ancestor and gets
    /// neither event.
    /// </summary>
    private static void ChangeHover(PointerEventData p, SceneObject? target)
    {
        if (target is null || p.PointerEnter is null || p.PointerEnter.IsDestroyed)
        {
            // Objects were added outermost first, so walking backwards exits the innermost first.
            // PointerEnter is null afterwards, so no common ancestor is found and a new target's
            // whole chain is entered.
            for (var i = p.Hovered.Count - 1; i >= 0; i--)
            {
                var h = p.Hovered[i];
                EventDispatch.Execute<IPointerExitHandler>(h, x => x.OnPointerExit(p));
            }
            p.Hovered.Clear();
            p.PointerEnter = null;
            if (target is null) return;
        }
        var common = CommonAncestor(p.PointerEnter, target);
        // leave the old branch below the common ancestor, innermost first
        for (var t = p.PointerEnter?.Transform; t is not null && !ReferenceEquals(t, common); t = t.Parent)
        {
            var so = t.SceneObject;
            EventDispatch.Execute<IPointerExitHandler>(so, x => x.OnPointerExit(p));
            p.Hovered.Remove(so);
        }
        // Set between the exits and the enters: exit handlers still read the old object here,
        // enter handlers the new one.
        p.PointerEnter = target;
        var entering = new List<SceneObject>();
        for (var t = target.Transform; t is not null && !ReferenceEquals(t, common); t = t.Parent) entering.Add(t.SceneObject);
        // enter from the outermost new object inwards
        for (var i = entering.Count - 1; i >= 0; i--)
        {
            var so = entering[i];
            EventDispatch.Execute<IPointerEnterHandler>(so, x => x.OnPointerEnter(p));
            if (!p.Hovered.Contains(so)) p.Hovered.Add(so);
        }
    }

    private static Transform? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        // Climbs from a itself to the first transform that is b or contains it; under separate
        // roots there is none, and both chains change up to the top.
        for (var t = a.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(b.Transform, t) || b.Transform.IsChildOf(t)) return t;
        }
        return null;
    }

    private void ProcessKeys(InputState input)
    {
        if (CurrentSelected is not { } sel) return;
        var dir = MoveDirection.None;
        // One direction per frame: with Left and Up pressed together, only Left is sent.
        if (input.GetKeyDown(KeyCode.LeftArrow)) dir = MoveDirection.Left;
        else if (input.GetKeyDown(KeyCode.RightArrow)) dir = MoveDirection.Right;
        else if (input.GetKeyDown(KeyCode.UpArrow)) dir = MoveDirection.Up;
        else if (input.GetKeyDown(KeyCode.DownArrow)) dir = MoveDirection.Down;
        if (dir != MoveDirection.None)
        {
            var axis = new AxisEventData(this)
            {
                MoveDir = dir,
                MoveVector = dir switch
                {
                    MoveDirection.Left => new Vector2(-1, 0),
                    MoveDirection.Right => new Vector2(1, 0),
                    MoveDirection.Up => new Vector2(0, 1),
                    _ => new Vector2(0, -1),
                },
            };
            EventDispatch.ExecuteHierarchy<IMoveHandler>(sel, h => h.OnMove(axis));
        }
        // Read again because a move handler may change the selection: Enter in the same frame then
        // goes to the new object, and with nothing selected both submit and cancel are skipped.
        if (CurrentSelected is not { } target) return;
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter))
        {
            var data = new BaseEventData(this);
            EventDispatch.ExecuteHierarchy<ISubmitHandler>(target, h => h.OnSubmit(data));
        }
        if (CurrentSelected is { } c && input.GetKeyDown(KeyCode.Escape))
        {
            var data = new BaseEventData(this);
            EventDispatch.ExecuteHierarchy<ICancelHandler>(c, h => h.OnCancel(data));
        }
    }
}
