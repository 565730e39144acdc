using Brenmark.Assets;
using Brenmark.Mathematics;
using Brenmark.Scenes;

namespace Brenmark.UI;

/// <summary>Shows a texture (a camera image, a downloaded picture) over the rectangle, through a UV rectangle.</summary>
public class RawImage : MaskableGraphic
{
    public Texture2D? Texture { get; set; }

    /// <summary>The part of the texture shown, in texture coordinates (0..1, bottom-left origin).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public override Texture2D? MainTexture => Texture is { IsDestroyed: false } t ? t : null;

    public void SetNativeSize()
    {
        if (MainTexture is not { } t || RectTransform is not { } rt) return;
        rt.SetSizeWithCurrentAnchors(0, t.Width * UvRect.width);
        rt.SetSizeWithCurrentAnchors(1, t.Height * UvRect.height);
    }

    protected override void PopulateGeometry(Vector2 size, List<GeometryQuad> output) =>
        ImageGeometry.Simple(size, UvRect, output);
}
