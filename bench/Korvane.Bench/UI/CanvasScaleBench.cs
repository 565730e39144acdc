using BenchmarkDotNet.Attributes;
using Brenmark.Assets;
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Mathematics;
using Brenmark.Rendering;
using Brenmark.Scenes;
using Brenmark.Timing;
using Brenmark.UI;

namespace Korvane.Bench.UI;

/// <summary>
/// How the UI frame grows with the element count: panels of 20 cells (an image and a text each) under a
/// scaled canvas, nothing changing from frame to frame. LayoutAndDraw is step 5 and 6 of the UI alone;
/// HeadlessFrame is a whole engine frame with the headless backend (events, layout, drawing, recording).
/// OneLabelChanges is a frame in which one label's text changes, OnePanelMoves one in which a panel moves.
/// The peer, PlainItemLoop, appends as many prepared items to a draw list as a frame produces: the floor of
/// any frame that hands the backend a fresh list.
/// </summary>
[MemoryDiagnoser]
public class CanvasScaleBench
{
    private Brenmark.Loop.Engine _engine = null!;
    private UISystem _ui = null!;
    private readonly DrawList _list = new();
    private DrawItem[] _items = [];

    [Params(200, 2_000, 20_000)]
    public int Elements { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _engine = new Brenmark.Loop.Engine(new HeadlessBackend(1920, 1080), new DrivenClock());
        _label = CanvasFixture.Panels(Elements / 40).GetComponentInChildren<Text>()!;
        _ui = UIRuntime.For(_engine);
        _engine.RunFrames(3);
        _items = [.. _engine.DrawList.Items];
    }

    [Benchmark]
    public int LayoutAndDraw()
    {
        _ui.Layout();
        _list.Clear();
        _ui.Render(_list);
        return _list.Count;
    }

    [Benchmark]
    public int HeadlessFrame()
    {
        _engine.RunFrame();
        return _engine.DrawList.Count;
    }

    /// <summary>A frame in which one label changes its text: its panel is laid out again and the label redrawn in place.</summary>
    [Benchmark]
    public int OneLabelChanges()
    {
        _label.Content = (++_tick & 1) == 0 ? "move 1" : "move 2";
        _engine.RunFrame();
        return _engine.DrawList.Count;
    }

    /// <summary>
    /// A frame in which one panel moves: layout reruns for that panel alone, its subtree is walked again in
    /// place, and its graphics are redrawn into the kept items of the frame.
    /// </summary>
    [Benchmark]
    public int OnePanelMoves()
    {
        var rt = (RectTransform)_label.Transform.Parent!.Parent!;
        rt.AnchoredPosition += new Vector2((++_tick & 1) == 0 ? 1 : -1, 0);
        _engine.RunFrame();
        return _engine.DrawList.Count;
    }

    private Text _label = null!;
    private int _tick;

    [Benchmark(Baseline = true)]
    public int PlainItemLoop()
    {
        _list.Clear();
        foreach (var item in _items) _list.Add(item);
        return _list.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}

/// <summary>The panels the UI benchmarks draw: a grid layout of 20 cells per panel, each cell an image with a label.</summary>
internal static class CanvasFixture
{
    public static SceneObject Panels(int count)
    {
        var canvasObject = new SceneObject("Canvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1920, 1080);
        var root = canvasObject.Transform;
        var tex = new Texture2D(64, 64);
        var sprite = Sprite.Create(tex, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100, new SpriteBorder(8, 8, 8, 8));
        for (var p = 0; p < count; p++)
        {
            var panel = Node("panel" + p, root, new Vector2(p % 10 * 190 + 100, p / 10 % 5 * 200 + 120), new Vector2(180, 190));
            var grid = panel.AddComponent<GridLayoutGroup>();
            grid.CellSize = new Vector2(40, 20);
            grid.Spacing = new Vector2(4, 4);
            for (var i = 0; i < 20; i++)
            {
                var cell = Node("cell" + i, panel.Transform, Vector2.zero, new Vector2(40, 20));
                var image = cell.AddComponent<Image>();
                image.Sprite = sprite;
                image.Type = i % 2 == 0 ? ImageType.Sliced : ImageType.Simple;
                var label = Node("label", cell.Transform, Vector2.zero, new Vector2(40, 20));
                var text = label.AddComponent<Text>();
                text.Content = i % 3 == 0 ? "黑方 " + i : "move " + i;
                text.FontSize = 12;
                text.Alignment = TextAnchor.MiddleCenter;
            }
        }
        return canvasObject;
    }

    private static SceneObject Node(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)o.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = Vector2.zero;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return o;
    }
}
