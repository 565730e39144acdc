using Brenmark.Mathematics;
using Brenmark.Platform;
using Brenmark.Scenes;

namespace Korvane.Window.Tests;

/// <summary>
/// The window is drawn and presented only when the frame shows something new: an idle screen costs no
/// drawing, a change is on screen in the frame it was made, and a window shown again after being hidden,
/// or uncovered by another window, is drawn again. What is on screen is read from the X server, not drawn again for the test.
/// </summary>
[Collection("window")]
public sealed class PresentTests(WindowFixture fx)
{
    [Fact]
    public void Only_frames_that_changed_are_presented_and_the_screen_follows_each_change()
    {
        using var desktop = DesktopStandIn.Open();
        Assert.True(desktop is not null, "needs a private Xvfb display (run under xvfb-run, as make test does)");
        var (idle, changed, after, returned, onScreen, back, uncovered) = fx.Run(w =>
        {
            using var engine = fx.NewEngine();
            var demo = DemoCanvas.Build();
            engine.RunFrames(5);
            var board = demo.Board.RectTransform!.WorldRect.center;
            var (x, y) = ((int)(board.x / w.PixelScale), (int)((w.Height - board.y) / w.PixelScale));
            var start = fx.Backend.PresentedFrames;
            engine.RunFrames(30);
            var idle = fx.Backend.PresentedFrames - start;

            demo.Board.Color = Color.FromBytes(30, 90, 200);
            engine.RunFrames(1);
            var changed = fx.Backend.PresentedFrames - start;
            var onScreen = desktop.PixelAt(w.NativeId, x, y);
            engine.RunFrames(30);
            var after = fx.Backend.PresentedFrames - start;

            // hidden and shown again with nothing changed: the window's contents are drawn anew
            desktop.Unmap(w.NativeId);
            engine.RunUntil(() => engine.ApplicationState.IsPaused, 500);
            engine.RunFrames(5);
            desktop.Restore(w.NativeId);
            engine.RunUntil(() => !engine.ApplicationState.IsPaused, 500);
            engine.RunFrames(5);
            var returned = fx.Backend.PresentedFrames - start - after;
            var back = desktop.PixelAt(w.NativeId, x, y);

            // covered by another window and uncovered: the desktop asks for the contents again
            var origin = Raylib_cs.Raylib.GetWindowPosition();
            var cover = desktop.Cover((int)origin.X + x - 50, (int)origin.Y + y - 50, 100, 100);
            engine.RunFrames(5);
            desktop.Uncover(cover);
            var presented = fx.Backend.PresentedFrames;
            engine.RunUntil(() => fx.Backend.PresentedFrames > presented, 500);
            engine.RunFrames(2);
            var uncovered = desktop.PixelAt(w.NativeId, x, y);

            // something moving every frame is presented every frame
            var moving = fx.Backend.PresentedFrames;
            for (var i = 0; i < 10; i++)
            {
                demo.Bar.Color = Color.FromBytes(40, (byte)(100 + i * 10), 80);
                engine.RunFrame();
            }
            Assert.Equal(10, fx.Backend.PresentedFrames - moving);
            return (idle, changed, after, returned, onScreen, back, uncovered);
        });
        Assert.Equal(0, idle);
        Assert.Equal(1, changed);
        Assert.Equal(1, after);
        Assert.Equal(1, returned);
        Assert.True(Pixels.Near((onScreen.R, onScreen.G, onScreen.B, 255), 30, 90, 200), $"the screen shows {onScreen} after the change");
        Assert.True(Pixels.Near((back.R, back.G, back.B, 255), 30, 90, 200), $"the screen shows {back} after the window came back");
        Assert.True(Pixels.Near((uncovered.R, uncovered.G, uncovered.B, 255), 30, 90, 200), $"the screen shows {uncovered} where a window covered it");
    }
}
