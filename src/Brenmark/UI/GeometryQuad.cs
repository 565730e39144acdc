using Brenmark.Mathematics;

namespace Brenmark.UI;

/// <summary>
/// One quad of a graphic in its own rectangle's units, measured from the rectangle's bottom-left corner,
/// corners in draw order (bottom-left, top-left, top-right, bottom-right), with texture coordinates.
/// </summary>
public struct GeometryQuad
{
    public Vector2 P0, P1, P2, P3;
    public Vector2 Uv0, Uv1, Uv2, Uv3;

    public static GeometryQuad Axis(Rect r, Rect uv) => new()
    {
        P0 = new(r.xMin, r.yMin), P1 = new(r.xMin, r.yMax), P2 = new(r.xMax, r.yMax), P3 = new(r.xMax, r.yMin),
        Uv0 = new(uv.xMin, uv.yMin), Uv1 = new(uv.xMin, uv.yMax), Uv2 = new(uv.xMax, uv.yMax), Uv3 = new(uv.xMax, uv.yMin),
    };
}
