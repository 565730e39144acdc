using Brenmark.Mathematics;
using Brenmark.Rendering;
using Rl = Raylib_cs;

namespace Brenmark.Raylib.Rendering;

/// <summary>
/// Shaped masks without a stencil buffer: what is drawn inside a mask goes into an off-screen layer; when
/// the mask ends, the mask's shape is drawn into a coverage target, the layer is multiplied by that
/// coverage and the result placed over the target below. Masks nest; soft mask edges stay soft.
/// Only the shape's bounding box is touched when cutting and placing.
/// </summary>
public sealed class MaskLayers(QuadBatcher batcher) : IDisposable
{
    private readonly List<Rl.RenderTexture2D> _layers = [];
    private readonly Stack<DrawQuad> _shapes = new();
    private Rl.RenderTexture2D _coverage;
    private QuadBlending _below;
    private int _width, _height;

    public int Depth => _shapes.Count;

    /// <summary>Sets the size of the targets (the framebuffer's); call at the start of a frame.</summary>
    public void Begin(int width, int height)
    {
        if (width == _width && height == _height) return;
        Dispose();
        _width = width;
        _height = height;
    }

    public void Push(in DrawQuad shape)
    {
        batcher.Flush();
        if (_shapes.Count == 0) _below = batcher.Blending;
        var layer = LayerAt(_shapes.Count);
        _shapes.Push(shape);
        Rl.Raylib.BeginTextureMode(layer);
        Rl.Raylib.ClearBackground(new Rl.Color(0, 0, 0, 0));
        batcher.Begin(_height, QuadBlending.Layer);
    }

    /// <summary>
    /// Ends the innermost mask; <paramref name="restoreScreen"/> binds what the outermost mask was opened
    /// over again (the screen or a render target) with its drawing state.
    /// </summary>
    public void Pop(Action restoreScreen)
    {
        if (_shapes.Count == 0) return;
        batcher.End();
        var shape = _shapes.Pop();
        var layer = _layers[_shapes.Count];
        var (minX, minY, maxX, maxY) = QuadBatcher.Bounds(shape);
        var box = Rect.MinMaxRect(MathF.Floor(minX), MathF.Floor(minY), MathF.Ceiling(maxX), MathF.Ceiling(maxY));
        var uv = new Rect(box.x / _width, box.y / _height, box.width / _width, box.height / _height);

        // coverage of the shape
        if (_coverage.Id == 0) _coverage = Rl.Raylib.LoadRenderTexture(_width, _height);
        Rl.Raylib.BeginTextureMode(_coverage);
        Rl.Raylib.ClearBackground(new Rl.Color(0, 0, 0, 0));
        BlendFactors.MaskCoverage();
        batcher.Begin(_height, QuadBlending.Fixed);
        var solid = shape;
        solid.Clip = null;
        // the shape comes from the mask picture's alpha; its colour (often see-through when the mask
        // graphic is hidden) must not thin the mask out
        solid.Color = Color.white;
        batcher.Add(solid);
        batcher.End();

        // cut the layer by it
        Rl.Raylib.BeginTextureMode(layer);
        BlendFactors.MultiplyBySourceAlpha();
        batcher.Begin(_height, QuadBlending.Fixed);
        batcher.Add(_coverage.Texture.Id, DrawQuad.Axis(box, Color.white, null, uv));
        batcher.End();

        // and place it on the target below
        if (_shapes.Count > 0)
        {
            Rl.Raylib.BeginTextureMode(_layers[_shapes.Count - 1]);
        }
        else
        {
            Rl.Raylib.EndTextureMode();
            restoreScreen();
        }
        BlendFactors.Premultiplied();
        batcher.Begin(_height, QuadBlending.Fixed);
        batcher.Add(layer.Texture.Id, DrawQuad.Axis(box, Color.white, null, uv, shape.Clip));
        batcher.End();
        batcher.Begin(_height, _shapes.Count > 0 ? QuadBlending.Layer : _below);
    }

    private Rl.RenderTexture2D LayerAt(int depth)
    {
        while (_layers.Count <= depth) _layers.Add(Rl.Raylib.LoadRenderTexture(_width, _height));
        return _layers[depth];
    }

    public void Dispose()
    {
        foreach (var l in _layers) Rl.Raylib.UnloadRenderTexture(l);
        _layers.Clear();
        if (_coverage.Id != 0) Rl.Raylib.UnloadRenderTexture(_coverage);
        _coverage = default;
        _shapes.Clear();
    }
}
