/*
 * Builds the scene the list tests share and reads its state back. The constructor assembles the
 * view while it is inactive, wires the grid, activates the view and runs one frame, so the grid
 * wakes with its parts in place and has settled when a test gets it. No fill callback is set here;
 * a test passes Fill to the grid itself and then collects the results with TakeFills, which clears
 * the Lua table. The widget stage belongs to this object and is disposed with it.
 */
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Brenmark.UI;
using Korvane.Framework;
using Korvane.Widgets.Grid;

namespace Korvane.Tests.Widgets.Grid;

/// <summary>
/// A recycling list on a <see cref="WidgetStage"/>: a 300 × 500 scroll view at the canvas centre (so H is
/// 500), its content anchored along the top, and a pool of items of 100 × 100 with buttons, anchored at
/// the content's top-left corner. The fill callback records "pool:data" in the Lua table fills.
/// </summary>
internal sealed class GridListStage : IDisposable
{
    /// <summary>
    /// The pool must cover more than the view for recycling to show: ten items of 100 units against
    /// a view of 500. With a constraint above 1 the items share lines, so 9 items at 3 make three
    /// lines.
    /// </summary>
    public GridListStage(int pool = 10, bool horizontal = false, ArrangeType arrange = ArrangeType.Horizontal, int constraint = 1,
        bool selectImage = true)
    {
        Stage = new WidgetStage();
        var view = WidgetStage.Box("view", Stage.Root, Vector2.zero, horizontal ? new Vector2(500, 300) : new Vector2(300, 500), active: false);
        View = view;
        view.AddComponent<Image>();
        Scroll = view.AddComponent<ScrollRect>();
        Scroll.Horizontal = horizontal;
        Scroll.Vertical = !horizontal;
        // Clamping without inertia makes the scroll depend on the input alone, so tests can expect
        // exact offsets after a given number of frames.
        Scroll.MovementType = MovementType.Clamped;
        Scroll.Inertia = false;
        Scroll.ScrollSensitivity = 5;                                   // one wheel notch is one row of 100
        var content = new SceneObject("content", typeof(RectTransform));
        var crt = (RectTransform)content.Transform;
        crt.SetParent(view.Transform, false);
        crt.AnchorMin = horizontal ? new Vector2(0, 0) : new Vector2(0, 1);
        crt.AnchorMax = horizontal ? new Vector2(0, 1) : new Vector2(1, 1);
        // With the pivot at the top-left corner, local positions of the items are distances from
        // that corner: the first item's centre is at (50, -50).
        crt.Pivot = new Vector2(0, 1);
        Scroll.Content = crt;
        for (var i = 0; i < pool; i++)
        {
            var item = new SceneObject("item" + i, typeof(RectTransform));
            var rt = (RectTransform)item.Transform;
            rt.SetParent(crt, false);
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
            rt.SizeDelta = new Vector2(100, 100);
            item.AddComponent<Image>();
            item.AddComponent<Button>();
        }
        // The bar and the highlight hang from the view and not from the content, so they neither
        // join the pooled items nor move with the scroll.
        var bar = WidgetStage.Box("bar", view.Transform, new Vector2(140, 0), new Vector2(20, 500));
        Bar = bar.AddComponent<Scrollbar>();
        Bar.Direction = horizontal ? SliderDirection.LeftToRight : SliderDirection.BottomToTop;
        if (horizontal) Scroll.HorizontalScrollbar = Bar;
        else Scroll.VerticalScrollbar = Bar;
        // Without the image Select stays null, and so does the grid's reference to it.
        if (selectImage) Select = WidgetStage.Box("select", view.Transform, Vector2.zero, new Vector2(300, 100)).AddComponent<Image>();
        // The fields below are filled in while the view is still inactive; after the activation
        // the set-up would already have run without them.
        Grid = content.AddComponent<GridAndLoop>();
        Grid.arrangeType = arrange;
        Grid.ConstraintCount = constraint;
        Grid._UpBtn = WidgetStage.Box("up", Stage.Root, new Vector2(400, 0), new Vector2(50, 50)).AddComponent<Button>();
        Grid._DownBtn = WidgetStage.Box("down", Stage.Root, new Vector2(400, -100), new Vector2(50, 50)).AddComponent<Button>();
        Grid._Scrollbar = Bar;
        Grid._SelectImage = Select;
        view.SetActive(true);
        // Defined after the grid has woken, which is possible because no callback is attached yet.
        // With a caller there are four arguments and the first is dropped, so pool and data index
        // are at places 2 and 3 in both cases.
        Stage.Lua.DoString("""
            fills = {}
            function fill(...)
              local a = { ... }
              if select('#', ...) == 4 then table.remove(a, 1) end   -- the caller comes first when set
              fills[#fills + 1] = a[2] .. ':' .. a[3]
              return 'key' .. a[3]
            end
            """);
        Stage.Frame();
    }

    public WidgetStage Stage { get; }
    public SceneObject View { get; }
    public ScrollRect Scroll { get; }
    public Scrollbar Bar { get; }
    public Image? Select { get; }
    public GridAndLoop Grid { get; }

    public Brenmark.Lua.ScriptFunction Fill => (Brenmark.Lua.ScriptFunction)Stage.Lua.DoString("return fill")[0]!;

    /// <summary>The fills since the last call, as "pool:data", in order.</summary>
    public List<string> TakeFills()
    {
        // Lua numbers arrive as doubles, so the count is converted. Lua tables start at 1, hence
        // the loop from 1 to n.
        var n = Convert.ToInt32(Stage.Lua.DoString("return #fills")[0]);
        var list = new List<string>(n);
        for (var i = 1; i <= n; i++) list.Add((string)Stage.Lua.DoString($"return fills[{i}]")[0]!);
        Stage.Lua.DoString("fills = {}");
        return list;
    }

    /// <summary>The data index each pooled item sits at, by pool index.</summary>
    public int[] Shown() => [.. Grid.Pool.Select(t => Grid.getRealIndex(t.LocalPosition))];

    /// <summary>
    /// Grows as the list scrolls down. Its resting value need not be zero, so tests subtract the
    /// grid's StartPosition.y to get the distance scrolled.
    /// </summary>
    public float ContentY => Grid.Transform.LocalPosition.y;

    public void Dispose() => Stage.Dispose();
}
