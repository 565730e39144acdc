/*
 * Checks that dragging a handle reports its geometry to scripts, and that UIDepth keeps the
 * sorting order of a panel's canvases. The first drag test sends real pointer input through
 * stage.Frame and reads the arguments back from a Lua table, while the edge-on test calls the drag
 * handlers directly with a made-up event. The depth test reuses one component throughout, so its
 * steps depend on the order left by the steps before.
 */
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Brenmark.UI;
using Korvane.ScriptApi;
using Korvane.Widgets.Drag;

namespace Korvane.Tests.Widgets.Drag;

public class DragAndDepthTests
{
    [Fact]
    public void A_drag_of_the_handle_reaches_the_scripts_with_its_geometry_in_order()
    {
        using var stage = new WidgetStage();
        HostBindings.Bind(stage.Lua);
        var panel = WidgetStage.Box("panel", stage.Root, new Vector2(100, 50), new Vector2(400, 300));
        var handle = WidgetStage.Box("handle", panel.Transform, new Vector2(150, 100), new Vector2(40, 30));
        handle.AddComponent<Image>();
        var drag = handle.AddComponent<UIDragResizeByQuillet>();
        // The arguments are kept as Lua values, since a recorder gives only text and the checks
        // below need object identity and vectors. select('#') counts nil arguments too, which the
        // length operator cannot be relied on to do.
        stage.Lua.DoString("""
            function ondrag(...) dragged = { n = select('#', ...), ... } end
            """);
        drag.onSetCallPos(stage.Recorder("begin"), (Brenmark.Lua.ScriptFunction)stage.Lua.DoString("return ondrag")[0]!,
            stage.Recorder("end"), stage.Caller("owner"));

        // The panel's offset (100, 50) plus the handle's (150, 100) gives (250, 150) from the
        // screen centre (960, 540).
        var start = new Vector2(960 + 250, 540 + 150);                     // the handle's centre on the screen
        stage.Frame(i => { i.MovePointer(start); i.PressMouseButton(0); });
        stage.Frame(i => i.MovePointer(start + new Vector2(30, -20)));     // begins and drags in one frame
        Assert.Equal(["begin()"], stage.TakeCalls());

        object? Arg(int n) => stage.Lua.DoString($"return dragged[{n}]")[0];
        Assert.Equal(11.0, stage.Lua.DoString("return dragged.n")[0]);
        // The begin and the first drag share one frame, so the pointer at the begin and the
        // pointer now are the same point, (1240, 670). That is why arguments 3, 4 and 7 are
        // expected to be equal.
        var begin = start + new Vector2(30, -20);                           // the begin event's position
        Assert.Equal(panel.Transform.LocalPosition, Arg(1));                 // the panel where the drag began
        Assert.Equal(handle.Transform.Position, Arg(2));
        Assert.Equal(new Vector3(begin.x, begin.y, 0), Arg(3));              // the engine's pointer now
        Assert.Equal(new Vector3(begin.x, begin.y, 0), Arg(4));              // the pointer at the begin
        Assert.Same(handle.Transform, Arg(5));
        Assert.Same(panel.Transform, Arg(6));
        Assert.Equal(new Vector3(begin.x, begin.y, 0), Arg(7));              // on the panel's plane
        Assert.Same(handle.Transform, Arg(8));
        // Arguments 9 and 10 are the handle's width and height, not the panel's. Lua numbers come
        // back as doubles, hence 40.0 and 30.0.
        Assert.Equal(40.0, Arg(9));
        Assert.Equal(30.0, Arg(10));
        // The grab offset is the handle's position minus the pointer. The script moves nothing, so
        // it is (-30, 20, 0), the reverse of the pointer's move.
        Assert.Equal(handle.Transform.Position - new Vector3(begin.x, begin.y, 0), Arg(11));

        stage.Frame(i => { i.MovePointer(start + new Vector2(60, 0)); i.ReleaseMouseButton(0); });
        Assert.Equal(["end(panel (RectTransform))"], stage.TakeCalls());
    }

    [Fact]
    public void Begin_drag_reports_even_when_the_panel_is_edge_on_and_drags_are_then_dropped()
    {
        using var stage = new WidgetStage();
        var panel = WidgetStage.Box("panel", stage.Root, Vector2.zero, new Vector2(400, 300));
        // Turned by 90 degrees about y, the panel's plane runs along the line of sight, so a
        // screen point has no place on it.
        panel.Transform.LocalRotation = Quaternion.Euler(0, 90, 0);
        var handle = WidgetStage.Box("handle", panel.Transform, Vector2.zero, new Vector2(40, 30));
        var drag = handle.AddComponent<UIDragResizeByQuillet>();
        drag.onSetCallPos(stage.Recorder("begin"), stage.Recorder("drag"), null, null);
        var data = new Brenmark.EventSystems.PointerEventData(null!) { Position = new Vector2(5, 5) };
        drag.OnBeginDrag(data);
        drag.OnDrag(data);
        Assert.Equal(["begin()"], stage.TakeCalls());
        // With no point on the plane nothing is subtracted, so the offset is the handle's own
        // position.
        Assert.Equal(handle.Transform.Position, drag.Offset);
    }

    [Fact]
    public void Replaced_and_destroyed_callbacks_are_released()
    {
        using var stage = new WidgetStage();
        var drag = WidgetStage.Box("handle", stage.Root, Vector2.zero, new Vector2(40, 30)).AddComponent<UIDragResizeByQuillet>();
        var first = stage.Recorder("a");
        drag.onSetCallPos(first, null, null, null);
        var second = stage.Recorder("b");
        // The begin slot is replaced by null, which must release the old function just as a new
        // one would.
        drag.onSetCallPos(null, second, null, null);
        Assert.True(first.IsReleased);
        EngineObject.DestroyImmediate(drag.SceneObject);
        Assert.True(second.IsReleased);
    }

    [Fact]
    public void Depth_adds_a_canvas_once_and_applies_on_start_on_call_and_once_after_a_request()
    {
        using var stage = new WidgetStage();
        var o = WidgetStage.Box("panel", stage.Root, Vector2.zero, new Vector2(10, 10));
        var depth = o.AddComponent<UIDepth>();
        // The order is set after the component is added but before the first frame, so the start
        // picks it up without a call.
        depth.order = 7;
        stage.Frame();
        // The panel had no canvas of its own. The single one found here is kept and reused by the
        // later calls, which is why this reference stays valid to the end.
        var canvas = Assert.Single(o.GetComponents<Canvas>());
        Assert.True(canvas.OverrideSorting);
        Assert.Equal(7, canvas.SortingOrder);
        depth.SetUIDepth(9, true);
        Assert.Single(o.GetComponents<Canvas>());
        Assert.Equal(9, canvas.SortingOrder);

        depth.order = 3;
        depth.isUpdata = true;
        depth.isUpdata = true;
        // Zero serves as a marker: if the request is carried out, the frame must overwrite it with
        // 3. Asking twice beforehand still counts as one request.
        canvas.SortingOrder = 0;
        stage.Frame();
        Assert.Equal(3, canvas.SortingOrder);
        Assert.False(depth.isUpdata);
        canvas.SortingOrder = 0;
        stage.Frame();
        Assert.Equal(0, canvas.SortingOrder);                              // applied once only

        var inner = WidgetStage.Box("inner", o.Transform, Vector2.zero, new Vector2(5, 5)).AddComponent<Canvas>();
        depth.SetUIDepth(4, false);
        // A call with false reaches the canvas nested below the panel as well as the panel's own.
        Assert.Equal(4, inner.SortingOrder);
        Assert.Equal(4, canvas.SortingOrder);
    }
}
