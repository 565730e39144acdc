/*
 * Checks that what is drawn on top is also what the pointer hits. The tests build a small canvas
 * in a UiFixture and run a frame, which lays out and records the draw items in
 * ui.Backend.LastFrame. They then compare those items with the object TopAt finds at a chosen
 * screen point. Sibling order, canvas sorting order and masks are checked on both sides, while the
 * text test reads only the drawn run. Positions passed to ImageAt are image centres, measured from
 * the parent's bottom-left corner.
 */
using Brenmark.Assets;
using Brenmark.EventSystems;
using Brenmark.Mathematics;
using Brenmark.Rendering;
using Brenmark.Scenes;
using Brenmark.UI;

namespace Brenmark.Tests.UI;

public class DrawAndRaycastTests
{
    /// <summary>
    /// Takes the first hit as the topmost one, so the tests rely on Raycast listing hits from front
    /// to back. An empty list gives null, which the tests use to mean that nothing is under the
    /// point.
    /// </summary>
    private static SceneObject? TopAt(UiFixture ui, Vector2 p)
    {
        var hits = new List<RaycastResult>();
        ui.Ui.Raycast(p, hits);
        return hits.Count > 0 ? hits[0].SceneObject : null;
    }

    [Fact]
    public void Hierarchy_order_draws_later_siblings_on_top_and_they_take_the_pointer()
    {
        using var ui = new UiFixture(800, 600);
        // The images span 50 to 150 and 70 to 170 on both axes, so (130, 130) lies in both and
        // (60, 60) only in the back one.
        var back = ui.ImageAt("back", new Vector2(100, 100), new Vector2(100, 100));
        var front = ui.ImageAt("front", new Vector2(120, 120), new Vector2(100, 100));
        front.Color = Color.red;
        ui.Frame();
        var quads = ui.Backend.LastFrame.Where(i => i.Kind == DrawItemKind.Quad).Select(i => i.Quad).ToList();
        Assert.Equal(2, quads.Count);
        Assert.Equal(new Vector2(50, 50), quads[0].P0);
        Assert.Equal(Color.red, quads[1].Color);
        Assert.Equal("front", TopAt(ui, new Vector2(130, 130))?.Name);
        Assert.Equal("back", TopAt(ui, new Vector2(60, 60))?.Name);

        // No frame runs between these changes and the raycasts, so both switches must act on the
        // pointer at once rather than at the next draw.
        front.RaycastTarget = false;
        Assert.Equal("back", TopAt(ui, new Vector2(130, 130))?.Name);
        back.SceneObject.SetActive(false);
        Assert.Null(TopAt(ui, new Vector2(130, 130)));
    }

    [Fact]
    public void Nested_canvas_with_override_sorting_draws_and_hits_above_a_later_canvas()
    {
        using var ui = new UiFixture(800, 600);
        var popupHolder = ui.ImageAt("holder", new Vector2(200, 200), new Vector2(200, 200));
        // The popup's centre is relative to the holder, whose corner is at (100, 100), so it
        // covers 150 to 250 on screen. The cover spans 0 to 400 and hides it until the nested
        // canvas sorts by its own order.
        var popup = ui.ImageAt("popup", new Vector2(100, 100), new Vector2(100, 100), popupHolder.Transform);
        var nested = popup.SceneObject.AddComponent<Canvas>();
        var cover = ui.ImageAt("cover", new Vector2(200, 200), new Vector2(400, 400));
        ui.Frame();
        Assert.Equal("cover", TopAt(ui, new Vector2(200, 200))?.Name);

        nested.OverrideSorting = true;
        nested.SortingOrder = 5;
        ui.Frame();
        Assert.Equal("popup", TopAt(ui, new Vector2(200, 200))?.Name);
        var last = ui.Backend.LastFrame.Last(i => i.Kind == DrawItemKind.Quad).Quad;
        Assert.Equal(new Vector2(150, 150), last.P0);   // the popup is drawn last

        // a second root canvas with a higher order covers both
        var other = new SceneObject("Other", typeof(RectTransform));
        other.AddComponent<Canvas>().SortingOrder = 10;
        UiFixture.Node("top", other.Transform, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero).AddComponent<Image>();
        ui.Frame();
        Assert.Equal("top", TopAt(ui, new Vector2(200, 200))?.Name);
    }

    [Fact]
    public void Masks_clip_children_for_drawing_and_for_the_pointer()
    {
        using var ui = new UiFixture(800, 600);
        var viewport = ui.ImageAt("viewport", new Vector2(200, 200), new Vector2(100, 100));
        viewport.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        // Centred on screen at (200, 200) and 300 wide, this covers 50 to 350, well past the
        // viewport's 150 to 250. Its quad keeps its full size, and the mask shows up only as the
        // clip rectangle.
        var inner = ui.ImageAt("inner", new Vector2(50, 50), new Vector2(300, 300), viewport.Transform);
        ui.Frame();
        var quads = ui.Backend.LastFrame.Where(i => i.Kind == DrawItemKind.Quad).Select(i => i.Quad).ToList();
        var q = Assert.Single(quads);                        // the mask graphic itself is hidden
        Assert.Equal(Rect.MinMaxRect(150, 150, 250, 250), q.Clip);
        Assert.Equal("inner", TopAt(ui, new Vector2(200, 200))?.Name);
        Assert.Null(TopAt(ui, new Vector2(320, 320)));      // inside inner, outside the mask

        // a sprite on the mask graphic masks by its shape as well
        var tex = new Texture2D(4, 4);
        viewport.Sprite = Sprite.Create(tex);
        ui.Frame();
        var kinds = ui.Backend.LastFrame.Select(i => i.Kind).ToList();
        Assert.Equal([DrawItemKind.PushMask, DrawItemKind.Quad, DrawItemKind.PopMask], kinds);

        // a rect mask needs no graphic
        var clipper = UiFixture.Node("clipper", ui.Root, Vector2.zero, Vector2.zero, new Vector2(600, 300), new Vector2(50, 50));
        clipper.AddComponent<RectMask2D>();
        // Centred on the clipper's corner (575, 275), the image reaches x = 675. The point (660,
        // 300) is therefore inside the image but outside the clipper, which ends at 625.
        ui.ImageAt("clipped", new Vector2(0, 0), new Vector2(200, 200), clipper.Transform);
        ui.Frame();
        Assert.Equal(Rect.MinMaxRect(575, 275, 625, 325), ui.Backend.LastFrame.Last(i => i.Kind == DrawItemKind.Quad).Quad.Clip);
        Assert.Null(TopAt(ui, new Vector2(660, 300)));
    }

    [Fact]
    public void Text_is_laid_out_in_screen_pixels_with_the_canvas_scale()
    {
        using var ui = new UiFixture(960, 540, new Vector2(1920, 1080));
        var o = UiFixture.Node("label", ui.Root, Vector2.zero, Vector2.zero, new Vector2(200, 100), new Vector2(400, 200));
        var text = o.AddComponent<Text>();
        text.Content = "围棋";
        text.FontSize = 40;
        text.Alignment = TextAnchor.MiddleCenter;
        ui.Frame();
        var run = ui.Backend.LastFrame.Single(i => i.Kind == DrawItemKind.Text).Text!;
        Assert.Equal(20, run.Size);                          // half scale
        var line = Assert.Single(run.Lines);
        Assert.Equal("围棋", line.Text);
        Assert.Equal(100 - 20, line.BaselineOrigin.x, 3);  // two 20-pixel glyphs centred at x = 100
    }
}
