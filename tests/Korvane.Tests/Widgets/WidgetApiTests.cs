/*
 * Checks that the widgets can be reached from outside C#: Lua scripts drive a board and a grid
 * list through HostBindings, and the template registry finds widget types by name. A binding
 * belongs to one Lua state, so each stage is bound separately before an object is handed to its
 * scripts with SetValue.
 */
using Brenmark.Lua;
using Brenmark.Mathematics;
using Brenmark.Templates;
using Korvane.Delivery;
using Korvane.ScriptApi;
using Korvane.Tests.Widgets.Grid;
using Korvane.Widgets.Board;
using Korvane.Widgets.Drag;
using Korvane.Widgets.Grid;
using Korvane.Widgets.Small;

namespace Korvane.Tests.Widgets;

public class WidgetApiTests
{
    [Fact]
    public void Scripts_drive_a_board_and_a_list_through_the_binding()
    {
        using var stage = new WidgetStage();
        HostBindings.Bind(stage.Lua);
        var board = WidgetStage.Box("board", stage.Root, Vector2.zero, new Vector2(600, 600)).AddComponent<UiChessBoard>();
        stage.Lua.SetValue("board", board);
        stage.Lua.DoString("""
            board.PanelSize = 13
            board.Side = 4
            board:onSetCallPos(nil, nil, record('move'), nil, nil, nil, nil, nil, { name = 'me' })
            board:onGetPos(true)
            """);
        Assert.Equal(13, board.PanelSize);
        // Lua numbers come back as doubles, so the expected values are written as 600.0 and 30.0.
        Assert.Equal(600.0, stage.Lua.DoString("return board:getPanelWidth()")[0]);
        // The width is still 600 / 19 ≈ 31.58 after the script set PanelSize to 13, which would
        // give 46.15. Three decimals are compared because the value need not be an exact double.
        Assert.Equal(600.0 / 19, (double)stage.Lua.DoString("return board.GridWidth")[0]!, 3);
        // GridWidth can be read by scripts but not assigned; the attempt must surface as a script
        // error.
        Assert.ThrowsAny<ScriptException>(() => stage.Lua.DoString("board.GridWidth = 3"));

        using var g = new GridListStage();
        HostBindings.Bind(g.Stage.Lua);
        g.Stage.Lua.SetValue("grid", g.Grid);
        g.Stage.Lua.DoString("""
            grid:onAddCallFun(fill, nil)
            grid:onSetDataLength(30)
            grid.cell_y = 100
            grid:onUpdateView(4)
            """);
        Assert.Equal(4, g.Grid.FirstRow);
        Assert.Equal(30.0, g.Stage.Lua.DoString("return grid.maxIndex")[0]);
        // Counts the fills of the whole script: 10 for 30 entries, so the list fills only part of
        // its data.
        Assert.Equal(10, g.TakeFills().Count);
    }

    [Fact]
    public void Templates_know_every_widget_by_name()
    {
        // Registration has to come first, since the lookup below goes by the plain type name.
        TemplateResources.Register();
        foreach (var type in new[] { typeof(GridAndLoop), typeof(UiChessBoard), typeof(UIDragResizeByQuillet), typeof(UIDepth),
                     typeof(SchoolName), typeof(UIGameObjList), typeof(FindGameScript), typeof(EnterClick), typeof(RotationModel),
                     typeof(MainCanvas), typeof(ButtonClickCon) })
            Assert.Same(type, ComponentTypeRegistry.Shared.Find(type.Name));
    }
}
