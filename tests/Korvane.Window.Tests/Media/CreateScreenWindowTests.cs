/*
 * Saves part of the drawn screen through CreateScreen and checks the resulting PNG two ways: pixel
 * by pixel against the screen read back, and against the colours that were meant to be drawn.
 * BuildPicture puts the known bands on a canvas first. Engine work and the screen read-back happen
 * inside fx.Run, while the file is examined afterwards.
 */
using Brenmark.Assets;
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Brenmark.UI;
using Korvane.Media.Screens;

namespace Korvane.Window.Tests.Media;

[Collection("window")]
public sealed class CreateScreenWindowTests(WindowFixture fx)
{
    // four colour bands, left to right, stretched over the picture's rectangle
    private static readonly (byte R, byte G, byte B)[] s_bands = [(230, 30, 30), (30, 200, 60), (40, 60, 220), (240, 220, 40)];
    private static readonly Rect s_picture = new(100, 80, 200, 60);

    private static void BuildPicture()
    {
        var node = WindowFixture.CanvasNode("Picture", s_picture);
        var texture = new Texture2D(s_bands.Length * 8, 8);
        for (var x = 0; x < texture.Width; x++)
            for (var y = 0; y < texture.Height; y++)
            {
                // Eight columns per band: x 0 to 7 takes band 0, x 8 to 15 band 1, up to x 31 in
                // band 3.
                var (r, g, b) = s_bands[x / 8];
                texture.SetPixel32(x, y, new Color32(r, g, b, 255));
            }
        texture.Apply();
        node.AddComponent<RawImage>().Texture = texture;
    }

    [Fact]
    public void A_rectangle_100_point_7_pixels_wide_is_saved_as_a_100_pixel_wide_rgb_png_of_what_was_drawn()
    {
        var path = Path.Combine(Path.GetTempPath(), $"korvane-create-screen-{Guid.NewGuid():N}.png");
        try
        {
            var screen = fx.Run(_ =>
            {
                using var engine = fx.NewEngine();
                BuildPicture();
                var shot = new SceneObject("Shot").AddComponent<CreateScreen>();
                engine.RunFrames(2);
                // The fractional width must come out as 100, not 101.
                shot.onCreateScreen(new Rect(s_picture.x, s_picture.y, 100.7f, 40), path);
                engine.RunFrames(1);
                return fx.Backend.ReadScreen()!;
            });

            var png = File.ReadAllBytes(path);
            // Byte 25 follows the 8-byte signature, chunk length and type (8), width and height
            // (8) and bit depth (1).
            Assert.Equal(2, png[25]); // colour type 2: RGB, no alpha
            var file = Texture2D.FromImageBytes(png)!;
            Assert.Equal((100, 40, TextureFormat.RGB24), (file.Width, file.Height, file.Format));
            for (var y = 0; y < file.Height; y++)
                for (var x = 0; x < file.Width; x++)
                {
                    var (r, g, b, _) = Pixels.At(screen, (int)s_picture.x + x, (int)s_picture.y + y);
                    var p = file.GetPixel32(x, y);
                    Assert.True((p.r, p.g, p.b) == (r, g, b), $"pixel {x},{y} differs from the screen");
                }
            // what was drawn: the first band on the left quarter, the second on the next
            var (r0, g0, b0) = s_bands[0];
            var (r1, g1, b1) = s_bands[1];
            // The 200-pixel picture gives each band 50 pixels, so x 20 lies in the first and x 80
            // in the second.
            Assert.True(Pixels.Near(Pixels.At(file, 20, 20), r0, g0, b0), "first band");
            Assert.True(Pixels.Near(Pixels.At(file, 80, 20), r1, g1, b1), "second band");
        }
        finally
        {
            // Deleting a file that was never written does not throw, so an earlier failure stays
            // visible.
            File.Delete(path);
        }
    }
}
