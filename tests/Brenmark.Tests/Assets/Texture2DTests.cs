/*
 * Covers Texture2D: encoding to and decoding from PNG and JPEG, single-pixel access, region copies
 * and resizing. Most tests start from Sample, a 3x2 texture whose pixels all differ, so a swapped
 * row, column or channel shows up in a comparison. Rows count from the bottom in the texture but
 * from the top in an image file, so the PNG test checks the raw decoded bytes as well as the round
 * trip. Failed operations are expected to return false or null and leave the texture as it was,
 * with its Version unchanged.
 */
using Brenmark.Assets;
using Brenmark.Mathematics;
using StbImageSharp;

namespace Brenmark.Tests.Assets;

public class Texture2DTests
{
    // 3x2, every pixel different, alpha varying; (0,0) is bottom-left.
    private static Texture2D Sample(TextureFormat format = TextureFormat.RGBA32)
    {
        var t = new Texture2D(3, 2, format);
        // The factors keep each channel within a byte: the largest values are 160 for red, 200 for
        // green, 13 for blue and 201 for alpha, so the casts do not wrap.
        for (var y = 0; y < 2; y++)
            for (var x = 0; x < 3; x++)
                t.SetPixel32(x, y, new Color32((byte)(x * 80), (byte)(y * 200), (byte)(10 + x + y), (byte)(100 + x * 50 + y)));
        return t;
    }

    [Fact]
    public void Png_round_trip_keeps_pixels_alpha_and_orientation()
    {
        var source = Sample();
        var png = source.EncodeToPNG();

        // The file's first row is the texture's top row.
        var decoded = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        // Row 1 is the top row of a two-row texture, so this pixel must supply the first four
        // bytes of the decoded file. A round trip alone would not notice if encoder and decoder
        // both forgot to flip the rows.
        var top = source.GetPixel32(0, 1);
        Assert.Equal(new byte[] { top.r, top.g, top.b, top.a }, decoded.Data[..4]);

        // Starts at a different size so that the assertions prove LoadImage takes the dimensions
        // from the file.
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal((3, 2, TextureFormat.RGBA32), (back.Width, back.Height, back.Format));
        Assert.Equal(source.GetPixels32(), back.GetPixels32());
    }

    [Theory]
    [InlineData(TextureFormat.RGB24, 2)]
    [InlineData(TextureFormat.RGBA32, 6)]
    public void Png_colour_type_follows_the_texture_format(TextureFormat format, byte pngColourType)
    {
        var png = Sample(format).EncodeToPNG();
        // Offset 25 follows the 8-byte signature, the chunk's length and type (8), width and
        // height (8) and the bit depth (1). Colour type 2 is RGB and 6 is RGB with alpha.
        Assert.Equal(pngColourType, png[25]); // IHDR colour type

        var back = Texture2D.FromImageBytes(png)!;
        Assert.Equal(format, back.Format);
        Assert.All(back.GetPixels32(), c => Assert.True(format == TextureFormat.RGBA32 || c.a == 255));
    }

    [Fact]
    public void Jpeg_encodes_without_alpha_and_decodes_close_to_the_source()
    {
        var source = new Texture2D(16, 16);
        // The alpha of 10 is there to be lost: JPEG stores none, so the decoded texture must be
        // RGB24 and read back as 255.
        source.SetPixels32(Enumerable.Repeat(new Color32(200, 40, 90, 10), 256).ToArray());
        var jpg = source.EncodeToJPG(90);
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpg[..2]);

        var back = Texture2D.FromImageBytes(jpg)!;
        Assert.Equal(TextureFormat.RGB24, back.Format);
        var c = back.GetPixel32(8, 8);
        // JPEG is lossy, so each channel may differ from its source value by up to 10.
        Assert.InRange(c.r, 190, 210);
        Assert.InRange(c.g, 30, 50);
        Assert.InRange(c.b, 80, 100);
        Assert.Equal(255, c.a);
    }

    public static TheoryData<byte[]?> BadImages()
    {
        var png = Sample().EncodeToPNG();
        // A header that announces an enormous picture must be refused before anything is allocated.
        var huge = (byte[])png.Clone();
        // Offset 16 is where the big-endian width starts, so the width of 3 becomes 0x7F000003,
        // over two billion pixels.
        huge[16] = 0x7F; // width high byte
        return new TheoryData<byte[]?> { null, Array.Empty<byte>(), "hello, not an image"u8.ToArray(), png[..40], huge };
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public void LoadImage_of_bad_bytes_returns_false_and_leaves_the_texture_alone(byte[]? bytes)
    {
        var t = Sample();
        // Version is compared too, so a failed load must not even mark the texture as changed.
        var before = (t.Width, t.Height, t.Format, t.Version);
        var pixels = t.GetPixels32();

        Assert.False(t.LoadImage(bytes));
        Assert.Null(Texture2D.FromImageBytes(bytes));
        Assert.Equal(before, (t.Width, t.Height, t.Format, t.Version));
        Assert.Equal(pixels, t.GetPixels32());
    }

    [Fact]
    public void Pixel_access_clamps_reads_ignores_outside_writes_and_keeps_rgb24_opaque()
    {
        var t = new Texture2D(2, 2, TextureFormat.RGB24);
        // The colour asks for alpha 0, yet an RGB24 texture has to read back 255.
        t.SetPixel(1, 1, new Color(1, 0, 0, 0));
        t.SetPixel(5, 0, Color.green); // outside: ignored
        t.SetPixel(-1, 0, Color.green);

        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel32(1, 1));
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel32(9, 9)); // clamped to the corner
        Assert.Equal(new Color32(0, 0, 0, 255), t.GetPixel32(0, 0));
        // SetPixels32 needs exactly as many entries as there are pixels; a 2x2 texture takes 4, so
        // 3 throws.
        Assert.Throws<ArgumentException>(() => t.SetPixels32(new Color32[3]));
    }

    [Fact]
    public void ReadPixels_copies_a_region_clipped_to_both_textures()
    {
        var source = Sample();
        var target = new Texture2D(2, 2);

        // Region (1,0)-(3,2) placed at (1,-1): only source row 1, columns 1..1 land, at target (1,0).
        target.ReadPixels(source, new Rect(1, 0, 2, 2), 1, -1);

        // A source pixel (x, y) lands at (x, y - 1): row 0 falls below the target, and column 2
        // falls past its right edge, which leaves source (1, 1) alone.
        Assert.Equal(source.GetPixel32(1, 1), target.GetPixel32(1, 0));
        Assert.Equal(default, target.GetPixel32(0, 0));
        Assert.Equal(default, target.GetPixel32(0, 1));
        Assert.Equal(default, target.GetPixel32(1, 1));
    }

    [Fact]
    public void ReadPixels_from_itself_with_overlap_reads_the_original_pixels()
    {
        var t = Sample();
        // A second sample holds the expected values, since the copy changes t itself.
        var original = Sample();
        t.ReadPixels(t, new Rect(0, 0, 3, 1), 0, 1); // bottom row copied up over the top row
        Assert.Equal(original.GetPixel32(2, 0), t.GetPixel32(2, 1));
        Assert.Equal(original.GetPixel32(0, 0), t.GetPixel32(0, 0));
    }

    [Fact]
    public void Resize_reallocates_cleared_and_refuses_bad_sizes()
    {
        var t = Sample();
        // A refused size returns false rather than throwing and leaves the old dimensions in
        // place.
        Assert.False(t.Resize(0, 4));
        Assert.Equal((3, 2), (t.Width, t.Height));

        var version = t.Version;
        Assert.True(t.Resize(4, 5, TextureFormat.RGB24));
        Assert.Equal((4, 5, TextureFormat.RGB24), (t.Width, t.Height, t.Format));
        Assert.True(t.Version > version);
        // Cleared RGB24 pixels read as opaque black, because that format always reports alpha 255.
        Assert.All(t.GetPixels32(), c => Assert.Equal(new Color32(0, 0, 0, 255), c));
    }
}
