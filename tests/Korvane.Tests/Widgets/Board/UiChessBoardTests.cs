/*
 * Checks how a UiChessBoard turns screen points into cells and hands pointer input to script
 * callbacks. The tests build a WidgetStage, get an active 600-unit board from Board, and aim the
 * pointer with Screen and Cell, which run the board's own mapping backwards. Input goes in through
 * stage.Frame, and the calls it caused come out of TakeCalls, which also empties the list, so an
 * assertion covers the frames since the previous take. Expected cells are (column, row) from the
 * top-left corner, with -1 for off the board.
 */
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Mathematics;
using Brenmark.Platform;
using Brenmark.Scenes;
using Brenmark.UI;
using Korvane.Widgets.Board;

namespace Korvane.Tests.Widgets.Board;

public class UiChessBoardTests
{
    // A 600 × 600 board at the canvas centre with a 15-unit margin: 19 cells of 30 units.
    private const float Size = 600, Margin = 15;

    /// <summary>
    /// The object stays inactive until Side is set, so the board first wakes with its margin in
    /// place. The scale goes on the transform: at 0.5 the 600-unit board covers 300 design units of
    /// the canvas.
    /// </summary>
    private static UiChessBoard Board(WidgetStage stage, float scale = 1)
    {
        var o = WidgetStage.Box("board", stage.Root, Vector2.zero, new Vector2(Size, Size), active: false);
        o.Transform.LocalScale = new Vector3(scale, scale, 1);
        o.AddComponent<Image>();
        var board = o.AddComponent<UiChessBoard>();
        board.Side = Margin;
        o.SetActive(true);
        return board;
    }

    /// <summary>The screen point of a board-local point (design units from the board's top-left corner).</summary>
    private static Vector2 Screen(UiChessBoard board, float lx, float ly)
    {
        // the canvas's own factor: how many screen pixels one design unit takes
        var k = 1 / board.SceneObject.GetComponentInParent<Canvas>()!.RootCanvas.ScaleFactor;
        var c = board.Transform.Position;
        // Half the board's side after its own scale: 300 at scale 1 and 150 at scale 0.5. The
        // arguments lx and ly must therefore be given in scaled units too.
        var h = board.Transform.LocalScale.x * Size / 2;
        // k is the reciprocal of the scale factor, so dividing by it turns design units into
        // pixels. On a 1280 × 720 canvas k is 1.5, and lx = 570 lands (570 - 300) / 1.5 = 180
        // pixels right of the centre. The y term is subtracted because ly grows downwards while
        // screen y grows upwards.
        return new Vector2(c.x + (lx - h) / k, c.y - (ly - h) / k);
    }

    /// <summary>
    /// Aims at the middle of a cell: column 3 gives 15 + 90 + 15 = 120. The pitch of 30 is fixed
    /// here, so this suits a board at scale 1; the half-size board has to use Screen directly.
    /// </summary>
    private static Vector2 Cell(UiChessBoard board, int column, int row) =>
        Screen(board, Margin + 30 * column + 15, Margin + 30 * row + 15);

    /// <summary>
    /// The desktop rows follow the canvas: 1920 / 1280 = 1.5 with the width matched, and 1 /
    /// sqrt(1440 / 1080) = 0.866 halfway between. The phone rows pick a match whose canvas factor
    /// would give another answer. At 2340 × 1080 the width would give 0.82 but 1 is expected, and
    /// at 2000 × 1080 the height would give 1 but 1920 / 2000 = 0.96 is expected.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.Android, 2340, 1080, 0f, 1f)]
    [InlineData(PlatformKind.IOS, 2400, 1080, 0f, 1f)]
    [InlineData(PlatformKind.Android, 2000, 1080, 1f, 0.96f)]           // 2000 / 1080 is 1 in integer division
    [InlineData(PlatformKind.LinuxPlayer, 1920, 1080, 0f, 1f)]
    [InlineData(PlatformKind.LinuxPlayer, 1280, 720, 0f, 1.5f)]
    [InlineData(PlatformKind.LinuxPlayer, 2340, 1080, 0f, 1920f / 2340)]
    [InlineData(PlatformKind.LinuxPlayer, 2560, 1080, 1f, 1f)]          // a wide window, canvas matched to the height
    [InlineData(PlatformKind.WindowsPlayer, 1920, 1440, 0.5f, 0.8660254f)]
    public void Design_scale_is_the_canvas_own_except_on_phones(PlatformKind platform, int w, int h, float match, float k)
    {
        using var stage = new WidgetStage(w, h, platform);
        stage.CanvasObject.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = match;
        var board = Board(stage);
        stage.Engine.RunFrames(1);
        Assert.Equal(k, board.DesignScale(), 4);
    }

    /// <summary>
    /// A coordinate maps to (value - 15) / 30, cut towards zero. So 5 gives -0.33 and lands in cell
    /// 0, -20 gives -1.17 and is off the board, 584.9 gives 18.997 and stays in 18, and 600 gives
    /// 19.5, which is out of range. One bad axis turns both results into -1.
    /// </summary>
    [Theory]
    [InlineData(15.5f, 15.5f, 0, 0)]
    [InlineData(5f, 5f, 0, 0)]             // in the margin, less than a cell before the first line: truncated to 0
    [InlineData(-20f, 100f, -1, -1)]       // more than a cell before it
    [InlineData(100f, -20f, -1, -1)]
    [InlineData(570f, 300f, 18, 9)]        // the right-most column
    [InlineData(600f, 300f, -1, -1)]       // one cell beyond it
    [InlineData(300f, 600f, -1, -1)]       // one row below the last
    [InlineData(584.9f, 584.9f, 18, 18)]
    public void Positions_map_to_cells_by_truncation_with_off_board_as_minus_one(float lx, float ly, int column, int row)
    {
        // The same points are tried on canvases with different scale factors, because the cell
        // must depend on design units and not on the pixel size of the window.
        foreach (var (w, h, match) in new[] { (1920, 1080, 0f), (1280, 720, 0f), (2560, 1080, 1f), (1600, 1200, 0.5f) })
        {
            using var stage = new WidgetStage(w, h);
            stage.CanvasObject.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = match;
            var board = Board(stage);
            stage.Engine.RunFrames(1);
            // Both sizes stay in design units on each canvas: (600 - 2 * 15) / 19 = 30.
            Assert.Equal(30f, board.GridWidth, 4);
            Assert.Equal(Size, board.getPanelWidth(), 3);
            var p = board.MousePos(Screen(board, lx, ly), false, true);
            Assert.Equal(new Vector2(column, row), p);
        }
    }

    [Fact]
    public void Scaled_board_and_later_size_changes()
    {
        using var stage = new WidgetStage();
        var half = Board(stage, scale: 0.5f);               // margin 7.5 and cells of 15 in design units
        // (285 - 7.5) / 15 = 18.5 is column 18, the last one, and (8 - 7.5) / 15 is row 0.
        Assert.Equal(new Vector2(18, 0), half.MousePos(Screen(half, 285, 8), false, true));
        // (300 - 7.5) / 15 = 19.5 is past the last column. The y part is overwritten before
        // comparing, so this line tests x alone.
        Assert.Equal(new Vector2(-1, 0), half.MousePos(Screen(half, 300, 8), false, true) with { y = 0 });
        EngineObject.DestroyImmediate(half.SceneObject);
        var board = Board(stage);
        board.PanelSize = 9;                       // the range check follows, the cell size does not
        Assert.Equal(30f, board.GridWidth, 4);
        // Column 9 is the first one outside a range of 9, though the point still lies on the
        // visible 600-unit board; (8, 8) is the last cell accepted.
        Assert.Equal(new Vector2(-1, -1), board.MousePos(Cell(board, 9, 0), false, true));
        Assert.Equal(new Vector2(8, 8), board.MousePos(Cell(board, 8, 8), false, true));
    }

    [Fact]
    public void Pointer_events_reach_the_scripts_with_cells_and_the_draw_stream()
    {
        using var stage = new WidgetStage();
        var board = Board(stage);
        // The callbacks are told apart by position alone: click, down, move, enter, exit, drow,
        // begin, drag, then the caller. A swapped pair would show up as a wrong name in the lists
        // below.
        board.onSetCallPos(stage.Recorder("click"), stage.Recorder("down"), stage.Recorder("move"), stage.Recorder("enter"),
            stage.Recorder("exit"), stage.Recorder("drow"), stage.Recorder("begin"), stage.Recorder("drag"), stage.Caller("owner"));

        stage.Frame(i => i.MovePointer(Cell(board, 3, 4)));
        Assert.Equal(["enter(owner)", "move(owner,false,3,4)"], stage.TakeCalls());
        stage.Frame();
        // Five pixels from the centre stay inside the cell, whose half width is 15, so the move is
        // not reported. The assertion also covers the idle frame before it.
        stage.Frame(i => i.MovePointer(Cell(board, 3, 4) + new Vector2(5, 5)));   // same cell: nothing new
        Assert.Empty(stage.TakeCalls());
        stage.Frame(i => i.MovePointer(Cell(board, 4, 4)));
        Assert.Equal(["move(owner,false,4,4)"], stage.TakeCalls());

        board.onGetPos(true);                                                   // a forced report repeats the cell
        board.onGetPos(false);
        Assert.Equal(["move(owner,true,4,4)"], stage.TakeCalls());

        stage.Frame(i => i.PressMouseButton(0));
        // The draw stream carries board-local design units and not cells: the centre of column 4
        // is 15 + 120 + 15 = 150. Its last argument is true at the press and at the release, and
        // false on the running points between them.
        Assert.Equal(["drow(owner,150,150,true)", "down(owner,4,4)", "drow(owner,150,150,false)"], stage.TakeCalls());
        stage.Frame();                                                          // held: the stream goes on every frame
        Assert.Equal(["drow(owner,150,150,false)"], stage.TakeCalls());
        stage.Frame(i => i.ReleaseMouseButton(0));
        Assert.Equal(["drow(owner,-1,-1,true)", "click(owner,4,4)"], stage.TakeCalls());

        stage.Frame(i => i.PressMouseButton(0));
        stage.TakeCalls();
        stage.Frame(i => i.MovePointer(Cell(board, 6, 4)));                     // past the drag threshold
        var drag = stage.TakeCalls();
        // Begin and drag both arrive in the frame that passes the threshold, and begin already
        // names the cell under the pointer, 6, not the pressed cell 4.
        Assert.Equal(["begin(owner,6,4)", "drag(owner,6,4)", "drow(owner,210,150,false)", "move(owner,false,6,4)"], drag);
        stage.Frame(i => { i.MovePointer(new Vector2(100, 100)); i.ReleaseMouseButton(0); });
        // Released off the board, the stream still gets its closing (-1, -1, true), but no click
        // follows.
        Assert.Equal(["exit(owner)", "drow(owner,-1,-1,true)"], stage.TakeCalls());
        Assert.False(board.Hovering);
    }

    [Fact]
    public void Entering_resets_the_last_cell_so_the_first_hover_reports_again()
    {
        using var stage = new WidgetStage();
        var board = Board(stage);
        board.onSetCallPos(null, null, stage.Recorder("move"), null, null, null, null, null, null);
        var cell = Cell(board, 0, 18);
        stage.Frame(i => i.MovePointer(cell));
        stage.Frame(i => i.MovePointer(new Vector2(10, 10)));
        stage.Frame(i => i.MovePointer(cell));
        // Without the reset on entering, the second visit to the same cell would count as
        // unchanged and give one call. A null caller reaches the script as nil.
        Assert.Equal(["move(nil,false,0,18)", "move(nil,false,0,18)"], stage.TakeCalls());
    }

    [Fact]
    public void Without_callbacks_only_the_hover_bookkeeping_runs()
    {
        using var stage = new WidgetStage();
        var board = Board(stage);
        stage.Frame(i => i.MovePointer(Cell(board, 2, 7)));
        stage.Frame(i => i.PressMouseButton(0));
        stage.Frame(i => i.ReleaseMouseButton(0));
        Assert.True(board.Hovering);
        Assert.Equal(new Vector2(2, 7), board.LastHover);
    }

    [Fact]
    public void Replaced_and_destroyed_callbacks_are_released()
    {
        using var stage = new WidgetStage();
        var board = Board(stage);
        var first = stage.Recorder("a");
        var caller = stage.Caller("c");
        // The caller is held like a callback, so replacing the set must release it as well, even
        // when the new caller is null.
        board.onSetCallPos(first, null, null, null, null, null, null, null, caller);
        var second = stage.Recorder("b");
        board.onSetCallPos(second, null, null, null, null, null, null, null, null);
        Assert.True(first.IsReleased);
        Assert.True(caller.IsReleased);
        Assert.False(second.IsReleased);
        EngineObject.DestroyImmediate(board.SceneObject);
        Assert.True(second.IsReleased);
    }

    [Fact]
    public void A_missing_ui_camera_is_logged_and_the_board_maps_nothing()
    {
        using var stage = new WidgetStage();
        EngineObject.DestroyImmediate(SceneObject.FindWithTag("GuiCamera"));
        var log = new CaptureLogSink();
        var logScope = Log.Capture(log);
        try
        {
            var board = Board(stage);
            // The message is there before any frame has run, so it comes from waking the board
            // inside the helper.
            Assert.Contains(log.Messages, l => l.Contains("no camera tagged GuiCamera", StringComparison.Ordinal));
            Assert.Equal(0f, board.getPanelWidth());
            // The point is the screen centre, right on the board, so the -1 comes from the missing
            // camera and not from the range check.
            Assert.Equal(new Vector2(-1, -1), board.MousePos(new Vector2(960, 540), true, true));
        }
        finally { logScope.Dispose(); }
    }
}
