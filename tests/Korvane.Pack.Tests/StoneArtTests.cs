using Korvane.Pack.Art;
using SkiaSharp;

namespace Korvane.Pack.Tests;

/// <summary>The stones and the board wood as the packer draws them from the sample's art.json.</summary>
public sealed class StoneArtTests
{
    private static readonly ArtCatalog Art = ArtCatalog.Load(Path.Combine(ContentFolder(), "art", "art.json"));

    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Korvane.sln"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("content folder not found");
    }

    private static SKBitmap Painted(string name) => SKBitmap.Decode(ArtPainter.Paint(Art.Sprites[name]));

    private static float Light(SKColor c) => (c.Red + c.Green + c.Blue) / 3f;

    /// <summary>Turns of brightness along the picture's middle column inside the stone (bands of a shell, streaks of wood).</summary>
    private static int Turns(SKBitmap b, int from, int to, float least)
    {
        var turns = 0;
        var x = b.Width / 2 + b.Width / 8;
        float? last = null;
        var rising = false;
        var extreme = 0f;
        for (var y = from; y < to; y++)
        {
            var v = Light(b.GetPixel(x, y));
            if (last is null) { last = extreme = v; continue; }
            if (rising ? v < extreme - least : v > extreme + least)
            {
                turns++;
                rising = !rising;
                extreme = v;
            }
            else if (rising ? v > extreme : v < extreme) extreme = v;
            last = v;
        }
        return turns;
    }

    [Theory]
    [InlineData("stone_black_s")]
    [InlineData("stone_black")]
    [InlineData("stone_black_l")]
    [InlineData("stone_white_s")]
    [InlineData("stone_white")]
    [InlineData("stone_white_l")]
    public void A_stone_fills_its_picture_with_a_smooth_rim_and_a_soft_shadow(string name)
    {
        using var b = Painted(name);
        var row = b.Height / 2;
        var opaque = Enumerable.Range(0, b.Width).Where(x => b.GetPixel(x, row).Alpha > 230).ToArray();
        // the stone itself: 94 % of its picture (the board shows the picture a little over the spacing)
        Assert.InRange((opaque.Max() - opaque.Min() + 1) / (float)b.Width, 0.93f, 0.97f);
        // its left rim is blended, not a step from nothing to the stone
        var rim = Enumerable.Range(0, opaque.Min()).Select(x => b.GetPixel(x, row).Alpha).Where(a => a is > 0 and < 230).ToArray();
        Assert.NotEmpty(rim);
        // and the shadow falls below and to the right, softly: some of it shows past the stone there
        // (what lies beyond the stone, in the lower right quarter against the upper left one)
        long lowerRight = 0, upperLeft = 0;
        var half = b.Width / 2f;
        for (var y = 0; y < b.Height; y++)
            for (var x = 0; x < b.Width; x++)
            {
                float dx = x + 0.5f - half, dy = y + 0.5f - half;
                if (MathF.Sqrt(dx * dx + dy * dy) < half * 0.965f + 1) continue;
                if (dx > 0 && dy > 0) lowerRight += b.GetPixel(x, y).Alpha;
                if (dx < 0 && dy < 0) upperLeft += b.GetPixel(x, y).Alpha;
            }
        Assert.True(lowerRight > 2 * upperLeft, $"no shadow to the lower right ({lowerRight} against {upperLeft})");
    }

    [Fact]
    public void White_stones_have_a_shell_s_bands_and_black_ones_are_plain()
    {
        using var white = Painted("stone_white_l");
        using var black = Painted("stone_black_l");
        int from = white.Height / 2, to = white.Height * 7 / 8;
        Assert.True(Turns(white, from, to, 1.5f) >= 4, "no bands on the white stone");
        Assert.True(Turns(black, from, to, 1.5f) <= 1, "bands on the black stone");
    }

    [Fact]
    public void The_board_wood_has_a_grain()
    {
        using var wood = Painted("wood");
        Assert.True(Turns(wood, 0, wood.Height, 2f) >= 20, "the wood is flat");
    }
}
