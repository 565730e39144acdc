using Brenmark.Loop;
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Brenmark.UI;

namespace Brenmark.Tests.Tweening;

/// <summary>A headless engine whose frames last a quarter second (exact in floats), with a canvas to put UI on.</summary>
public sealed class TweenFixture : IDisposable
{
    public const float Frame = 0.25f;

    private readonly TestEngine _engine = new(Frame);

    public TweenFixture()
    {
        Canvas = new SceneObject("Canvas", typeof(RectTransform));
        Canvas.AddComponent<Canvas>();
        // the first frame has no elapsed time; every later one lasts Frame
        Engine.RunFrames(1);
    }

    public Engine Engine => _engine.Engine;
    public SceneObject Canvas { get; }

    public RectTransform Panel(string name = "panel", Transform? parent = null)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        o.Transform.SetParent(parent ?? Canvas.Transform, false);
        return (RectTransform)o.Transform;
    }

    public static Image Image(string name, Transform parent, float alpha = 1)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        o.Transform.SetParent(parent, false);
        var image = o.AddComponent<Image>();
        image.Color = new Color(1, 1, 1, alpha);
        return image;
    }

    /// <summary>Runs frames covering <paramref name="seconds"/>.</summary>
    public void Run(float seconds) => Engine.RunFrames((int)MathF.Round(seconds / Frame));

    public void Dispose() => _engine.Dispose();
}
