/*
 * Tests the quads that ImageGeometry builds for sliced and partly filled images, without a canvas
 * or a frame. The methods append to a list the caller owns, so a list must be cleared before it is
 * used again. Corners are in the image's own units from its bottom-left, with P0 and P2 as
 * opposite corners of a rectangular quad.
 */
using Brenmark.Assets;
using Brenmark.Mathematics;
using Brenmark.UI;

namespace Brenmark.Tests.UI;

public class ImageGeometryTests
{
    private static readonly Rect FullUv = new(0, 0, 1, 1);

    [Fact]
    public void Sliced_keeps_corners_and_shrinks_borders_in_a_small_rect()
    {
        var quads = new List<GeometryQuad>();
        ImageGeometry.Sliced(new Vector2(100, 50), FullUv, new Vector2(40, 40), new SpriteBorder(10, 10, 10, 10), quads);
        Assert.Equal(9, quads.Count);
        Assert.Equal(new Vector2(10, 10), quads[0].P2);            // bottom-left corner: 10x10 units
        Assert.Equal(new Vector2(0.25f, 0.25f), quads[0].Uv2);     // and a quarter of the sprite
        Assert.Equal(new Vector2(90, 40), quads[4].P2);            // centre stretches

        // The two 10-unit borders need 20 units but the width is 10, so both shrink by half to 5.
        // The middle column then has no width and its three quads are left out, giving 9 - 3 = 6,
        // while the 40-unit height still fits three rows.
        quads.Clear();
        ImageGeometry.Sliced(new Vector2(10, 40), FullUv, new Vector2(40, 40), new SpriteBorder(10, 10, 10, 10), quads);
        Assert.Equal(6, quads.Count);                              // no room left for the middle column
        Assert.Equal(5f, quads[0].P2.x, 4);
    }

    /// <summary>
    /// A quarter of the 100 by 50 image is 25 wide or 12.5 high. Origin 1 measures from the far
    /// edge, so the horizontal fill starts at 75 with u = 0.75 and the vertical one starts at 37.5.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0f, 0f, 25f, 50f, 0f)]
    [InlineData(FillMethod.Horizontal, 1, 75f, 0f, 100f, 50f, 0.75f)]
    [InlineData(FillMethod.Vertical, 1, 0f, 37.5f, 100f, 50f, 0f)]
    public void Linear_fill_covers_the_fraction_from_its_origin(FillMethod method, int origin, float x0, float y0, float x1, float y1, float u0)
    {
        var quads = new List<GeometryQuad>();
        ImageGeometry.Filled(new Vector2(100, 50), FullUv, method, origin, true, 0.25f, quads);
        var q = Assert.Single(quads);
        Assert.Equal(new Vector2(x0, y0), q.P0);
        Assert.Equal(new Vector2(x1, y1), q.P2);
        Assert.Equal(u0, q.Uv0.x, 4);
    }

    /// <summary>
    /// The count is the amount times eight, rounded up: 0.3 gives 2.4 and so 3 triangles, the last
    /// one partial.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.25f, 2)]
    [InlineData(0.3f, 3)]
    [InlineData(1f, 8)]
    public void Radial_fill_uses_one_triangle_per_eighth_and_covers_the_right_area(float amount, int count)
    {
        var quads = new List<GeometryQuad>();
        ImageGeometry.Filled(new Vector2(100, 100), FullUv, FillMethod.Radial360, 2, true, amount, quads);
        Assert.Equal(count, quads.Count);
        var area = quads.Sum(q => Triangle(q.P0, q.P1, q.P3) );
        // In a square, swept area matches the fraction of the turn at whole eighths but not in
        // between, so 0.3 is left out of the area check.
        if (amount is 0.25f or 1f) Assert.Equal(10000 * amount, area, 1);
        if (amount > 0) Assert.True(Vector2.Distance(new Vector2(50, 100), quads[0].P1) < 1e-3f); // starts at the top, going clockwise
        if (amount > 0) Assert.True(quads[0].P3.x > 50);
    }

    /// <summary>
    /// Half the absolute cross product of two edges, so the winding does not matter: (50, 50), (50,
    /// 100), (100, 100) gives 2500 / 2 = 1250.
    /// </summary>
    private static float Triangle(Vector2 a, Vector2 b, Vector2 c) => MathF.Abs((b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y)) / 2;
}
