/*
 * Measures the cost of one step of GridAndLoop's scroll handler, called directly, with no engine
 * frame run in between. Setup builds the canvas, view, content and item pool, then binds a Lua
 * callback that counts its own calls in the Lua global fills. ScrollStep moves the content and
 * calls the handler, adding to _steps, and Cleanup divides the Lua count by that total.
 */
using BenchmarkDotNet.Attributes;
using Brenmark.Loop;
using Brenmark.Lua;
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Brenmark.Timing;
using Brenmark.UI;
using Korvane.Widgets.Grid;

namespace Korvane.Bench.Widgets;

/// <summary>
/// Scrolling a recycling list: a pool of 10 items over 100,000 data items, moved 37 units per step (so
/// rows cross the band at irregular steps) and handed to the list's scroll handler, with a real Lua fill
/// callback. Each invocation scrolls 500 steps down and 500 back up. The fill calls per step are
/// printed at the end.
/// </summary>
[MemoryDiagnoser]
public class GridScrollBench
{
    private const int Steps = 1000;
    private const float StepSize = 37;
    private Brenmark.Loop.Engine _engine = null!;
    private LuaState _lua = null!;
    private GridAndLoop _grid = null!;
    /// <summary>
    /// Sums the steps of all ScrollStep invocations, warm-up included, because fills counts over
    /// the same span.
    /// </summary>
    private long _steps;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Brenmark.Loop.Engine(new HeadlessBackend(1920, 1080), new DrivenClock());
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var view = Box("view", canvas.Transform, new Vector2(300, 500));
        // Stays inactive until the pool exists and the grid's buttons and scrollbar are assigned,
        // so the list is not activated half wired.
        view.SetActive(false);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = new SceneObject("content", typeof(RectTransform));
        var crt = (RectTransform)content.Transform;
        crt.SetParent(view.Transform, false);
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        scroll.Content = crt;
        for (var i = 0; i < 10; i++)
        {
            var item = Box("item" + i, crt, new Vector2(100, 100));
            ((RectTransform)item.Transform).AnchorMin = ((RectTransform)item.Transform).AnchorMax = new Vector2(0, 1);
            item.AddComponent<Button>();
        }
        _grid = content.AddComponent<GridAndLoop>();
        _grid._UpBtn = Box("up", canvas.Transform, Vector2.one).AddComponent<Button>();
        _grid._DownBtn = Box("down", canvas.Transform, Vector2.one).AddComponent<Button>();
        _grid._Scrollbar = Box("bar", view.Transform, Vector2.one).AddComponent<Scrollbar>();
        _grid._Scrollbar.Value = 1;
        view.SetActive(true);
        _lua = new LuaState();
        var fill = (ScriptFunction)_lua.DoString("fills = 0 return function(item, i, r) fills = fills + 1 return r end")[0]!;
        _grid.onAddCallFun(fill, null);
        _grid.onSetDataLength(100_000);
        // Starts mid-list: a run moves only 500 * 37 = 18,500 units each way, far from either end
        // of the data.
        _grid.onUpdateView(50_000);
        // Drops the calls made while filling the first view, so that the ratio covers scroll steps
        // only.
        _lua.DoString("fills = 0");
    }

    private static SceneObject Box(string name, Transform parent, Vector2 size)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)o.Transform;
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        return o;
    }

    /// <summary>
    /// Divides the measured time and allocations by Steps, giving figures per step rather than per
    /// 1,000-step run.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Steps)]
    public void ScrollStep()
    {
        var t = _grid.Transform;
        for (var i = 0; i < Steps; i++)
        {
            var p = t.LocalPosition;
            // Raising y scrolls down the list; the equal second half brings the content back, so
            // invocations don't drift through the data.
            t.LocalPosition = new Vector3(p.x, p.y + (i < Steps / 2 ? StepSize : -StepSize), p.z);
            _grid.WrapContent();
        }
        _steps += Steps;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Must be read before _lua is disposed.
        var fills = Convert.ToDouble(_lua.DoString("return fills")[0]);
        // Math.Max avoids dividing by zero if no step ran.
        Console.WriteLine($"// fill calls per scroll step: {fills / Math.Max(1, _steps):F4} ({fills} over {_steps} steps)");
        _engine.Dispose();
        _lua.Dispose();
    }
}
