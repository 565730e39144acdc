/*
 * Checks text and mask rendering by reading back real pixels. Each test builds a DrawList inside
 * fx.Run, because the window's GL context belongs to the fixture's thread, and WindowFixture.Frame
 * draws it and returns the screen as a texture. The assertions then run on the test's own thread,
 * using only that texture and values returned from the body. Tests that count dark pixels first
 * cover the 640x360 window in white, so that only black text is counted.
 */
using Brenmark.Mathematics;
using Brenmark.Rendering;

namespace Korvane.Window.Tests;

/// <summary>
/// Membership of this collection is what makes xunit pass in the shared WindowFixture; a second
/// window in the same process is not possible.
/// </summary>
[Collection("window")]
public sealed class TextAndMaskTests(WindowFixture fx)
{
    [Fact]
    public void A_line_mixing_chinese_and_latin_draws_every_glyph()
    {
        const string line = "围棋Go对局";
        var shot = fx.Run(w =>
        {
            var list = new DrawList();
            list.AddQuad(DrawQuad.Axis(new Rect(0, 0, 640, 360), Color.white));
            var x = 20f;
            var boxes = new List<Rect>();
            foreach (var r in line.EnumerateRunes())
            {
                // each glyph in its own run so each can be checked in its own box
                var adv = w.Measurer.Advance(null, r.Value, 40, false, false);
                list.AddText(new DrawText { Lines = [new DrawTextLine(r.ToString(), new Vector2(x, 100))], Size = 40, Color = Color.black });
                boxes.Add(new Rect(x, 90, adv, 50));
                // Steps by the bare advance, without kerning, so the boxes sit side by side and a
                // glyph's ink is counted in its own box.
                x += adv;
            }
            var shot = WindowFixture.Frame(w, list);
            return (shot, boxes);
        });
        foreach (var box in shot.boxes) Assert.True(Pixels.CountDark(shot.shot, box) > 20, $"glyph in {box}");
    }

    [Fact]
    public void Measured_width_matches_the_ink_of_the_drawn_line()
    {
        const string line = "棋盘 Board 19×19";
        var (shot, width) = fx.Run(w =>
        {
            var list = new DrawList();
            list.AddQuad(DrawQuad.Axis(new Rect(0, 0, 640, 360), Color.white));
            list.AddText(new DrawText { Lines = [new DrawTextLine(line, new Vector2(100, 200))], Size = 32, Color = Color.black });
            var width = 0f;
            // -1 means no rune came before, so the 14 runes here add 14 advances but only 13
            // kernings.
            var prev = -1;
            foreach (var r in line.EnumerateRunes())
            {
                if (prev >= 0) width += w.Measurer.Kerning(null, prev, r.Value, 32);
                width += w.Measurer.Advance(null, r.Value, 32, false, false);
                prev = r.Value;
            }
            return (WindowFixture.Frame(w, list), width);
        });
        var inkRight = 0;
        // The last dark column wins. If nothing is drawn, inkRight stays 0 and the range check
        // below fails.
        for (var x = 0; x < shot.Width; x++)
            if (Pixels.CountDark(shot, new Rect(x, 180, 1, 50), 128) > 0) inkRight = x;
        // The range is lopsided because an advance normally includes blank space after the ink: a
        // width of 250 allows 342 to 352.
        Assert.InRange(inkRight, 100 + width - 8, 100 + width + 2);
        Assert.Equal(0, Pixels.CountDark(shot, new Rect(0, 180, 99, 50), 128));
    }

    [Fact]
    public void A_shaped_mask_cuts_what_is_drawn_inside_it_and_masks_nest()
    {
        var shot = fx.Run(w =>
        {
            var list = new DrawList();
            list.AddQuad(DrawQuad.Axis(new Rect(0, 0, 640, 360), Color.white));
            // a diamond-shaped mask: a square turned 45 degrees around (200, 180)
            var diamond = new DrawQuad
            {
                P0 = new(200, 80), P1 = new(100, 180), P2 = new(200, 280), P3 = new(300, 180),
                Color = Color.white,
            };
            list.PushMask(diamond);
            // Larger than the diamond on all sides, so any slanted edge in the red comes from the
            // mask.
            list.AddQuad(DrawQuad.Axis(new Rect(90, 70, 220, 220), Color.red));
            // nested: only the overlap of the diamond and this rectangle keeps blue; the mask's own
            // colour is see-through (a hidden mask graphic) and still masks fully
            list.PushMask(DrawQuad.Axis(new Rect(200, 80, 200, 200), Color.clear));
            list.AddQuad(DrawQuad.Axis(new Rect(0, 0, 640, 360), Color.blue));
            list.PopMask();
            list.PopMask();
            // Lies outside both masks, so it shows only if both pops took effect.
            list.AddQuad(DrawQuad.Axis(new Rect(500, 20, 20, 20), Color.green));
            return WindowFixture.Frame(w, list);
        });
        // A point is in the diamond when |x-200| + |y-180| is at most 100: (150, 180) gives 50,
        // (110, 90) gives 180.
        var cases = new (int X, int Y, byte R, byte G, byte B, string What)[]
        {
            (150, 180, 255, 0, 0, "inside the diamond, left of the inner mask"),
            (250, 180, 0, 0, 255, "inside both masks"),
            (110, 90, 255, 255, 255, "inside the square, outside the diamond"),
            (350, 180, 255, 255, 255, "inside the inner mask only"),
            (510, 30, 0, 255, 0, "after the masks, drawing goes on"),
        };
        foreach (var c in cases) Assert.True(Pixels.Near(Pixels.At(shot, c.X, c.Y), c.R, c.G, c.B), c.What + ": " + Pixels.At(shot, c.X, c.Y));
    }

    [Fact]
    public void A_rotated_quad_crossing_a_clip_is_scissored()
    {
        var shot = fx.Run(w =>
        {
            var list = new DrawList();
            var q = new DrawQuad
            {
                P0 = new(320, 80), P1 = new(220, 180), P2 = new(320, 280), P3 = new(420, 180),
                Color = Color.red, Clip = new Rect(0, 0, 320, 360),
            };
            list.AddQuad(q);
            return WindowFixture.Frame(w, list);
        });
        // Both points are 20 pixels from the clip edge at x = 320 and inside the unclipped
        // diamond, so only the clip can make them differ.
        Assert.True(Pixels.Near(Pixels.At(shot, 300, 180), 255, 0, 0));
        Assert.False(Pixels.Near(Pixels.At(shot, 340, 180), 255, 0, 0));
    }
}
