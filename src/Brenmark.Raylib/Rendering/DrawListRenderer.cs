using Brenmark.Platform;
using Brenmark.Raylib.Text;
using Brenmark.Rendering;
using Rl = Raylib_cs;

namespace Brenmark.Raylib.Rendering;

/// <summary>
/// Turns a frame's draw list into pixels on the current framebuffer: quads and text through one batcher,
/// shaped masks through off-screen layers. Glyphs the frame needs are rasterised first, so atlas pages go
/// up to the GPU once per frame. Render targets are drawn into like mask layers, with premultiplied colour,
/// so translucent contents look the same through a target as drawn directly.
/// </summary>
public sealed class DrawListRenderer : IDisposable
{
    private readonly List<DrawQuad> _glyphQuads = [];
    private readonly List<RenderTexture> _targets = [];
    private readonly Action _restoreScreen;
    private Action _restore;
    private RenderTexture? _drawingInto;
    private int _width, _height;

    public DrawListRenderer(GlyphRunBuilder text)
    {
        Text = text;
        Textures = new TextureCache();
        Batcher = new QuadBatcher(Textures);
        Masks = new MaskLayers(Batcher);
        _restoreScreen = SetScreenState;
        _restore = _restoreScreen;
    }

    public GlyphRunBuilder Text { get; }
    public TextureCache Textures { get; }
    public QuadBatcher Batcher { get; }
    public MaskLayers Masks { get; }

    /// <summary>
    /// Draws the list onto a framebuffer of the given pixel size (origin bottom-left). The render textures
    /// it shows are drawn first, each from its own contents.
    /// </summary>
    public void Render(DrawList list, int width, int height)
    {
        Text.Atlas.TrimIfFull();
        _targets.Clear();
        RenderTexture.CollectTargets(list, _targets);
        foreach (var t in _targets) PrepareText(t.Contents);
        PrepareText(list);
        Text.Atlas.ApplyChanges();

        if (_targets.Count > 0)
        {
            foreach (var t in _targets) RenderTarget(t);
            Rl.Raylib.EndTextureMode();
        }
        _width = width;
        _height = height;
        _restore = _restoreScreen;
        _drawingInto = null;
        Masks.Begin(width, height);
        DrawItems(list, Masks);
        // glyphs first met while drawing (none when the list came through Prepare) go up next frame
        Text.Atlas.ApplyChanges();
        Textures.Sweep();
        // whatever draws after us finds raylib's own blend again
        BlendFactors.Normal();
    }

    private void RenderTarget(RenderTexture texture)
    {
        if (Textures.Targets.Get(texture, Batcher) is not { } target) return;
        _width = texture.Width;
        _height = texture.Height;
        // a mask ending inside the target goes back to the target, not to the screen
        _restore = () =>
        {
            Rl.Raylib.BeginTextureMode(target.Gpu);
            SetScreenState();
        };
        Rl.Raylib.BeginTextureMode(target.Gpu);
        Rl.Raylib.ClearBackground(RenderTargets.ClearColor(texture));
        _drawingInto = texture;
        target.Masks.Begin(_width, _height);
        DrawItems(texture.Contents, target.Masks);
    }

    private void PrepareText(DrawList list)
    {
        var items = list.Items;
        for (var i = 0; i < items.Count; i++)
            if (items[i].Kind == DrawItemKind.Text && items[i].Text is { } t) Text.Prepare(t);
    }

    private void DrawItems(DrawList list, MaskLayers masks)
    {
        SetScreenState();
        Batcher.Begin(_height, _drawingInto is null ? QuadBlending.Screen : QuadBlending.Layer);
        var items = list.Items;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            switch (item.Kind)
            {
                // a target cannot show itself while it is being drawn (GL leaves that undefined)
                case DrawItemKind.Quad when _drawingInto is null || !ReferenceEquals(item.Quad.Texture, _drawingInto):
                    Batcher.Add(item.Quad);
                    break;
                case DrawItemKind.Text when item.Text is { } text:
                    _glyphQuads.Clear();
                    Text.Build(text, _glyphQuads);
                    foreach (var q in _glyphQuads) Batcher.Add(q);
                    break;
                case DrawItemKind.PushMask:
                    masks.Push(item.Quad);
                    break;
                case DrawItemKind.PopMask:
                    masks.Pop(_restore);
                    break;
            }
        }
        // a list that leaves masks open still shows what it drew inside them
        while (masks.Depth > 0) masks.Pop(_restore);
        Batcher.End();
    }

    /// <summary>
    /// Our own projection in framebuffer pixels, so high-DPI screens are drawn at full resolution. The blend
    /// is the batcher's to set: it depends on what is drawn onto.
    /// </summary>
    private void SetScreenState()
    {
        Rl.Rlgl.Viewport(0, 0, _width, _height);
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rl.Rlgl.LoadIdentity();
        Rl.Rlgl.Ortho(0, _width, _height, 0, 0, 1);
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rl.Rlgl.LoadIdentity();
        Rl.Rlgl.DisableBackfaceCulling();
    }

    public void Dispose()
    {
        Masks.Dispose();
        Textures.Dispose();
    }
}
