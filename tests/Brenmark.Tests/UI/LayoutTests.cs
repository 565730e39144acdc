/*
 * Tests how canvas scaling, anchors, reparenting and layout groups turn into rectangles on screen.
 * Most tests build nodes under the fixture's root canvas, run a frame so that the canvas takes its
 * size, and compare world rectangles with values worked out by hand. Changes to anchors and
 * offsets can be read back at once, but a new screen size and the layout groups need another
 * frame. World rectangles mostly go through Round, because scaling leaves small float errors.
 */
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Brenmark.UI;

namespace Brenmark.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// A match of 0 takes the width ratio and 1 the height ratio. At 2340 by 1080 these are 1.21875
    /// and 1, and halfway is the square root of their product, about 1.104. A plain average would
    /// give 1.109 and fail.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, 2f / 3)]
    [InlineData(1280, 720, 1f, 2f / 3)]
    [InlineData(2340, 1080, 0f, 1.21875f)]
    [InlineData(2340, 1080, 1f, 1f)]
    [InlineData(2340, 1080, 0.5f, 1.1039701f)]   // sqrt(1.21875): the blend is geometric
    [InlineData(1024, 768, 0f, 0.53333336f)]
    [InlineData(1024, 768, 1f, 0.7111111f)]
    [InlineData(1024, 768, 0.5f, 0.61584997f)]
    public void Scaler_blends_width_and_height_ratios_logarithmically(int w, int h, float match, float expected)
    {
        Assert.Equal(expected, CanvasScaler.Compute(new Vector2(w, h), new Vector2(1920, 1080), match), 4);
    }

    [Fact]
    public void Root_canvas_covers_the_screen_in_design_units()
    {
        using var ui = new UiFixture(1280, 720, new Vector2(1920, 1080));
        ui.Frame();
        Assert.Equal(new Vector2(1920, 1080), ui.Root.Size);
        Assert.Equal(2f / 3, ui.Canvas.ScaleFactor, 4);
        var corners = new Vector3[4];
        ui.Root.GetWorldCorners(corners);
        Assert.Equal(new Vector3(0, 0, 0), corners[0]);
        Assert.Equal(new Vector3(1280, 720, 0), corners[2]);

        // a 300x100 box anchored to the top-right corner, pivot at its top-right, 20 units in from each edge
        var box = UiFixture.Node("box", ui.Root, Vector2.one, Vector2.one, new Vector2(-20, -20), new Vector2(300, 100), Vector2.one);
        var rt = (RectTransform)box.Transform;
        Assert.Equal(new Rect(-300, -100, 300, 100), rt.Rect);
        Assert.Equal(Round(Rect.MinMaxRect(1600f * 2 / 3, 960f * 2 / 3, 1900f * 2 / 3, 1060f * 2 / 3)), Round(rt.WorldRect));
    }

    [Fact]
    public void Root_canvas_under_a_moved_and_scaled_object_still_covers_the_screen()
    {
        using var ui = new UiFixture(800, 600);
        var holder = new SceneObject("GameManager");
        holder.Transform.LocalPosition = new Vector3(50, -20, 0);
        holder.Transform.LocalScale = new Vector3(2, 2, 1);
        // With false, the canvas keeps its local values and would inherit the holder's offset and
        // doubling. The next frame has to cancel both for the root to cover the screen exactly.
        ui.CanvasObject.Transform.SetParent(holder.Transform, false);
        ui.Frame();
        Assert.Equal(Rect.MinMaxRect(0, 0, 800, 600), Round(ui.Root.WorldRect));
        var image = ui.ImageAt("img", new Vector2(100, 100), new Vector2(50, 50));
        ui.Frame();
        Assert.Equal(Rect.MinMaxRect(75, 75, 125, 125), Round(image.RectTransform!.WorldRect));
        Assert.Equal(new Vector2(75, 75), ui.Backend.LastFrame[^1].Quad.P0);
    }

    [Fact]
    public void Screen_points_map_into_rectangles_and_fail_edge_on()
    {
        using var ui = new UiFixture(800, 600);
        var box = UiFixture.Node("box", ui.Root, Vector2.zero, Vector2.zero, new Vector2(200, 100), new Vector2(100, 50));
        var rt = (RectTransform)box.Transform;
        // Doubled about its centre (200, 100), the box covers 100 to 300 by 50 to 150. The point
        // (240, 110) is (40, 10) from the centre on screen, and half of that in local units.
        rt.LocalScale = new Vector3(2, 2, 1);
        Assert.True(UIGeometry.ScreenPointToLocalPointInRectangle(rt, new Vector2(240, 110), out var local));
        Assert.Equal(new Vector2(20, 5), local);
        Assert.True(UIGeometry.RectangleContainsScreenPoint(rt, new Vector2(299, 149)));
        Assert.False(UIGeometry.RectangleContainsScreenPoint(rt, new Vector2(301, 100)));
        // Turned 90 degrees about y, the rectangle is seen edge on and a screen point has no
        // single place on its plane. The call returns false and sets the out value to zero.
        rt.LocalEulerAngles = new Vector3(0, 90, 0);
        Assert.False(UIGeometry.ScreenPointToWorldPointInRectangle(rt, new Vector2(200, 100), out var world));
        Assert.Equal(Vector3.zero, world);
    }

    [Fact]
    public void Stretch_anchors_follow_the_parent_and_offsets_inset_the_edges()
    {
        using var ui = new UiFixture(1000, 500);
        // Constant pixel size keeps one unit equal to one pixel, so the later resize changes the
        // parent's size and not the scale.
        ui.Scaler.UiScaleMode = ScaleMode.ConstantPixelSize;
        ui.Frame();
        var panel = UiFixture.Node("panel", ui.Root, new Vector2(0, 0), new Vector2(1, 1), Vector2.zero, Vector2.zero);
        var rt = (RectTransform)panel.Transform;
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(960, 440), rt.Size);
        Assert.Equal(Rect.MinMaxRect(10, 20, 970, 460), Round(rt.WorldRect));

        // half-width stretch child with pivot at the bottom-left
        var child = UiFixture.Node("child", rt, new Vector2(0.5f, 0), new Vector2(1, 1), new Vector2(5, 0), new Vector2(-10, 0), Vector2.zero);
        var crt = (RectTransform)child.Transform;
        Assert.Equal(new Vector2(470, 440), crt.Size);
        Assert.Equal(Rect.MinMaxRect(495, 20, 965, 460), Round(crt.WorldRect));

        // the screen grows: the stretched rectangles follow at the next layout
        ui.Backend.Resize(2000, 500);
        ui.Frame();
        Assert.Equal(Rect.MinMaxRect(10, 20, 1970, 460), Round(rt.WorldRect));
        Assert.Equal(Rect.MinMaxRect(995, 20, 1965, 460), Round(crt.WorldRect));
    }

    [Fact]
    public void Moving_the_local_position_moves_the_anchored_position()
    {
        using var ui = new UiFixture(1000, 500);
        ui.Frame();
        var box = UiFixture.Box("box", ui.Root, new Vector2(10, 10), new Vector2(50, 50));
        var rt = (RectTransform)box.Transform;
        // The box hangs from the centre of the root, (500, 250), so the new position puts its
        // centre at (400, 290) and its corner 25 less on each axis.
        rt.LocalPosition = new Vector3(-100, 40, 0);
        Assert.Equal(new Vector2(-100, 40), rt.AnchoredPosition);
        Assert.Equal(new Vector2(400 - 25, 290 - 25), Round(rt.WorldRect).position);
    }

    [Fact]
    public void Reparenting_keeps_the_anchored_position_or_the_world_place_and_copies_keep_their_layout()
    {
        using var ui = new UiFixture(1000, 500);
        ui.Scaler.UiScaleMode = ScaleMode.ConstantPixelSize;
        ui.Frame();
        var holder = UiFixture.Node("holder", ui.Root, Vector2.zero, Vector2.zero, new Vector2(100, 100), new Vector2(200, 200));
        // a template built outside the canvas: a panel anchored to the top-right with a stretched child
        var panel = new SceneObject("panel", typeof(RectTransform));
        var prt = (RectTransform)panel.Transform;
        prt.AnchorMin = prt.AnchorMax = Vector2.one;
        prt.SizeDelta = new Vector2(100, 50);
        prt.AnchoredPosition = new Vector2(-60, -35);
        var child = UiFixture.Node("child", prt, Vector2.zero, Vector2.one, Vector2.zero, new Vector2(-10, -10));

        // With false the anchored position is kept, so the place on screen follows from the new
        // parent: the pivot sits at (1000 - 60, 500 - 35) = (940, 465), the centre of the 100 by
        // 50 panel.
        prt.SetParent(ui.Root, false);
        Assert.Equal(new Vector2(-60, -35), prt.AnchoredPosition);
        Assert.Equal(Rect.MinMaxRect(890, 440, 990, 490), Round(prt.WorldRect));
        Assert.Equal(Rect.MinMaxRect(895, 445, 985, 485), Round(((RectTransform)child.Transform).WorldRect));

        prt.SetParent(holder.Transform, true);              // keeps its place on screen
        Assert.Equal(Rect.MinMaxRect(890, 440, 990, 490), Round(prt.WorldRect));
        // The holder's top-right corner is at (200, 200) and the panel's centre stays at (940,
        // 465), so the anchored position must be rewritten to (740, 265).
        Assert.Equal(new Vector2(890 - 200 + 50, 440 - 200 + 25), Round(new Rect(prt.AnchoredPosition, Vector2.zero)).position);

        var copy = EngineObject.Instantiate(holder, ui.Root);
        var copyPanel = (RectTransform)copy.Transform.GetChild(0);
        Assert.Equal(prt.AnchoredPosition, copyPanel.AnchoredPosition);
        Assert.Equal(Rect.MinMaxRect(890, 440, 990, 490), Round(copyPanel.WorldRect));
        Assert.Equal(Rect.MinMaxRect(895, 445, 985, 485), Round(((RectTransform)copyPanel.GetChild(0)).WorldRect));
    }

    [Fact]
    public void Vertical_group_stacks_children_and_fitter_grows_the_content()
    {
        using var ui = new UiFixture(1000, 1000);
        var content = UiFixture.Node("content", ui.Root, new Vector2(0, 1), new Vector2(1, 1), Vector2.zero, new Vector2(0, 0), new Vector2(0.5f, 1));
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(5, 5, 10, 10);
        group.Spacing = 4;
        // Without forced expansion the items keep their height of 30. The fitter then sets the
        // content to 10 + 90 + 8 + 10 = 118, and the second item starts 10 + 30 + 4 = 44 below the
        // top.
        group.ChildForceExpandHeight = false;
        group.ChildControlWidth = true;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 3; i++) UiFixture.Box($"item{i}", content.Transform, Vector2.zero, new Vector2(10, 30));
        ui.Frame();
        var crt = (RectTransform)content.Transform;
        Assert.Equal(10 + 30 * 3 + 4 * 2 + 10, crt.Size.y, 3);
        var item1 = (RectTransform)content.Transform.GetChild(1);
        Assert.Equal(Rect.MinMaxRect(5, 1000 - 10 - 34 - 30, 995, 1000 - 10 - 34), Round(item1.WorldRect));
    }

    [Fact]
    public void Grid_fills_rows_of_fixed_cells()
    {
        using var ui = new UiFixture(1000, 1000);
        var content = UiFixture.Node("grid", ui.Root, new Vector2(0, 1), new Vector2(0, 1), Vector2.zero, new Vector2(350, 400), new Vector2(0, 1));
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 10);
        for (var i = 0; i < 5; i++) UiFixture.Box($"c{i}", content.Transform, Vector2.zero, new Vector2(1, 1));
        ui.Frame();
        // Three cells and two gaps need 320 of the 350 units, while four would need 430. Five
        // children therefore take two rows, and the last one sits in the second column of the
        // second row, from x = 110 and 60 below the top.
        Assert.Equal((3, 2), grid.Shape(5, 350));
        var c4 = (RectTransform)content.Transform.GetChild(4);
        Assert.Equal(Rect.MinMaxRect(110, 1000 - 110, 210, 1000 - 60), Round(c4.WorldRect));
    }

    /// <summary>
    /// Rounds the four edges to two decimals, not the position and size, so that exact equality can
    /// be used on rectangles that went through scaling.
    /// </summary>
    internal static Rect Round(Rect r) => Rect.MinMaxRect(R(r.xMin), R(r.yMin), R(r.xMax), R(r.yMax));

    private static float R(float v) => MathF.Round(v * 100) / 100;
}
