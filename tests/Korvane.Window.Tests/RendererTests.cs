/*
 * Draws small lists through the window's renderer and checks the screenshots at chosen points:
 * placement, clipping, texture upload and release, picture orientation, and lists with unusable
 * values or destroyed assets. Each test works inside fx.Run, where WindowFixture.Frame turns a
 * list into a screenshot, and asserts on what comes back. Solid supplies one-colour textures, so
 * it does not matter which part of the picture a sample hits.
 */
using Brenmark.Assets;
using Brenmark.Mathematics;
using Brenmark.Rendering;
using Brenmark.Scenes;

namespace Korvane.Window.Tests;

[Collection("window")]
public sealed class RendererTests(WindowFixture fx)
{
    /// <summary>
    /// Writes the pixels as four bytes each, red first, then calls Apply, since changed bytes reach
    /// the GPU copy only after that.
    /// </summary>
    private static Texture2D Solid(byte r, byte g, byte b, byte a = 255, int w = 4, int h = 4)
    {
        var t = new Texture2D(w, h);
        for (var i = 0; i < t.Pixels.Length; i += 4) (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]) = (r, g, b, a);
        t.Apply();
        return t;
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
            return WindowFixture.Frame(w, list);
        });
        Assert.True(Pixels.Near(Pixels.At(shot, 10, 5), 255, 0, 0), "red at the bottom-left");
        Assert.True(Pixels.Near(Pixels.At(shot, 225, 225), 0, 0, 255), "blue box");
        // The clip ends at x = 350: 320 is inside it, while 380 lies in the quad but beyond the
        // clip.
        Assert.True(Pixels.Near(Pixels.At(shot, 320, 50), 0, 255, 0), "green inside clip");
        Assert.False(Pixels.Near(Pixels.At(shot, 380, 50), 0, 255, 0), "green cut outside clip");
    }

    [Fact]
    public void A_texture_is_uploaded_again_when_applied_and_freed_when_destroyed()
    {
        var (first, second, before, after) = fx.Run(w =>
        {
            var tex = Solid(255, 0, 0);
            var list = new DrawList();
            list.AddQuad(DrawQuad.Axis(new Rect(10, 10, 40, 40), Color.white, tex));
            var first = WindowFixture.Frame(w, list);
            // The bytes change in place and the same list is drawn again, so a blue second frame
            // shows that Apply led to a new upload.
            for (var i = 0; i < tex.Pixels.Length; i += 4) (tex.Pixels[i], tex.Pixels[i + 1], tex.Pixels[i + 2]) = (0, 0, 255);
            tex.Apply();
            var second = WindowFixture.Frame(w, list);
            var before = w.Renderer.Textures.Holds(tex);
            Brenmark.Scenes.EngineObject.DestroyImmediate(tex);
            // An empty list will do, because release comes with the end of a frame and not with
            // drawing the texture. Holds has to be asked after it.
            WindowFixture.Frame(w, new DrawList());
            return (first, second, before, w.Renderer.Textures.Holds(tex));
        });
        Assert.True(Pixels.Near(Pixels.At(first, 30, 30), 255, 0, 0));
        Assert.True(Pixels.Near(Pixels.At(second, 30, 30), 0, 0, 255));
        Assert.True(before);
        Assert.False(after, "a destroyed texture's GPU copy is freed at the end of the next frame");
    }

    [Fact]
    public void Uvs_follow_the_texture_rows_bottom_up_and_a_clip_cuts_them_with_the_quad()
    {
        var shot = fx.Run(w =>
        {
            // bottom half red, top half green
            var tex = new Texture2D(2, 2);
            // Two rows of two pixels, four bytes each. The red row comes first and is the bottom
            // one.
            byte[] px = [255, 0, 0, 255, 255, 0, 0, 255, 0, 255, 0, 255, 0, 255, 0, 255];
            px.CopyTo(tex.Pixels, 0);
            tex.Apply();
            var list = new DrawList();
            list.AddQuad(DrawQuad.Axis(new Rect(100, 100, 100, 100), Color.white, tex));
            // the same picture clipped to its top half: only green may remain
            list.AddQuad(DrawQuad.Axis(new Rect(300, 100, 100, 100), Color.white, tex, null, new Rect(300, 150, 100, 100)));
            return WindowFixture.Frame(w, list);
        });
        // The samples stay near the outer edges and allow a difference of 40, as a 2 by 2 picture
        // stretched over 100 pixels may blend its rows where they meet.
        Assert.True(Pixels.Near(Pixels.At(shot, 150, 110), 255, 0, 0, 40), "bottom row at the bottom");
        Assert.True(Pixels.Near(Pixels.At(shot, 150, 190), 0, 255, 0, 40), "top row at the top");
        // The clip leaves y from 150 to 200 of a quad that spans 100 to 200, so 190 is in the part
        // kept and 120 is below it.
        Assert.True(Pixels.Near(Pixels.At(shot, 350, 190), 0, 255, 0, 40));
        Assert.False(Pixels.Near(Pixels.At(shot, 350, 120), 255, 0, 0, 60), "clipped away");
    }

    [Fact]
    public void Odd_draw_lists_draw_what_they_can_and_never_crash()
    {
        var shot = fx.Run(w =>
        {
            // ReadAllBytes throws when the font is not installed at this path, so the test needs
            // it on the machine. The font is destroyed before a text names it.
            var gone = new Font(File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"));
            Brenmark.Scenes.EngineObject.DestroyImmediate(gone);
            var list = new DrawList();
            // These sizes have no pixel check of their own: getting a frame back at all is the
            // test.
            foreach (var size in new[] { float.NaN, float.PositiveInfinity, -5f, 0f, 5000f })
                list.AddText(new DrawText { Lines = [new DrawTextLine("棋 Go", new Vector2(10, 10))], Size = size, Color = Color.black });
            list.AddText(new DrawText { Lines = [new DrawTextLine("", new Vector2(10, 10)), new DrawTextLine("\t\n\u0001", default)], Size = 20 });
            // A character outside the basic plane, then a lone high surrogate, which is not valid
            // UTF-16, then a plain letter, all in the destroyed font.
            list.AddText(new DrawText { Lines = [new DrawTextLine("\U0001F600\uD800x", new Vector2(10, 300))], Size = 20, Font = gone, Color = Color.black });
            var broken = Solid(0, 0, 0);
            Brenmark.Scenes.EngineObject.DestroyImmediate(broken);
            // The destroyed texture and the NaN position come before the green quads, so the
            // checks below also show that drawing goes on after them.
            list.AddQuad(DrawQuad.Axis(new Rect(0, 0, 50, 50), Color.white, broken));
            list.AddQuad(DrawQuad.Axis(new Rect(float.NaN, 0, 50, 50), Color.red));
            list.PopMask(); // a pop without a push
            list.PushMask(DrawQuad.Axis(new Rect(0, 0, 10, 10), Color.white)); // a push never popped
            list.AddQuad(DrawQuad.Axis(new Rect(2, 2, 4, 4), Color.green));
            list.AddQuad(DrawQuad.Axis(new Rect(20, 2, 4, 4), Color.green));
            return WindowFixture.Frame(w, list);
        });
        // The unclosed mask covers 0 to 10 in both directions and holds to the end of the list:
        // the quad at 2 to 6 stays, the one starting at x = 20 is cut.
        Assert.True(Pixels.Near(Pixels.At(shot, 4, 4), 0, 255, 0), "inside the unclosed mask");
        Assert.False(Pixels.Near(Pixels.At(shot, 22, 4), 0, 255, 0), "outside the unclosed mask");
    }
}
