using Brenmark.Assets;
using Brenmark.Mathematics;

namespace Brenmark.UI;

/// <summary>The quads of an image: simple, nine-sliced with fixed borders, or filled part-way.</summary>
public static class ImageGeometry
{
    /// <summary>One quad over the whole rectangle.</summary>
    public static void Simple(Vector2 size, Rect uv, List<GeometryQuad> output) =>
        output.Add(GeometryQuad.Axis(new Rect(0, 0, size.x, size.y), uv));

    /// <summary>
    /// Nine quads: corners keep their size, edges stretch along one axis, the centre along both. Borders are
    /// in sprite pixels, drawn one pixel per unit; when the rectangle is smaller than two borders, the borders
    /// shrink in proportion so they never overlap.
    /// </summary>
    public static void Sliced(Vector2 size, Rect uv, Vector2 spriteSize, SpriteBorder border, List<GeometryQuad> output)
    {
        if (border.IsZero || spriteSize.x <= 0 || spriteSize.y <= 0)
        {
            Simple(size, uv, output);
            return;
        }
        var l = border.Left; var r = border.Right; var b = border.Bottom; var t = border.Top;
        if (l + r > size.x && l + r > 0) { var k = size.x / (l + r); l *= k; r *= k; }
        if (b + t > size.y && b + t > 0) { var k = size.y / (b + t); b *= k; t *= k; }
        Span<float> xs = [0, l, size.x - r, size.x];
        Span<float> ys = [0, b, size.y - t, size.y];
        Span<float> us = [uv.xMin, uv.xMin + uv.width * border.Left / spriteSize.x, uv.xMax - uv.width * border.Right / spriteSize.x, uv.xMax];
        Span<float> vs = [uv.yMin, uv.yMin + uv.height * border.Bottom / spriteSize.y, uv.yMax - uv.height * border.Top / spriteSize.y, uv.yMax];
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                output.Add(GeometryQuad.Axis(Rect.MinMaxRect(xs[x], ys[y], xs[x + 1], ys[y + 1]),
                    Rect.MinMaxRect(us[x], vs[y], us[x + 1], vs[y + 1])));
            }
        }
    }

    /// <summary>
    /// The filled part of the rectangle. Horizontal origin 0 fills from the left, 1 from the right; vertical
    /// origin 0 from the bottom, 1 from the top; radial origin 0 bottom, 1 right, 2 top, 3 left, sweeping
    /// clockwise or counter-clockwise round the centre.
    /// </summary>
    public static void Filled(Vector2 size, Rect uv, FillMethod method, int origin, bool clockwise, float amount, List<GeometryQuad> output)
    {
        amount = Math.Clamp(amount, 0, 1);
        if (amount <= 0) return;
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                var w = size.x * amount;
                var x0 = origin == 1 ? size.x - w : 0;
                var u0 = origin == 1 ? uv.xMax - uv.width * amount : uv.xMin;
                output.Add(GeometryQuad.Axis(new Rect(x0, 0, w, size.y), new Rect(u0, uv.y, uv.width * amount, uv.height)));
                break;
            }
            case FillMethod.Vertical:
            {
                var h = size.y * amount;
                var y0 = origin == 1 ? size.y - h : 0;
                var v0 = origin == 1 ? uv.yMax - uv.height * amount : uv.yMin;
                output.Add(GeometryQuad.Axis(new Rect(0, y0, size.x, h), new Rect(uv.x, v0, uv.width, uv.height * amount)));
                break;
            }
            default:
                Radial(size, uv, origin, clockwise, amount, output);
                break;
        }
    }

    // Radial fill in normalised coordinates: the sweep starts at the origin side's midpoint and goes round
    // the centre. Each eighth of the turn is one triangle (a quad with two equal corners).
    private static void Radial(Vector2 size, Rect uv, int origin, bool clockwise, float amount, List<GeometryQuad> output)
    {
        // angle of the start direction, measured counter-clockwise from +x: bottom, right, top, left
        var start = (origin & 3) switch { 0 => -MathF.PI / 2, 1 => 0f, 2 => MathF.PI / 2, _ => MathF.PI };
        var dir = clockwise ? -1f : 1f;
        var total = amount * MathF.PI * 2;
        const float eighth = MathF.PI / 4;
        var centre = new Vector2(0.5f, 0.5f);
        var segments = (int)MathF.Ceiling(amount * 8 - 1e-4f);
        for (var i = 0; i < segments; i++)
        {
            var a0 = start + dir * eighth * i;
            var a1 = start + dir * MathF.Min(eighth * (i + 1), total);
            var p0 = OnSquare(a0);
            var p1 = OnSquare(a1);
            // a corner of the square lies between the two points when they are on different sides
            var mid = OnSquare((a0 + a1) / 2);
            var corner = SameSide(p0, p1) ? mid : Corner(p0, p1);
            var q = new GeometryQuad
            {
                P0 = Scale(centre, size), P1 = Scale(p0, size), P2 = Scale(corner, size), P3 = Scale(p1, size),
                Uv0 = Map(centre, uv), Uv1 = Map(p0, uv), Uv2 = Map(corner, uv), Uv3 = Map(p1, uv),
            };
            output.Add(q);
        }
    }

    /// <summary>Where a ray from the centre at angle <paramref name="a"/> leaves the unit square.</summary>
    private static Vector2 OnSquare(float a)
    {
        var dx = MathF.Cos(a);
        var dy = MathF.Sin(a);
        var k = 0.5f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        return new Vector2(Math.Clamp(0.5f + dx * k, 0, 1), Math.Clamp(0.5f + dy * k, 0, 1));
    }

    private static bool SameSide(Vector2 a, Vector2 b) =>
        (MathF.Abs(a.x - b.x) < 1e-5f && (a.x < 1e-5f || a.x > 1 - 1e-5f)) ||
        (MathF.Abs(a.y - b.y) < 1e-5f && (a.y < 1e-5f || a.y > 1 - 1e-5f));

    private static Vector2 Corner(Vector2 a, Vector2 b)
    {
        var x = a.x < 1e-5f || a.x > 1 - 1e-5f ? a.x : b.x;
        var y = a.y < 1e-5f || a.y > 1 - 1e-5f ? a.y : b.y;
        return new Vector2(x, y);
    }

    private static Vector2 Scale(Vector2 n, Vector2 size) => new(n.x * size.x, n.y * size.y);

    private static Vector2 Map(Vector2 n, Rect uv) => new(uv.x + n.x * uv.width, uv.y + n.y * uv.height);
}
