/*
 * Checks that render textures shown in a frame are themselves recorded by the headless backend,
 * each once and with dependencies first. The first test fills draw lists by hand and renders them
 * directly; the second goes through a canvas and a RawImage in a running engine. Both read the
 * result from the backend's LastTargets.
 */
using Brenmark.Assets;
using Brenmark.Loop;
using Brenmark.Mathematics;
using Brenmark.Rendering;
using Brenmark.Scenes;
using Brenmark.UI;

namespace Brenmark.Tests.Assets;

public sealed class RenderTextureTests
{
    private static DrawQuad Showing(Texture2D t) => DrawQuad.Axis(new Rect(0, 0, 10, 10), Color.white, t);

    [Fact]
    public void The_headless_backend_records_each_shown_target_once_after_the_targets_it_shows()
    {
        var inner = new RenderTexture(8, 8);
        var outer = new RenderTexture(16, 16);
        var hidden = new RenderTexture(8, 8);
        var gone = new RenderTexture(8, 8);
        inner.Contents.AddQuad(DrawQuad.Axis(new Rect(0, 0, 4, 4), Color.red));
        outer.Contents.AddQuad(Showing(inner));
        // a loop back to itself must neither hang nor list it twice
        outer.Contents.AddQuad(Showing(outer));
        hidden.Contents.AddQuad(Showing(inner));
        // Destroyed before the frame is built, so although a quad still shows it, it must not be
        // listed.
        EngineObject.DestroyImmediate(gone);

        var frame = new DrawList();
        // The outer target is drawn first here but must be recorded second, because its contents
        // show the inner one. The hidden target shows the inner one too, yet no quad in the frame
        // leads to it, so it stays out.
        frame.AddQuad(Showing(outer));
        frame.AddQuad(Showing(inner));
        frame.AddQuad(Showing(gone));
        var backend = new HeadlessBackend();
        backend.Render(frame);

        Assert.Equal([inner, outer], backend.LastTargets.Select(t => t.Target));
        Assert.Equal(Color.red, Assert.Single(backend.LastTargets[0].Items).Quad.Color);
        // The quad that shows the target itself still counts among its contents; only the repeated
        // listing is suppressed.
        Assert.Equal(2, backend.LastTargets[1].Items.Count);
        // a copy: later changes to the contents do not rewrite the recorded frame
        inner.Contents.Clear();
        Assert.Single(backend.LastTargets[0].Items);
    }

    [Fact]
    public void A_raw_image_puts_its_render_texture_into_the_frame()
    {
        using var t = new TestEngine();
        var target = new RenderTexture(32, 32);
        target.Contents.AddQuad(DrawQuad.Axis(new Rect(0, 0, 32, 32), Color.blue));
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var node = new SceneObject("Picture", typeof(RectTransform));
        node.Transform.SetParent(canvas.Transform, false);
        node.AddComponent<RawImage>().Texture = target;
        // Nothing reaches the backend until a frame runs, so the scene has to be complete before
        // this.
        t.Engine.RunFrames(1);

        Assert.Contains(t.Backend.LastFrame, i => ReferenceEquals(i.Quad.Texture, target));
        Assert.Same(target, Assert.Single(t.Backend.LastTargets).Target);
    }
}
