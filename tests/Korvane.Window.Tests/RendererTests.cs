using Brenmark;
using Brenmark.Rendering;

namespace Korvane.Window.Tests;

[Collection("window")]
public sealed class RendererTests(WindowFixture fx)
{
    private static Texture2D Solid(byte r, byte g, byte b, byte a = 255, int w = 4, int h = 4)
    {
        var t = new Texture2D(w, h);
        for (var i = 0; i < t.Pixels.Length; i += 4) (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]) = (r, g, b, a);
        t.Apply();
        return t;
    }

    private static Texture2D Frame(Brenmark.Raylib.Platform.RaylibWindow w, DrawList list)
    {
        w.PollEvents();
        w.Draw(list);
        var shot = w.ReadScreen()!;
        w.Present();
        return shot;
    }

    [Fact]
    public void Quads_land_where_the_list_puts_them()
    {
        var shot = fx.Run(w =>
        {
            var list = new DrawList();
            list.AddQuad(DrawQuad.Axis(new Rect(0, 0, 100, 50), Color.white, Solid(255, 0, 0)));
            list.AddQuad(DrawQuad.Axis(new Rect(200, 200, 50, 50), new Color(0, 0, 1)));
            // clipped to its left half on the CPU
            list.AddQuad(DrawQuad.Axis(new Rect(300, 0, 100, 100), Color.green, null, null, new Rect(300, 0, 50, 400)));
            return Frame(w, list);
        });
        Pixels.SavePng(shot, Path.Combine(Path.GetTempPath(), "korvane-quads.png"));
        Assert.True(Pixels.Near(Pixels.At(shot, 10, 5), 255, 0, 0), "red at the bottom-left");
        Assert.True(Pixels.Near(Pixels.At(shot, 225, 225), 0, 0, 255), "blue box");
        Assert.True(Pixels.Near(Pixels.At(shot, 320, 50), 0, 255, 0), "green inside clip");
        Assert.False(Pixels.Near(Pixels.At(shot, 380, 50), 0, 255, 0), "green cut outside clip");
    }
}
