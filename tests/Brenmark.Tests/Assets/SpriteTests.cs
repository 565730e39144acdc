/*
 * Checks that a sprite cut from a 64x32 texture reports the values it was given plus the pivot and
 * UV derived from them, and that unusable cuts throw ArgumentException.
 */
using Brenmark.Assets;
using Brenmark.Mathematics;

namespace Brenmark.Tests.Assets;

public class SpriteTests
{
    [Fact]
    public void Sprite_keeps_its_rectangle_pivot_borders_and_reports_uv()
    {
        var texture = new Texture2D(64, 32) { Name = "atlas" };
        var sprite = Sprite.Create(texture, new Rect(16, 8, 32, 16), new Vector2(0.25f, 1), 50, new SpriteBorder(4, 3, 2, 1));

        Assert.Equal("atlas", sprite.Name);
        // The pivot is a fraction of the sprite's own 32x16 rectangle, not of the texture: 0.25 *
        // 32 = 8 and 1 * 16 = 16.
        Assert.Equal(new Vector2(8, 16), sprite.PivotPixels);
        // UV is the rectangle divided by the texture size: 16/64, 8/32, 32/64 and 16/32.
        Assert.Equal(new Rect(0.25f, 0.25f, 0.5f, 0.5f), sprite.UV);
        Assert.Equal(new SpriteBorder(4, 3, 2, 1), sprite.Border);
        Assert.Equal(50, sprite.PixelsPerUnit);
    }

    public static TheoryData<Rect, float, SpriteBorder> BadSprites() => new()
    {
        { new Rect(40, 0, 32, 16), 100, default },            // past the right edge
        { new Rect(0, 0, 0, 16), 100, default },              // empty
        { new Rect(0, 0, 32, 16), 0, default },               // no pixels per unit
        { new Rect(0, 0, 32, 16), 100, new SpriteBorder(20, 0, 20, 0) }, // borders wider than the sprite
        { new Rect(0, 0, 32, 16), 100, new SpriteBorder(-1, 0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(BadSprites))]
    public void Sprite_refuses_rectangles_and_borders_that_do_not_fit(Rect rect, float ppu, SpriteBorder border)
    {
        var texture = new Texture2D(64, 32);
        Assert.Throws<ArgumentException>(() => Sprite.Create(texture, rect, new Vector2(0.5f, 0.5f), ppu, border));
    }
}
