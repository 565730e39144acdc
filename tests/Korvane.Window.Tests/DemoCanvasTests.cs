/*
 * Renders DemoCanvas in the real window and checks the result through pixels, clicks, a screenshot
 * file and a resize. Each test hands its engine work to fx.Run, which returns plain values such as
 * images and rectangles, so most assertions run after the engine is gone. Rectangles come from the
 * laid-out scene, so pixel positions follow the window size and are not fixed numbers.
 */
using Brenmark.Assets;
using Brenmark.Mathematics;
using Brenmark.Platform;
using Brenmark.Scenes;
using Korvane.App;
using Korvane.App.Startup;

namespace Korvane.Window.Tests;

[Collection("window")]
public sealed class DemoCanvasTests(WindowFixture fx)
{
    private static Vector2 Centre(Rect r) => r.center;

    [Fact]
    public void The_demo_canvas_shows_its_image_chinese_label_and_quarter_bar()
    {
        var (shot, board, title, track) = fx.Run(_ =>
        {
            using var engine = fx.NewEngine();
            var demo = DemoCanvas.Build();
            engine.RunFrames(2);
            return (fx.Backend.ReadScreen()!, demo.Board.RectTransform!.WorldRect, demo.Title.RectTransform!.WorldRect,
                ((RectTransform)demo.Bar.Transform.Parent!).WorldRect);
        });
        var (br, bg, bb, _) = DemoCanvas.BoardColor.ToBytes();
        Assert.True(Pixels.Near(Pixels.At(shot, (int)Centre(board).x, (int)Centre(board).y), br, bg, bb), "board colour");
        // Only the presence of enough dark pixels is checked, not the glyph shapes, so the test
        // does not depend on exact font rendering.
        Assert.True(Pixels.CountDark(shot, title) > 200, "dark text pixels inside the Chinese label");
        var (gr, gg, gb, _) = DemoCanvas.BarColor.ToBytes();
        var y = (int)Centre(track).y;
        // The samples at 20% and 30% lie on either side of the 25% fill: 160 and 240 design units
        // along a bar that ends at 200.
        Assert.True(Pixels.Near(Pixels.At(shot, (int)(track.xMin + track.width * 0.20f), y), gr, gg, gb), "bar up to a quarter");
        Assert.False(Pixels.Near(Pixels.At(shot, (int)(track.xMin + track.width * 0.30f), y), gr, gg, gb), "track beyond a quarter");
    }

    [Fact]
    public void A_click_injected_through_the_backend_reaches_the_button()
    {
        var (clicks, label) = fx.Run(_ =>
        {
            using var engine = fx.NewEngine();
            var demo = DemoCanvas.Build();
            engine.RunFrames(1);
            // Needs the frame before it, as the button's rectangle is valid only once the canvas
            // has been laid out.
            var at = demo.Button.RectTransform!.WorldRect.center;
            // Moving, pressing and releasing each get their own frame, so the button sees the
            // pointer arrive before it goes down and up.
            fx.Backend.InjectInput(i => i.MovePointer(at));
            engine.RunFrames(1);
            fx.Backend.InjectInput(i => i.PressMouseButton(0));
            engine.RunFrames(1);
            fx.Backend.InjectInput(i => i.ReleaseMouseButton(0));
            engine.RunFrames(2);
            return (demo.Clicks, demo.ButtonLabel.Content);
        });
        Assert.Equal(1, clicks);
        Assert.Equal("点击 1", label);
    }

    [Fact]
    public void A_screenshot_file_holds_the_drawn_pixels()
    {
        var path = Path.Combine(Path.GetTempPath(), $"korvane-shot-{Guid.NewGuid():N}.png");
        try
        {
            var (direct, board) = fx.Run(_ =>
            {
                using var engine = fx.NewEngine();
                var demo = DemoCanvas.Build();
                engine.RunFrames(2);
                Assert.True(ScreenshotOnQuit.Write(engine, path));
                // No frame runs between writing the file and this read, so both hold the same
                // picture and can be compared byte for byte.
                return (fx.Backend.ReadScreen()!, demo.Board.RectTransform!.WorldRect);
            });
            var file = Texture2D.FromImageBytes(File.ReadAllBytes(path))!;
            Assert.Equal((direct.Width, direct.Height), (file.Width, file.Height));
            Assert.Equal(direct.Pixels, file.Pixels);
            var (r, g, b, _) = DemoCanvas.BoardColor.ToBytes();
            // Equal images could both be blank; finding the board's colour at its centre rules
            // that out.
            Assert.True(Pixels.Near(Pixels.At(file, (int)board.center.x, (int)board.center.y), r, g, b));
        }
        finally
        {
            // File.Delete does not throw when the file is missing, so a failed write still reports
            // its own error.
            File.Delete(path);
        }
    }

    [Fact]
    public void Resizing_the_window_resizes_the_screen_and_the_canvas_follows()
    {
        var (before, after, screen) = fx.Run(w =>
        {
            using var engine = fx.NewEngine();
            var demo = DemoCanvas.Build();
            engine.RunFrames(1);
            var before = demo.Board.RectTransform!.WorldRect;
            try
            {
                fx.Backend.Resize(WindowFixture.Width * 2, WindowFixture.Height * 2);
                // The new size may take some frames to arrive, so the engine runs until Screen
                // reports it. One more frame lets the canvas lay itself out for that size.
                engine.RunUntil(() => Screen.Width == WindowFixture.Width * 2, 60);
                engine.RunFrames(1);
                return (before, demo.Board.RectTransform!.WorldRect, (Screen.Width, Screen.Height));
            }
            finally
            {
                // The window is shared with the other tests, so its size is restored even after a
                // failure, and the wait makes sure the change has arrived.
                fx.Backend.Resize(WindowFixture.Width, WindowFixture.Height);
                engine.RunUntil(() => Screen.Width == WindowFixture.Width, 60);
            }
        });
        Assert.Equal((WindowFixture.Width * 2, WindowFixture.Height * 2), screen);
        // Both sides of the window double, so the canvas scale and the board's width double too;
        // one pixel is allowed for rounding.
        Assert.Equal(before.width * 2, after.width, 1f);
    }
}
