using Brenmark.Assets;
using Brenmark.Mathematics;

namespace Brenmark.Rendering;

/// <summary>
/// A textured, coloured quadrilateral. Corners are in screen pixels (origin bottom-left) in the order
/// bottom-left, top-left, top-right, bottom-right, so rotation and scale are already applied. UVs use the
/// texture's bottom-left origin. A null texture draws the colour alone.
/// </summary>
public struct DrawQuad
{
    public Texture2D? Texture;
    public Vector2 P0, P1, P2, P3;
    public Vector2 Uv0, Uv1, Uv2, Uv3;
    public Color Color;
    /// <summary>Rectangular clip in screen pixels; null when nothing clips this quad.</summary>
    public Rect? Clip;

    public static DrawQuad Axis(Rect screen, Color color, Texture2D? texture = null, Rect? uv = null, Rect? clip = null)
    {
        var u = uv ?? new Rect(0, 0, 1, 1);
        return new DrawQuad
        {
            Texture = texture,
            P0 = new(screen.xMin, screen.yMin), P1 = new(screen.xMin, screen.yMax),
            P2 = new(screen.xMax, screen.yMax), P3 = new(screen.xMax, screen.yMin),
            Uv0 = new(u.xMin, u.yMin), Uv1 = new(u.xMin, u.yMax),
            Uv2 = new(u.xMax, u.yMax), Uv3 = new(u.xMax, u.yMin),
            Color = color,
            Clip = clip,
        };
    }
}
