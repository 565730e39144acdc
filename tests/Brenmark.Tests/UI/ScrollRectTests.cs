using Brenmark.Loop;
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Brenmark.UI;

namespace Brenmark.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A 200x200 view centred at (300, 300) over a 200x1000 content whose top starts at the view's top.</summary>
    private static ScrollRect Make(UiFixture ui, MovementType movement)
    {
        var view = ui.ImageAt("view", new Vector2(300, 300), new Vector2(200, 200));
        view.SceneObject.AddComponent<RectMask2D>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = UiFixture.Node("content", view.Transform, new Vector2(0, 1), new Vector2(1, 1), Vector2.zero, new Vector2(0, 1000), new Vector2(0.5f, 1));
        scroll.Content = (RectTransform)content.Transform;
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        ui.Frame();
        return scroll;
    }

    /// <summary>
    /// The first move only starts the drag and the content follows from there, so distances count
    /// from the first value in ys, not from fromY. The button stays down.
    /// </summary>
    private static void Drag(UiFixture ui, float fromY, params float[] ys)
    {
        ui.Press(new Vector2(300, fromY));
        foreach (var y in ys) ui.MoveTo(new Vector2(300, y));
    }

    [Fact]
    public void Clamped_content_follows_the_drag_but_stops_at_its_edges()
    {
        using var ui = new UiFixture(800, 600);
        var scroll = Make(ui, MovementType.Clamped);
        var reported = new List<float>();
        scroll.onValueChanged.AddListener(v => reported.Add(v.y));
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        Drag(ui, 300, 320, 420);
        // Counted from 320 the pointer rose by 100, and 1 - 100 / 800 = 0.875.
        Assert.Equal(100f, scroll.Content!.AnchoredPosition.y, 3);
        Assert.Equal(0.875f, scroll.VerticalNormalizedPosition, 3);
        ui.MoveTo(new Vector2(300, 100));                  // past the top edge
        Assert.Equal(0f, scroll.Content.AnchoredPosition.y, 3);
        ui.Release(new Vector2(300, 100));
        // The move to 320 shifted nothing and reported nothing, so the first report is already
        // 0.875.
        Assert.Equal(0.875f, reported[0], 3);
        Assert.Equal(1f, reported[^1], 3);

        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(800f, scroll.Content.AnchoredPosition.y, 3);
        // The pointer was left at y = 100, below the view, and has to be over it again for the
        // wheel to act on it.
        ui.Frame(i => { i.MovePointer(new Vector2(300, 300)); i.Scroll(new Vector2(0, 1)); });   // wheel up
        Assert.Equal(800f - ScrollRect.PixelsPerNotch, scroll.Content.AnchoredPosition.y, 3);
        ui.Frame(i => i.Scroll(new Vector2(0, -3)));                                           // wheel down, clamped
        Assert.Equal(800f, scroll.Content.AnchoredPosition.y, 3);
    }

    [Fact]
    public void Elastic_content_stretches_past_an_edge_and_springs_back()
    {
        using var ui = new UiFixture(800, 600);
        var scroll = Make(ui, MovementType.Elastic);
        // With inertia on, the speed of the pull could carry on after the release and mix with the
        // spring's return.
        scroll.Inertia = false;
        Drag(ui, 300, 290, 190);                            // pulls the top down by 100
        var pulled = scroll.Content!.AnchoredPosition.y;
        Assert.InRange(pulled, -99f, -1f);                  // the rubber band gives less than the pointer moved
        ui.Release(new Vector2(300, 190));
        ui.Engine.RunFrames(30);                            // one second on the driven clock
        Assert.Equal(0f, scroll.Content.AnchoredPosition.y, 1);
    }

    [Fact]
    public void Inertia_keeps_the_content_gliding_after_a_fling_and_slows_it_down()
    {
        using var ui = new UiFixture(800, 600);
        var scroll = Make(ui, MovementType.Clamped);
        // The press at y = 200 lies on the view's bottom edge. At 30 frames a second, 20 pixels a
        // frame is about 600 a second, well over the 100 asked for below.
        Drag(ui, 200, 220, 240, 260, 280, 300);             // 20 pixels a frame upwards
        var atRelease = scroll.Content!.AnchoredPosition.y;
        ui.Release(new Vector2(300, 300));
        Assert.True(scroll.Velocity.y > 100);
        ui.Engine.RunFrames(5);
        var after = scroll.Content.AnchoredPosition.y;
        Assert.True(after > atRelease + 10);
        var speed = scroll.Velocity.y;
        ui.Engine.RunFrames(5);
        Assert.True(scroll.Velocity.y < speed);
        ui.Engine.RunFrames(300);
        // Exactly zero: the glide has to end, not just fade to a tiny speed. The content may
        // neither fall back nor pass the bottom at 800.
        Assert.Equal(0f, scroll.Velocity.y);
        Assert.InRange(scroll.Content.AnchoredPosition.y, after, 800f);
    }

    [Fact]
    public void Scrollbar_and_scroll_rect_follow_each_other()
    {
        using var ui = new UiFixture(800, 600);
        var scroll = Make(ui, MovementType.Clamped);
        var bar = ui.ImageAt("bar", new Vector2(500, 300), new Vector2(20, 200)).SceneObject.AddComponent<Scrollbar>();
        // Puts value 1 at the top, the same way round as the vertical normalized position.
        bar.Direction = SliderDirection.BottomToTop;
        bar.HandleRect = (RectTransform)UiFixture.Node("handle", bar.Transform, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero).Transform;
        scroll.VerticalScrollbar = bar;
        ui.Frame();
        ui.Frame();
        Assert.Equal(0.2f, bar.Size, 3);                     // 200 of 1000 visible
        Assert.Equal(1f, bar.Value, 3);

        scroll.VerticalNormalizedPosition = 0.5f;
        // The bar picks up the view's position in a frame; the other way round, below, setting the
        // bar's value moves the content at once.
        ui.Frame();
        Assert.Equal(0.5f, bar.Value, 3);
        bar.Value = 0;                                       // the bar drives the content
        Assert.Equal(800f, scroll.Content!.AnchoredPosition.y, 3);
    }

    [Fact]
    public void An_idle_scroll_view_with_a_bar_changes_nothing_from_frame_to_frame()
    {
        using var ui = new UiFixture(800, 600);
        var scroll = Make(ui, MovementType.Clamped);
        scroll.Content!.SizeDelta = new Vector2(0, 500);
        var bar = ui.ImageAt("bar", new Vector2(500, 300), new Vector2(20, 200)).SceneObject.AddComponent<Scrollbar>();
        bar.HandleRect = (RectTransform)UiFixture.Node("handle", bar.Transform, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero).Transform;
        scroll.VerticalScrollbar = bar;
        ui.Frame();
        ui.Frame();
        // 200 of 500 units are visible. The frames before this let the first reports to the bar
        // settle before the version is taken.
        Assert.Equal(0.4f, bar.Size, 3);

        // the view reports its position and size every frame; unchanged, they must not make the UI
        // lay out and draw everything again
        var version = SceneVersion.Current;
        for (var i = 0; i < 5; i++) ui.Frame();
        Assert.Equal(version, SceneVersion.Current);
    }
}
