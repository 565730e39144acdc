using Brenmark.Inputs;
using Brenmark.Loop;
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Brenmark.Timing;
using Brenmark.UI;

namespace Brenmark.Tests.UI;

/// <summary>A headless engine with one screen-space canvas, and helpers to build UI and drive the pointer.</summary>
public sealed class UiFixture : IDisposable
{
    private readonly TestEngine _engine;

    public UiFixture(int width = 1280, int height = 720, Vector2? reference = null)
    {
        _engine = new TestEngine();
        _engine.Backend.Resize(width, height);
        CanvasObject = new SceneObject("Canvas", typeof(RectTransform));
        Canvas = CanvasObject.AddComponent<Canvas>();
        Scaler = CanvasObject.AddComponent<CanvasScaler>();
        Scaler.ReferenceResolution = reference ?? new Vector2(width, height);
        Ui = UIRuntime.For(Engine);
        // one frame fits the canvas to the screen, as it is in every frame after the first
        Engine.RunFrames(1);
    }

    public Engine Engine => _engine.Engine;
    public HeadlessBackend Backend => _engine.Backend;
    public DrivenClock Clock => _engine.Clock;
    public SceneObject CanvasObject { get; }
    public Canvas Canvas { get; }
    public CanvasScaler Scaler { get; }
    public UISystem Ui { get; }
    public RectTransform Root => (RectTransform)CanvasObject.Transform;

    public static SceneObject Node(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size,
        Vector2? pivot = null)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)o.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return o;
    }

    /// <summary>A centred-anchor rectangle at <paramref name="center"/> from the parent's centre.</summary>
    public static SceneObject Box(string name, Transform parent, Vector2 center, Vector2 size) =>
        Node(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), center, size);

    public static T Add<T>(SceneObject o) where T : Component => o.AddComponent<T>();

    /// <summary>An image with a box at screen position <paramref name="screen"/> (bottom-left origin) on a canvas of the screen's size.</summary>
    public Image ImageAt(string name, Vector2 screen, Vector2 size, Transform? parent = null)
    {
        var p = parent ?? Root;
        var o = Node(name, p, Vector2.zero, Vector2.zero, screen, size);
        return o.AddComponent<Image>();
    }

    public void Frame(Action<InputState>? input = null)
    {
        if (input is not null) Backend.QueueInput(input);
        Engine.RunFrames(1);
    }

    public void MoveTo(Vector2 p) => Frame(i => i.MovePointer(p));
    public void Press(Vector2 p) => Frame(i => { i.MovePointer(p); i.PressMouseButton(0); });
    public void Release(Vector2 p) => Frame(i => { i.MovePointer(p); i.ReleaseMouseButton(0); });

    public void Click(Vector2 p)
    {
        Press(p);
        Release(p);
    }

    public void Dispose() => _engine.Dispose();
}
