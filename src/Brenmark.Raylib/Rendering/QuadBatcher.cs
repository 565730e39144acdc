using Brenmark.Assets;
using Brenmark.Mathematics;
using Brenmark.Rendering;
using Rl = Raylib_cs;

namespace Brenmark.Raylib.Rendering;

/// <summary>
/// Streams quads into raylib's vertex batch: one draw call per run of the same texture. Rectangular clips
/// are applied on the CPU for axis-aligned quads (the common case: scroll views of images and text), so the
/// batch keeps going; only rotated quads that cross a clip edge switch on the scissor.
/// Coordinates in are screen pixels with the origin at the bottom-left.
/// Render targets hold premultiplied colour: quads showing one are blended as such, with their tint
/// premultiplied too, whatever they are drawn onto.
/// </summary>
public sealed class QuadBatcher(TextureCache textures)
{
    // stay well inside raylib's default batch (8192 quads) so it never has to split one for us
    private const int QuadsPerFlushCheck = 2048;

    private uint _texture;
    private bool _open;
    private int _quadsSinceCheck;
    private Rect? _scissor;
    private float _height;
    private byte _r, _g, _b, _a;
    private bool _colorSet;
    private uint _white;
    private Texture2D? _lastTexture;
    private int _lastVersion;
    private uint _lastId;
    private bool _premultipliedBlend;

    public TextureCache Textures { get; } = textures;
    public int QuadCount { get; private set; }

    /// <summary>What the current batch draws onto.</summary>
    public QuadBlending Blending { get; private set; }

    /// <summary>Starts drawing onto a framebuffer of the given height (screen, render target or mask layer).</summary>
    public void Begin(float targetHeight, QuadBlending blending)
    {
        _height = targetHeight;
        Blending = blending;
        _premultipliedBlend = false;
        if (blending != QuadBlending.Fixed) SetStraightBlend();
        _texture = 0;
        _open = false;
        _quadsSinceCheck = 0;
        _colorSet = false;
        _white = Rl.Rlgl.GetTextureIdDefault();
        _lastTexture = null;
        QuadCount = 0;
    }

    public void Add(in DrawQuad q)
    {
        var id = q.Texture is null ? _white : Resolve(q.Texture);
        if (id == 0 || q.Color.a <= 0) return;
        var premultiplied = q.Texture is RenderTexture && Blending != QuadBlending.Fixed;
        if (premultiplied != _premultipliedBlend)
        {
            Flush();
            _premultipliedBlend = premultiplied;
            if (premultiplied) BlendFactors.Premultiplied();
            else SetStraightBlend();
        }
        if (!premultiplied)
        {
            Add(id, q);
            return;
        }
        var shown = q;
        shown.Color = BlendFactors.Premultiply(q.Color);
        Add(id, shown);
    }

    private void SetStraightBlend()
    {
        if (Blending == QuadBlending.Layer) BlendFactors.IntoLayer();
        else BlendFactors.Normal();
    }

    // runs of quads share a texture: skip the cache lookup while it stays the same and unchanged
    private uint Resolve(Texture2D t)
    {
        if (ReferenceEquals(t, _lastTexture) && t.Version == _lastVersion && !t.IsDestroyed) return _lastId;
        _lastId = Textures.Resolve(t);
        _lastTexture = t;
        _lastVersion = t.Version;
        return _lastId;
    }

    /// <summary>Adds a quad sampling a GL texture directly (render targets); <see cref="DrawQuad.Texture"/> is ignored.</summary>
    public void Add(uint id, in DrawQuad q)
    {
        if (q.Color.a <= 0) return;
        if (q.Clip is not Rect clip)
        {
            SetScissor(null);
            Emit(id, q);
            return;
        }
        var (minX, minY, maxX, maxY) = Bounds(q);
        if (maxX <= clip.xMin || minX >= clip.xMax || maxY <= clip.yMin || minY >= clip.yMax) return;
        if (minX >= clip.xMin && maxX <= clip.xMax && minY >= clip.yMin && maxY <= clip.yMax)
        {
            SetScissor(null);
            Emit(id, q);
        }
        else if (IsAxisAligned(q))
        {
            if (maxX <= minX || maxY <= minY) return;
            SetScissor(null);
            Emit(id, ClipAxisAligned(q, clip));
        }
        else
        {
            SetScissor(clip);
            Emit(id, q);
        }
    }

    /// <summary>Sends what is batched to the GPU (before a target or blend change, or at the end).</summary>
    public void Flush()
    {
        Close();
        Rl.Rlgl.DrawRenderBatchActive();
        _quadsSinceCheck = 0;
    }

    /// <summary>Ends the batch: everything drawn, scissor off.</summary>
    public void End()
    {
        SetScissor(null);
        Flush();
        Rl.Rlgl.SetTexture(0);
    }

    private void Emit(uint id, in DrawQuad q)
    {
        if (_quadsSinceCheck >= QuadsPerFlushCheck)
        {
            Close();
            Rl.Rlgl.CheckRenderBatchLimit(QuadsPerFlushCheck * 4 + 4);
            _quadsSinceCheck = 0;
        }
        if (!_open || id != _texture)
        {
            Close();
            Rl.Rlgl.SetTexture(id);
            Rl.Rlgl.Begin(Rl.DrawMode.Quads);
            _texture = id;
            _open = true;
            _colorSet = false;
        }
        var (r, g, b, a) = q.Color.ToBytes();
        if (!_colorSet || r != _r || g != _g || b != _b || a != _a)
        {
            VertexCalls.Color(r, g, b, a);
            (_r, _g, _b, _a, _colorSet) = (r, g, b, a, true);
        }
        // raylib's quad order, y flipped to its top-left origin: top-left, bottom-left, bottom-right, top-right
        var h = _height;
        VertexCalls.TexCoord(q.Uv1.x, q.Uv1.y); VertexCalls.Vertex(q.P1.x, h - q.P1.y);
        VertexCalls.TexCoord(q.Uv0.x, q.Uv0.y); VertexCalls.Vertex(q.P0.x, h - q.P0.y);
        VertexCalls.TexCoord(q.Uv3.x, q.Uv3.y); VertexCalls.Vertex(q.P3.x, h - q.P3.y);
        VertexCalls.TexCoord(q.Uv2.x, q.Uv2.y); VertexCalls.Vertex(q.P2.x, h - q.P2.y);
        _quadsSinceCheck++;
        QuadCount++;
    }

    private void Close()
    {
        if (!_open) return;
        Rl.Rlgl.End();
        _open = false;
    }

    private void SetScissor(Rect? clip)
    {
        if (_scissor == clip) return;
        Flush();
        _scissor = clip;
        if (clip is not Rect c)
        {
            Rl.Rlgl.DisableScissorTest();
            return;
        }
        // GL's scissor origin is the bottom-left, like ours
        Rl.Rlgl.EnableScissorTest();
        var x0 = (int)MathF.Floor(c.xMin);
        var y0 = (int)MathF.Floor(c.yMin);
        Rl.Rlgl.Scissor(x0, y0, Math.Max(0, (int)MathF.Ceiling(c.xMax) - x0), Math.Max(0, (int)MathF.Ceiling(c.yMax) - y0));
    }

    internal static (float MinX, float MinY, float MaxX, float MaxY) Bounds(in DrawQuad q) => (
        MathF.Min(MathF.Min(q.P0.x, q.P1.x), MathF.Min(q.P2.x, q.P3.x)),
        MathF.Min(MathF.Min(q.P0.y, q.P1.y), MathF.Min(q.P2.y, q.P3.y)),
        MathF.Max(MathF.Max(q.P0.x, q.P1.x), MathF.Max(q.P2.x, q.P3.x)),
        MathF.Max(MathF.Max(q.P0.y, q.P1.y), MathF.Max(q.P2.y, q.P3.y)));

    internal static bool IsAxisAligned(in DrawQuad q) =>
        q.P0.x == q.P1.x && q.P2.x == q.P3.x && q.P1.y == q.P2.y && q.P0.y == q.P3.y
        && q.Uv0.x == q.Uv1.x && q.Uv2.x == q.Uv3.x && q.Uv1.y == q.Uv2.y && q.Uv0.y == q.Uv3.y;

    /// <summary>Cuts an axis-aligned quad to the clip, moving its UVs with the edges it loses.</summary>
    internal static DrawQuad ClipAxisAligned(in DrawQuad q, Rect clip)
    {
        float left = q.P0.x, right = q.P3.x, bottom = q.P0.y, top = q.P1.y;
        float uL = q.Uv0.x, uR = q.Uv3.x, vB = q.Uv0.y, vT = q.Uv1.y;
        var flipX = left > right;
        var flipY = bottom > top;
        if (flipX) (left, right, uL, uR) = (right, left, uR, uL);
        if (flipY) (bottom, top, vB, vT) = (top, bottom, vT, vB);
        float w = right - left, h = top - bottom;
        float nl = MathF.Max(left, clip.xMin), nr = MathF.Min(right, clip.xMax);
        float nb = MathF.Max(bottom, clip.yMin), nt = MathF.Min(top, clip.yMax);
        float nuL = uL + (uR - uL) * ((nl - left) / w), nuR = uL + (uR - uL) * ((nr - left) / w);
        float nvB = vB + (vT - vB) * ((nb - bottom) / h), nvT = vB + (vT - vB) * ((nt - bottom) / h);
        if (flipX) (nl, nr, nuL, nuR) = (nr, nl, nuR, nuL);
        if (flipY) (nb, nt, nvB, nvT) = (nt, nb, nvT, nvB);
        var r = q;
        r.P0 = new(nl, nb); r.P1 = new(nl, nt); r.P2 = new(nr, nt); r.P3 = new(nr, nb);
        r.Uv0 = new(nuL, nvB); r.Uv1 = new(nuL, nvT); r.Uv2 = new(nuR, nvT); r.Uv3 = new(nuR, nvB);
        r.Clip = null;
        return r;
    }
}
