/*
 * Measures a static UI tree by calling the UI system directly, so the timed methods run no engine
 * frame. Setup builds the engine, then the canvas tree, and runs one frame; the benchmarks then
 * reuse that tree, the UI system and one draw list. Nothing in the tree is changed between
 * invocations, so the figures are for repeated passes over unchanged content.
 */
using BenchmarkDotNet.Attributes;
using Brenmark.Assets;
using Brenmark.Loop;
using Brenmark.Mathematics;
using Brenmark.Rendering;
using Brenmark.Scenes;
using Brenmark.Timing;
using Brenmark.UI;

namespace Korvane.Bench.UI;

/// <summary>
/// One frame of UI work for a canvas of 1,000 images and 1,000 texts (a panel per 20 of each): layout
/// (scaler, canvas fit, layout groups) and draw-list generation.
/// </summary>
[MemoryDiagnoser]
public class CanvasFrameBench
{
    private Brenmark.Loop.Engine _engine = null!;
    private UISystem _ui = null!;
    private readonly DrawList _list = new();

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Brenmark.Loop.Engine(new HeadlessBackend(1920, 1080), new DrivenClock());
        var canvasObject = new SceneObject("Canvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1920, 1080);
        var root = canvasObject.Transform;
        var tex = new Texture2D(64, 64);
        var sprite = Sprite.Create(tex, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100, new SpriteBorder(8, 8, 8, 8));
        // Panels sit ten to a row, five rows: p = 49 lands at x = 9 * 190 + 100 = 1810, y = 4 *
        // 200 + 120 = 920. The steps exceed the 180 by 190 panel size by 10, so neighbours do not
        // overlap.
        for (var p = 0; p < 50; p++)
        {
            var panel = Node("panel" + p, root, new Vector2(p % 10 * 190 + 100, p / 10 * 200 + 120), new Vector2(180, 190));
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
                // Per panel, 7 of the 20 labels (i = 0, 3, ... 18) mix Chinese and Latin text; the
                // other 13 are Latin only.
                text.Content = i % 3 == 0 ? "黑方 " + i : "move " + i;
                text.FontSize = 12;
                text.Alignment = TextAnchor.MiddleCenter;
            }
        }
        _ui = UIRuntime.For(_engine);
        _engine.RunFrames(1);
    }

    private static SceneObject Node(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        // The cast relies on RectTransform having been passed to the constructor above.
        var rt = (RectTransform)o.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = Vector2.zero;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return o;
    }

    [Benchmark]
    public int LayoutAndDraw()
    {
        _ui.Layout();
        // The list outlives the invocation, so it is emptied before being filled again.
        _list.Clear();
        _ui.Render(_list);
        return _list.Count;
    }

    [Benchmark]
    public void LayoutOnly() => _ui.Layout();

    /// <summary>
    /// Draws from the layout that setup or an earlier invocation left, as it runs none itself.
    /// </summary>
    [Benchmark]
    public int DrawOnly()
    {
        _list.Clear();
        _ui.Render(_list);
        return _list.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
