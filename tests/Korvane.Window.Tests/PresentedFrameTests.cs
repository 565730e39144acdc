/*
 * Checks when PresentedFrame.Shows takes a new draw list for the one last given to Keep. Frame
 * builds a fresh list on each call, so a true answer has to come from comparing contents, not
 * references. The first test holds one kept frame against lists that differ from it; the second
 * keeps a clock-like list, then disturbs its texture, its shared lines or the kept state itself.
 * Neither test uses the window fixture: lists are only built and compared.
 */
using Brenmark.Assets;
using Brenmark.Mathematics;
using Brenmark.Raylib.Rendering;
using Brenmark.Rendering;

namespace Korvane.Window.Tests;

/// <summary>What counts as the frame the window shows already (then neither drawn nor presented again).</summary>
public sealed class PresentedFrameTests
{
    private static readonly Texture2D Picture = new(4, 4);
    private static readonly Texture2D Other = new(4, 4);

    /// <summary>
    /// The quad goes in before the text, and callers rely on that order when they take the text
    /// back as Items[1].
    /// </summary>
    private static DrawList Frame(Action<DrawList>? change = null, List<DrawTextLine>? lines = null)
    {
        var list = new DrawList();
        list.AddQuad(DrawQuad.Axis(new Rect(0, 0, 100, 50), new Color(1, 0, 0), Picture));
        list.AddText(new DrawText { Lines = lines ?? [new DrawTextLine("黑方停一手", new Vector2(10, 20))], Size = 16, Color = new Color(0, 0, 0) });
        change?.Invoke(list);
        return list;
    }

    [Fact]
    public void A_list_alike_at_the_same_size_is_shown_already_and_every_difference_is_not()
    {
        var shown = new PresentedFrame();
        Assert.False(shown.Shows(Frame(), 640, 360)); // nothing presented yet
        shown.Keep(Frame(), 640, 360);
        Assert.True(shown.Shows(Frame(), 640, 360)); // new objects, same drawing

        (string What, DrawList List, int W)[] different =
        [
            ("another size", Frame(), 641),
            ("an item more", Frame(l => l.PopMask()), 640),
            ("a text changed", Frame(lines: [new DrawTextLine("白方停一手", new Vector2(10, 20))]), 640),
            ("a text moved", Frame(lines: [new DrawTextLine("黑方停一手", new Vector2(11, 20))]), 640),
            ("another texture", Frame(l => { l.Clear(); l.AddQuad(DrawQuad.Axis(new Rect(0, 0, 100, 50), new Color(1, 0, 0), Other)); l.AddText(Frame().Items[1].Text!); }), 640),
            ("another colour", Frame(l => { l.Clear(); l.AddQuad(DrawQuad.Axis(new Rect(0, 0, 100, 50), new Color(1, 0, 0.5f), Picture)); l.AddText(Frame().Items[1].Text!); }), 640),
        ];
        foreach (var (what, list, w) in different) Assert.False(shown.Shows(list, w, 360), what);
        Assert.True(shown.Shows(Frame(), 640, 360)); // asking changes nothing

        // a render texture's contents are drawn anew each frame: such a frame is never the same
        var target = new RenderTexture(8, 8);
        DrawList WithTarget() => Frame(l => l.AddQuad(DrawQuad.Axis(new Rect(0, 0, 8, 8), new Color(1, 1, 1), target)));
        // Both lists name the same target at the same size, so nothing but the render texture
        // itself can make the answer false.
        shown.Keep(WithTarget(), 640, 360);
        Assert.False(shown.Shows(WithTarget(), 640, 360));
    }

    [Fact]
    public void New_pixels_in_the_same_texture_a_run_changed_in_place_or_a_forgotten_frame_are_drawn_again()
    {
        var texture = new Texture2D(4, 4);
        // Clock() puts this one list into each text it builds, so a change to lines[0] also
        // reaches the list already kept. Shows can notice it only if Keep noted the lines
        // themselves.
        var lines = new List<DrawTextLine> { new("3:00", new Vector2(0, 0)) };
        DrawList Clock()
        {
            var l = new DrawList();
            l.AddQuad(DrawQuad.Axis(new Rect(0, 0, 4, 4), new Color(1, 1, 1), texture));
            l.AddText(new DrawText { Lines = lines, Size = 12 });
            return l;
        }
        var shown = new PresentedFrame();
        shown.Keep(Clock(), 10, 10);
        // No byte is altered: Apply alone has to make the frame count as new.
        texture.Apply();
        Assert.False(shown.Shows(Clock(), 10, 10), "pixels applied to the texture");
        // Keeps the frame again so that the next check starts from a match; otherwise the
        // difference above would already make it pass.
        shown.Keep(Clock(), 10, 10);
        lines[0] = new DrawTextLine("2:59", new Vector2(0, 0));
        Assert.False(shown.Shows(Clock(), 10, 10), "the run's lines changed in place");
        shown.Keep(Clock(), 10, 10);
        // Confirms a match right before Invalidate, so the false after it is due to that call.
        Assert.True(shown.Shows(Clock(), 10, 10));
        shown.Invalidate();
        Assert.False(shown.Shows(Clock(), 10, 10), "invalidated");
    }
}
