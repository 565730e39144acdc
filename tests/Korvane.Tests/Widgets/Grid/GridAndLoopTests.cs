/*
 * Checks the recycling list GridAndLoop: which pooled items move when the view scrolls, which data
 * they are asked to show, and how selection, insertion, deletion and keys follow. Tests build a
 * GridListStage, usually through Filled, act on the grid or send input, then compare Shown, the
 * index each item sits at, with TakeFills, the fill calls made since the last take. Items are 100
 * units and the view is 500 long, so five rows are in view while the pool holds ten. TakeFills
 * empties its list, so leftover fills must be taken before a step whose count matters.
 */
using Brenmark.Inputs;
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Korvane.Framework;
using Korvane.Widgets.Grid;

namespace Korvane.Tests.Widgets.Grid;

public class GridAndLoopTests
{
    /// <summary>
    /// The callback is set before the length, and one frame then settles the layout. The fills made
    /// on the way are thrown away, so a test counts only its own.
    /// </summary>
    private static GridListStage Filled(int items, bool horizontal = false)
    {
        var g = new GridListStage(horizontal: horizontal);
        g.Grid.onAddCallFun(g.Fill, null);
        g.Grid.onSetDataLength(items);
        g.Stage.Frame();
        g.TakeFills();
        return g;
    }

    /// <summary>One step of input; the fills it caused must be exactly the items whose data index changed, all in range.</summary>
    private static int Step(GridListStage g, Action<InputState> input)
    {
        var before = g.Shown();
        g.Stage.Frame(input);
        var after = g.Shown();
        var fills = g.TakeFills();
        // An item whose index did not change must not be filled, and one that changed must be
        // filled once. Both sides are sorted because the order of fills within a frame is not part
        // of the rule.
        var moved = Enumerable.Range(0, after.Length).Where(i => after[i] != before[i]).Select(i => $"{i}:{after[i]}");
        Assert.Equal(moved.Order(), fills.Order());
        Assert.All(after, r => Assert.InRange(r, 0, g.Grid.maxIndex - 1));
        // the rows in view are always in the pool
        for (var row = g.Grid.FirstRow; row < g.Grid.FirstRow + 5 && row < g.Grid.maxIndex; row++) Assert.Contains(row, after);
        return fills.Count;
    }

    [Fact]
    public void Initialisation_lays_out_the_pool_and_fills_it_with_its_own_indices()
    {
        using var g = new GridListStage();
        // Half the length of the pool: 10 rows * 100 / 2 = 500. An item further than this from the
        // middle of the view is recycled.
        Assert.Equal(500f, g.Grid.Extents);
        Assert.Equal(new Vector2(0, 1), ((RectTransform)g.Grid.Transform).Pivot);
        Assert.Equal(Enumerable.Range(0, 10), g.Shown());
        // Positions are item centres measured from the content's top-left corner, so row 1 is at
        // 50 across and 150 down.
        Assert.Equal(new Vector3(50, -150, 0), g.Grid.Pool[1].LocalPosition);
        g.Grid.onAddCallFun(g.Fill, g.Stage.Caller("owner"));
        g.Grid.RePosition();                                             // with a caller it comes first
        Assert.Equal(10, g.TakeFills().Count);
    }

    [Fact]
    public void Wheel_and_drag_scrolling_recycle_only_items_that_crossed_the_band()
    {
        using var g = Filled(1000);
        var bottoms = g.Stage.Recorder("bottom");
        g.Grid.onAddBottomEvent(bottoms);
        var fills = 0;
        g.Stage.Frame(i => i.MovePointer(new Vector2(960, 540)));
        for (var n = 0; n < 30; n++) fills += Step(g, i => i.Scroll(new Vector2(0, -1)));   // down a row per notch
        Assert.Equal(3000f, g.ContentY - g.Grid.StartPosition.y, 2);
        Assert.Equal(30, g.Grid.FirstRow);
        // Row 0 has its centre at 50 and the view's middle is at 250 plus the scroll, so their
        // distance passes 500 only when the scroll exceeds 300. Notches 4 to 30 therefore recycle
        // one row each, which makes 27.
        Assert.Equal(27, fills);                     // one per row, once the first row left the band (after 300)
        for (var n = 0; n < 12; n++) Step(g, i => i.Scroll(new Vector2(0, 1)));            // and back up
        Assert.Equal(18, g.Grid.FirstRow);

        Step(g, i => i.PressMouseButton(0));
        for (var n = 1; n <= 20; n++) Step(g, i => i.MovePointer(new Vector2(960, 540 + 35 * n)));
        Step(g, i => i.ReleaseMouseButton(0));
        // The scroll goes from 1800 to 1800 + 19 * 35 = 2465, which is row 24.
        Assert.Equal(18 + 6, g.Grid.FirstRow);                            // the drag starts after the first move: 665 units
        // The drag left the pointer 700 units above the centre, outside the view, so it must come
        // back before the wheel can reach the list.
        Step(g, i => i.MovePointer(new Vector2(960, 540)));
        for (var n = 0; n < 25; n++) Step(g, i => i.Scroll(new Vector2(0, 3)));            // past the top: clamped
        Assert.Equal(Enumerable.Range(0, 10), g.Shown().Order());
        // The bottom callback has been set since the start, and none of the scrolling so far came
        // near the end.
        Assert.Empty(g.Stage.TakeCalls());

        g.Scroll.VerticalNormalizedPosition = 0;                          // one jump to the bottom re-lays all ten
        g.Stage.Frame();
        // The view shows rows 995 to 999, and the pool holds the last ten rows instead of running
        // past the data.
        Assert.Equal(Enumerable.Range(990, 10), g.Shown().Order());
        Assert.Equal(10, g.TakeFills().Count);
        Assert.Equal(["bottom()"], g.Stage.TakeCalls());
        Step(g, i => i.Scroll(new Vector2(0, 1)));
        Assert.Empty(g.Stage.TakeCalls());
    }

    [Fact]
    public void A_jump_of_more_than_half_the_pool_refills_every_item_in_range()
    {
        using var g = Filled(1000);
        // One unit more than half the pool's length of 1000, so this takes the path for large
        // jumps.
        g.Grid.Transform.LocalPosition += new Vector3(0, 501, 0);
        g.Grid.WrapContent();
        var fills = g.TakeFills();
        Assert.Equal(10, fills.Count);                                    // laid from row 5, then centred on the view
        // The view's middle is at 250 + 501 = 751. Laid from row 5, rows 13 and 14 have centres
        // 599 and 699 away, beyond 500, so they wrap by ten rows to 3 and 4; row 12 is 499 away
        // and stays.
        Assert.Equal(Enumerable.Range(3, 10), g.Shown().Order());
        Assert.All(fills, f => Assert.InRange(int.Parse(f.Split(':')[1]), 3, 14));
    }

    [Fact]
    public void Jumping_to_an_index_clamps_to_the_last_full_page_and_refills_the_pool()
    {
        using var g = Filled(20);                                          // content height 2000, H 500
        g.Grid.onUpdateView(18);
        // The furthest scroll is 2000 - 500 = 1500, so row 18 cannot be brought to the top and row
        // 15 is there instead.
        Assert.Equal(15, g.Grid.FirstRow);
        Assert.Equal(1500f, g.ContentY - g.Grid.StartPosition.y, 2);
        // a full refresh hands every pooled item over, in range or not
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"{i}:{15 + i}"), g.TakeFills());
        // An index of -1 refills the pool where it stands and leaves the scroll alone.
        g.Grid.onUpdateView(-1);
        Assert.Equal(10, g.TakeFills().Count);
        Assert.Equal(1500f, g.ContentY - g.Grid.StartPosition.y, 2);

        using var shortList = Filled(3);                                   // shorter than the view: stays at the top
        shortList.Grid.onUpdateView(2);
        Assert.Equal(0, shortList.Grid.FirstRow);
        Assert.Equal(0f, shortList.ContentY - shortList.Grid.StartPosition.y, 2);
    }

    [Fact]
    public void Insertions_and_deletions_above_the_view_keep_the_view_still_and_the_selection_on_its_item()
    {
        using var g = Filled(1000);
        var clicks = g.Stage.Recorder("click");
        g.Grid.onAddClickEvent(clicks);
        g.Grid.onMoveToIndex(100);
        g.Grid.onMoveToIndex(102);                                         // already in view: only selected
        Assert.Equal(["click(100)", "click(102)"], g.Stage.TakeCalls());
        Assert.Equal(100, g.Grid.FirstRow);
        g.TakeFills();
        // Adding the content's offset turns an item's position into its place in the view.
        // Comparing these values shows whether the picture stood still while the content moved
        // under it.
        var viewYs = g.Grid.Pool.Select(t => t.LocalPosition.y + g.ContentY).ToArray();
        var selectY = g.Select!.Transform.LocalPosition.y;

        g.Grid.onAddItem(5);
        // An item inserted above shifts the first row, the selection and the length by one
        // together. The visible items still show the same data, so no fill is due.
        Assert.Equal((101, 103, 1001), (g.Grid.FirstRow, g.Grid.getSelectIndex(), g.Grid.maxIndex));
        Assert.Empty(g.TakeFills());
        Assert.Equal(viewYs, g.Grid.Pool.Select(t => t.LocalPosition.y + g.ContentY));
        Assert.Equal(selectY, g.Select.Transform.LocalPosition.y, 2);
        // 1001 rows of 100 units.
        Assert.Equal(100100f, ((RectTransform)g.Grid.Transform).SizeDelta.y);

        g.Grid.onDelItem(5);
        Assert.Equal((100, 102, 1000), (g.Grid.FirstRow, g.Grid.getSelectIndex(), g.Grid.maxIndex));
        Assert.Equal(viewYs, g.Grid.Pool.Select(t => t.LocalPosition.y + g.ContentY));

        g.Grid.onAddItem(101);                                             // inside the view: refilled in place
        Assert.Equal(10, g.TakeFills().Count);
        // The new item goes in above the selected one, so the selection moves from 102 to 103 to
        // stay on its data.
        Assert.Equal(103, g.Grid.getSelectIndex());
        Assert.True(g.Select.SceneObject.ActiveSelf);
        g.Grid.onDelItem(103);                                             // the selected item itself goes: the one before is selected
        Assert.Equal(102, g.Grid.getSelectIndex());
        Assert.True(g.Select.SceneObject.ActiveSelf);
        // The highlight lives in the view and not in the content: row 102 has its centre 50 + 102
        // * 100 = 10250 below the content's top, and the content's offset brings that into view
        // space.
        Assert.Equal(-50f - 102 * 100 + g.ContentY, g.Select.Transform.LocalPosition.y, 2);
        Assert.Equal(10, g.TakeFills().Count);
        g.Grid.onAddItem(104);                                             // inside the view, below the selection: its highlight hides
        Assert.Equal(102, g.Grid.getSelectIndex());
        Assert.False(g.Select.SceneObject.ActiveSelf);
        g.TakeFills();
        g.Grid.onAddItem(900);                                             // below the view: nothing to refill
        Assert.Empty(g.TakeFills());
    }

    /// <summary>
    /// With three cells to a line, column 2 of row 1 is 1 * 3 + 2 = 5 when lines run across, and 2
    /// * 3 + 1 = 7 when they run down.
    /// </summary>
    [Theory]
    [InlineData(ArrangeType.Horizontal, 5)]
    [InlineData(ArrangeType.Vertical, 7)]
    public void Real_index_of_a_cell_centre_is_its_own_index(ArrangeType arrange, int expected)
    {
        using var g = new GridListStage(pool: 9, arrange: arrange, constraint: 3);
        // column 2, row 1
        Assert.Equal(expected, g.Grid.getRealIndex(new Vector3(100 * 0.5f + 2 * 100, -100 * 0.5f - 1 * 100, 0)));
        var cells = Enumerable.Range(0, 9).ToArray();
        Assert.Equal(cells, g.Shown());
        // Nine items make three lines either way, and 3 * 100 / 2 = 150.
        Assert.Equal(arrange == ArrangeType.Horizontal ? 150f : 150f, g.Grid.Extents);
    }

    [Fact]
    public void Data_length_adds_the_clear_empties_and_the_buttons_step_a_row()
    {
        using var g = Filled(0);
        g.Grid.onSetDataLength(5);
        g.Grid.onSetDataLength(5);
        // The length given is added to the present one: 5 + 5 = 10.
        Assert.Equal(10, g.Grid.maxIndex);
        Assert.Equal(1000f, ((RectTransform)g.Grid.Transform).SizeDelta.y);
        var y = g.ContentY;
        g.Grid._DownBtn!.onClick.Invoke();
        // Ten rows leave 1000 - 500 = 500 units to scroll, so a full step down fits without
        // reaching the end.
        Assert.Equal(y + 100, g.ContentY);
        g.Grid._UpBtn!.onClick.Invoke();
        Assert.Equal(y, g.ContentY);
        g.Grid.onMoveToIndex(3);
        g.Grid.onClear();
        // Clearing must reset the selection to -1 together with the length; the highlight has no
        // row left to mark and is hidden.
        Assert.Equal((-1, 0, 0), (g.Grid.getSelectIndex(), g.Grid.maxIndex, g.Grid.FirstRow));
        Assert.Equal(0f, ((RectTransform)g.Grid.Transform).SizeDelta.y);
        Assert.False(g.Select!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Clicks_are_reported_once_after_repositioning_and_keys_find_their_item()
    {
        using var g = Filled(50);
        var clicks = g.Stage.Recorder("click");
        g.Grid.onAddClickEvent(clicks);
        // Two passes must not leave two listeners on a button, or the single click below would be
        // reported twice.
        g.Grid.RePosition();
        g.Grid.RePosition();
        g.TakeFills();
        g.Grid.Pool[4].GetComponent<Brenmark.UI.Button>()!.onClick.Invoke();
        Assert.Equal(["click(4)"], g.Stage.TakeCalls());
        Assert.True(g.Select!.SceneObject.ActiveSelf);
        Assert.Equal(-50f - 400 + g.ContentY, g.Select.Transform.LocalPosition.y, 2);

        // The fill script returns "key" plus the data index, and the grid keeps that as the item's
        // key. A known key refills its one item, and an unknown key does nothing.
        g.Grid.onUpdataItem("key7");
        Assert.Equal(["7:7"], g.TakeFills());
        g.Grid.onUpdataItem("missing");
        Assert.Empty(g.TakeFills());

        var keys = g.Grid.KeyCount;                                        // tables as keys are not kept
        g.Grid.onAddCallFun((Brenmark.Lua.ScriptFunction)g.Stage.Lua.DoString("return function() return {} end")[0]!, null);
        // A full refresh calls the new function for the pool, so the count would grow if its
        // tables were kept as keys.
        g.Grid.onUpdateView(-1);
        Assert.Equal(keys, g.Grid.KeyCount);
    }

    [Fact]
    public void Replaced_and_destroyed_callbacks_are_released()
    {
        using var g = new GridListStage();
        var first = g.Stage.Recorder("a");
        g.Grid.onAddCallFun(first, null);
        // Assigning the property replaces the function too, and must release the old one like the
        // method does.
        g.Grid.onInitializeItem = g.Stage.Recorder("b");
        Assert.True(first.IsReleased);
        var click = g.Stage.Recorder("c");
        var bottom = g.Stage.Recorder("d");
        g.Grid.onAddClickEvent(click);
        g.Grid.onAddBottomEvent(bottom);
        // Read before the view is destroyed, so the release can be checked afterwards.
        var fill = g.Grid.onInitializeItem!;
        EngineObject.DestroyImmediate(g.View);
        Assert.True(fill.IsReleased && click.IsReleased && bottom.IsReleased);
    }

    [Fact]
    public void Sideways_scrolling_mirrors_the_pass_and_shows_items_near_the_view_only()
    {
        using var g = new GridListStage(horizontal: true, arrange: ArrangeType.Vertical);
        g.Grid.onAddCallFun(g.Fill, null);
        // Length and width are set by hand here: 100 columns of 100 units.
        g.Grid.maxIndex = 100;
        ((RectTransform)g.Grid.Transform).SizeDelta = new Vector2(100 * 100, 0);
        g.Stage.Frame(i => i.MovePointer(new Vector2(960, 540)));
        g.TakeFills();
        g.Grid.Pool[2].GetComponent<Brenmark.UI.Button>()!.onClick.Invoke();   // column 2 is selected
        var select = g.Select!.Transform;
        // The highlight and the item have different parents, so the item's world position is
        // converted into the highlight's parent before comparing.
        Assert.Equal(select.Parent!.InverseTransformPoint(g.Grid.Pool[2].Position), select.LocalPosition);
        var fills = 0;
        for (var n = 0; n < 20; n++)
        {
            g.Stage.Frame(i => i.Scroll(new Vector2(0, 1)));               // the wheel scrolls sideways here
            var taken = g.TakeFills();
            fills += taken.Count;
            Assert.All(taken, f => Assert.InRange(int.Parse(f.Split(':')[1]), 0, 99));
        }
        Assert.Equal(20, g.Grid.FirstRow);
        // Notches 4 to 20 recycle one column each.
        Assert.Equal(17, fills);                                          // as vertically: none until the first left the band
        // Undoes the layout: a centre at 50 + 100 * column gives back its column. With the view's
        // middle at 2250, column 17 is exactly 500 away and so is still kept.
        var columns = g.Grid.Pool.Select(t => (int)((t.LocalPosition.x - 50) / 100)).Order().ToArray();
        Assert.Equal(Enumerable.Range(17, 10), columns);
        // The highlight is parked far below the view and not switched off.
        Assert.Equal(-10000f, select.LocalPosition.y);                    // no pooled item shows column 2 any more
        // the view spans columns 20 … 24; one cell beyond each edge stays shown
        foreach (var item in g.Grid.Pool)
        {
            var column = (int)((item.LocalPosition.x - 50) / 100);
            Assert.Equal(column is >= 19 and <= 25, item.SceneObject.ActiveSelf);
        }
    }
}
