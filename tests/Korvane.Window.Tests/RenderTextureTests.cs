/*
 * Checks on screenshots that what is drawn into a RenderTexture comes out right when a quad or a
 * RawImage shows it. Each test builds its lists or scene inside fx.Run, gets a screenshot back and
 * samples pixels from it. The first three cover orientation, nesting, resizing, release and masks.
 * The last draws the same translucent contents twice over one backdrop, through a target and
 * directly, and compares the two areas point by point. Coordinates count from the bottom-left in
 * targets, lists and screenshots alike.
 */
using Brenmark.Assets;
using Brenmark.Mathematics;
using Brenmark.Raylib.Platform;
using Brenmark.Rendering;
using Brenmark.Scenes;
using Brenmark.UI;

namespace Korvane.Window.Tests;

[Collection("window")]
public sealed class RenderTextureTests(WindowFixture fx)
{
    private static readonly Color Green = Color.FromBytes(0, 200, 0);

    /// <summary>
    /// Samples at a fraction of the rectangle: u = v = 0.25 is the middle of its lower-left
    /// quarter.
    /// </summary>
    private static (byte, byte, byte, byte) At(Texture2D shot, Rect r, float u, float v) =>
        Pixels.At(shot, (int)(r.xMin + r.width * u), (int)(r.yMin + r.height * v));

    [Fact]
    public void A_raw_image_shows_what_was_drawn_into_its_render_texture_the_right_way_up()
    {
        var (shot, rect) = fx.Run(_ =>
        {
            using var engine = fx.NewEngine();
            // Two opposite quarters are filled and two keep the clear colour. A picture shown
            // upside down would have green at both points where red and blue are expected.
            var target = new RenderTexture(64, 64) { ClearColor = Green };
            target.Contents.AddQuad(DrawQuad.Axis(new Rect(0, 0, 32, 32), Color.red));
            target.Contents.AddQuad(DrawQuad.Axis(new Rect(32, 32, 32, 32), Color.blue));

            var canvas = new SceneObject("Canvas", typeof(RectTransform));
            canvas.AddComponent<Canvas>();
            var node = new SceneObject("Picture", typeof(RectTransform));
            var rt = (RectTransform)node.Transform;
            rt.SetParent(canvas.Transform, false);
            // With both anchors on one point, SizeDelta is the full size, so the 64-unit target is
            // shown four times enlarged.
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = new Vector2(256, 256);
            node.AddComponent<RawImage>().Texture = target;
            engine.RunFrames(2);
            return (fx.Backend.ReadScreen()!, rt.WorldRect);
        });
        Assert.True(Pixels.Near(At(shot, rect, 0.25f, 0.25f), 255, 0, 0), "red quad at the bottom-left");
        Assert.True(Pixels.Near(At(shot, rect, 0.75f, 0.75f), 0, 0, 255), "blue quad at the top-right");
        Assert.True(Pixels.Near(At(shot, rect, 0.25f, 0.75f), 0, 200, 0), "the clear colour where nothing was drawn");
    }

    [Fact]
    public void A_target_showing_another_is_drawn_after_it_follows_a_resize_and_both_are_freed_when_destroyed()
    {
        var (shot, resized, held, heldAfter) = fx.Run(w =>
        {
            var inner = new RenderTexture(16, 16) { ClearColor = Color.blue };
            var outer = new RenderTexture(40, 40) { ClearColor = Color.yellow };
            // The inner target takes the left 20 of the outer's 40 units. On the 80-wide quad at x
            // = 300 that is 300 to 340, with the outer's yellow from 340 to 380.
            outer.Contents.AddQuad(DrawQuad.Axis(new Rect(0, 0, 20, 40), Color.white, inner));
            var list = new DrawList();
            list.AddQuad(DrawQuad.Axis(new Rect(300, 100, 80, 80), Color.white, outer));
            var shot = WindowFixture.Frame(w, list);
            // The list names only the outer target; the inner one is reached through the outer's
            // contents, and both have to be held.
            var targets = w.Renderer.Textures.Targets;
            var held = targets.Holds(inner) && targets.Holds(outer);
            // half as wide: the inner picture now covers all of it
            outer.Resize(20, 40);
            var resized = WindowFixture.Frame(w, list);
            EngineObject.DestroyImmediate(inner);
            EngineObject.DestroyImmediate(outer);
            // The list still has the quad of the destroyed outer target, so this frame also shows
            // that being named in a list does not keep a target alive.
            WindowFixture.Frame(w, list);
            return (shot, resized, held, targets.Holds(inner) || targets.Holds(outer));
        });
        Assert.True(Pixels.Near(Pixels.At(shot, 320, 140), 0, 0, 255), "inner target in the outer's left half");
        Assert.True(Pixels.Near(Pixels.At(shot, 360, 140), 255, 235, 4, 12), "outer's own clear colour on the right");
        // The same point was yellow before the resize. Blue needs both the new 20-wide size and
        // the kept 20-wide quad drawn into it again.
        Assert.True(Pixels.Near(Pixels.At(resized, 360, 140), 0, 0, 255), "the resized target is made again at its new size");
        Assert.True(held);
        Assert.False(heldAfter, "destroyed targets are freed and no longer drawn");
    }

    [Fact]
    public void A_mask_inside_a_target_returns_to_the_target_when_it_ends()
    {
        var shot = fx.Run(w =>
        {
            // The mask shape is opaque all over, so only the mask's rectangle decides what is
            // kept.
            var shape = new Texture2D(4, 4);
            Array.Fill(shape.Pixels, (byte)255);
            shape.Apply();
            var target = new RenderTexture(64, 64) { ClearColor = Color.black };
            target.Contents.PushMask(DrawQuad.Axis(new Rect(0, 0, 32, 64), Color.white, shape));
            target.Contents.AddQuad(DrawQuad.Axis(new Rect(0, 0, 64, 64), Color.green));
            target.Contents.PopMask();
            // drawn after the mask: it belongs in the target, not at these coordinates on the screen
            target.Contents.AddQuad(DrawQuad.Axis(new Rect(32, 32, 32, 32), Color.red));
            var list = new DrawList();
            list.AddQuad(DrawQuad.Axis(new Rect(400, 200, 128, 128), Color.white, target));
            return WindowFixture.Frame(w, list);
        });
        // The target is shown at twice its size from (400, 200), so screen (430, 230) is (15, 15)
        // in the target, (500, 230) is (50, 15) and (500, 300) is (50, 50).
        Assert.True(Pixels.Near(Pixels.At(shot, 430, 230), 0, 255, 0), "masked green in the left half");
        Assert.True(Pixels.Near(Pixels.At(shot, 500, 230), 0, 0, 0), "the mask cut the green's right half");
        Assert.True(Pixels.Near(Pixels.At(shot, 500, 300), 255, 0, 0), "the quad after the mask, inside the target");
        // The red quad's own coordinates run from 32 to 64, so (48, 48) is where it would land if
        // drawing went on to the screen after the mask ended.
        Assert.False(Pixels.Near(Pixels.At(shot, 48, 48), 255, 0, 0), "nothing of the target leaked onto the screen");
    }

    // translucent contents over an opaque backdrop: a target must show them exactly as drawing them directly does
    private static readonly Color Backdrop = Color.FromBytes(40, 120, 200);
    /// <summary>
    /// Alphas between 0.25 and 0.5 bring out an alpha applied twice or lost on the way through a
    /// target, which opaque colours would hide.
    /// </summary>
    private static readonly Color Ember = new(1f, 0.4f, 0f, 0.5f), Moss = new(0.2f, 0.8f, 0.1f, 0.3f);
    private static readonly Color Tint = new(1f, 0.6f, 0.3f, 0.5f), Haze = new(0.9f, 0.9f, 0.2f, 0.25f);
    /// <summary>
    /// Both areas lie on the backdrop and are as large as the 64 by 64 target, so the contents are
    /// shown unscaled and can be compared pixel for pixel.
    /// </summary>
    private static readonly Rect Through = new(100, 100, 64, 64), Direct = new(300, 100, 64, 64);

    // two overlapping translucent quads, the second over the first
    private static readonly (Rect Rect, Color Color)[] s_contents = [(new(0, 0, 32, 64), Ember), (new(16, 16, 40, 32), Moss)];

    /// <summary>
    /// Keeps the order of s_contents, since overlapping translucent quads look different when
    /// swapped. The offset is zero inside a target and Direct.position on the screen.
    /// </summary>
    private static void AddContents(DrawList into, Vector2 at)
    {
        foreach (var (r, c) in s_contents) into.AddQuad(DrawQuad.Axis(new Rect(r.position + at, r.size), c));
    }

    /// <summary>
    /// Without a clear colour the target starts fully transparent, so only what fill adds covers
    /// the backdrop.
    /// </summary>
    private static RenderTexture TargetWith(Action<DrawList> fill, Color clear = default)
    {
        var target = new RenderTexture(64, 64) { ClearColor = clear };
        fill(target.Contents);
        return target;
    }

    /// <summary>
    /// The backdrop goes in first so that both versions blend over the same colour, and one list
    /// puts both into a single screenshot.
    /// </summary>
    private static Texture2D Frame(RaylibWindow w, Action<DrawList> throughTarget, Action<DrawList> direct)
    {
        var list = new DrawList();
        list.AddQuad(DrawQuad.Axis(new Rect(80, 80, 320, 104), Backdrop));
        throughTarget(list);
        direct(list);
        return WindowFixture.Frame(w, list);
    }

    private static Texture2D MaskedFrame(RaylibWindow w)
    {
        var shape = new Texture2D(4, 4);
        Array.Fill(shape.Pixels, (byte)255);
        shape.Apply();
        // Both versions come from this one function, so the offset is their only difference. The
        // mask keeps x from 8 to 48, which cuts 8 units off the left of the first quad and 8 off
        // the right of the second.
        void Masked(DrawList into, Vector2 at)
        {
            into.PushMask(DrawQuad.Axis(new Rect(at.x + 8, at.y, 40, 64), Color.white, shape));
            AddContents(into, at);
            into.PopMask();
            // and one after the mask, drawn as the target's own again
            into.AddQuad(DrawQuad.Axis(new Rect(at.x + 48, at.y + 40, 16, 24), Moss));
        }
        var target = TargetWith(c => Masked(c, Vector2.zero));
        return Frame(w, l => l.AddQuad(DrawQuad.Axis(Through, Color.white, target)), l => Masked(l, Direct.position));
    }

    private Texture2D TintedRawImageFrame()
    {
        using var engine = fx.NewEngine();
        var backdrop = WindowFixture.CanvasNode("Backdrop", new Rect(80, 80, 320, 104));
        backdrop.AddComponent<Image>().Color = Backdrop;
        var canvas = backdrop.Transform.Parent!;
        T Place<T>(Rect r) where T : Graphic
        {
            var node = new SceneObject("Part", typeof(RectTransform));
            var rt = (RectTransform)node.Transform;
            rt.SetParent(canvas, false);
            // Anchors and pivot at zero make AnchoredPosition the lower-left corner, so a Rect
            // means the same here as in a draw list.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.zero;
            rt.SizeDelta = r.size;
            rt.AnchoredPosition = r.position;
            return node.AddComponent<T>();
        }
        // one quad: the tint fades the whole picture, which for a single quad is the quad tinted
        var (quad, color) = s_contents[0];
        var picture = Place<RawImage>(Through);
        picture.Texture = TargetWith(c => c.AddQuad(DrawQuad.Axis(quad, color)));
        picture.Color = Tint;
        // The tint is multiplied into the quad's colour up front: an alpha of 0.5 tinted by 0.5
        // gives 0.25, which the tinted picture has to match.
        Place<Image>(new Rect(quad.position + Direct.position, quad.size)).Color = color * Tint;
        engine.RunFrames(2);
        return fx.Backend.ReadScreen()!;
    }

    [Theory]
    [InlineData("translucent colour")]
    [InlineData("nested target")]
    [InlineData("mask inside a target")]
    [InlineData("tinted raw image")]
    public void Translucent_contents_through_a_target_look_as_drawn_directly(string situation)
    {
        // Only the arm of the given situation runs. The last arm takes whatever name is not listed
        // above it, so a new situation needs its own arm.
        var shot = fx.Run(w => situation switch
        {
            // a see-through clear colour too: it shows like a quad under the contents
            "translucent colour" => Frame(w,
                l => l.AddQuad(DrawQuad.Axis(Through, Color.white, TargetWith(c => AddContents(c, Vector2.zero), Haze))),
                l =>
                {
                    l.AddQuad(DrawQuad.Axis(Direct, Haze));
                    AddContents(l, Direct.position);
                }),
            "nested target" => Frame(w,
                l =>
                {
                    var inner = TargetWith(c => AddContents(c, Vector2.zero));
                    // the inner target over a translucent quad of the outer one
                    var outer = TargetWith(c =>
                    {
                        c.AddQuad(DrawQuad.Axis(new Rect(0, 32, 64, 32), Moss));
                        c.AddQuad(DrawQuad.Axis(new Rect(0, 0, 64, 64), Color.white, inner));
                    });
                    l.AddQuad(DrawQuad.Axis(Through, Color.white, outer));
                },
                l =>
                {
                    l.AddQuad(DrawQuad.Axis(new Rect(Direct.x, Direct.y + 32, 64, 32), Moss));
                    AddContents(l, Direct.position);
                }),
            "mask inside a target" => MaskedFrame(w),
            _ => TintedRawImageFrame(),
        });
        // Samples 16 by 16 points at 2, 6, up to 62. The quad and mask edges lie on multiples of
        // 8, so no sample falls on an edge.
        for (var y = 2; y < 64; y += 4)
            for (var x = 2; x < 64; x += 4)
            {
                var through = Pixels.At(shot, (int)Through.x + x, (int)Through.y + y);
                var direct = Pixels.At(shot, (int)Direct.x + x, (int)Direct.y + y);
                // The tolerance of 2 allows for the extra rounding of a pass through a target.
                Assert.True(Pixels.Near(through, direct.R, direct.G, direct.B, 2),
                    $"{situation} at ({x}, {y}): {through} through the target, {direct} drawn directly");
            }
    }
}
