using System.Runtime.CompilerServices;
using Brenmark.Logging;
using Brenmark.Mathematics;
using Brenmark.Rendering;
using Rl = Raylib_cs;

namespace Brenmark.Raylib.Rendering;

/// <summary>
/// raylib render textures behind the engine's <see cref="RenderTexture"/>s: made on first use, made again
/// when the size changes, freed when the engine object is destroyed or collected. Each keeps its own mask
/// layers, since those must match the size of what they are drawn over. Their pictures hold premultiplied
/// colour (see <see cref="QuadBatcher"/>). Main thread, live GL context.
/// </summary>
public sealed class RenderTargets : IDisposable
{
    private readonly ConditionalWeakTable<RenderTexture, Target> _byTexture = new();
    private readonly List<Target> _targets = [];

    public int Count => _targets.Count;

    /// <summary>True while the render texture has a GPU target here.</summary>
    public bool Holds(RenderTexture texture) => _byTexture.TryGetValue(texture, out var t) && t.Gpu.Id != 0;

    /// <summary>GL id of the target's picture as it stands, 0 when it has none yet; never makes one.</summary>
    public uint Resolve(RenderTexture texture) =>
        !texture.IsDestroyed && _byTexture.TryGetValue(texture, out var t) ? t.Gpu.Texture.Id : 0;

    /// <summary>The GPU target of a live render texture, or null (destroyed, or raylib could not make one).</summary>
    public Target? Get(RenderTexture texture, QuadBatcher batcher)
    {
        if (texture.IsDestroyed)
        {
            if (_byTexture.TryGetValue(texture, out var gone)) Free(gone);
            return null;
        }
        if (!_byTexture.TryGetValue(texture, out var t))
        {
            t = new Target(new WeakReference<RenderTexture>(texture), new MaskLayers(batcher));
            _byTexture.Add(texture, t);
            _targets.Add(t);
        }
        if (t.Gpu.Id == 0 || t.Gpu.Texture.Width != texture.Width || t.Gpu.Texture.Height != texture.Height)
        {
            if (t.Gpu.Id != 0) Rl.Raylib.UnloadRenderTexture(t.Gpu);
            t.Gpu = Rl.Raylib.LoadRenderTexture(texture.Width, texture.Height);
            if (t.Gpu.Id == 0)
            {
                Log.Error("render texture could not be made: " + texture.Width + "x" + texture.Height);
                return null;
            }
            Rl.Raylib.SetTextureFilter(t.Gpu.Texture, Rl.TextureFilter.Bilinear);
            Rl.Raylib.SetTextureWrap(t.Gpu.Texture, Rl.TextureWrap.Clamp);
            // a new target's memory is undefined until something clears it
            Rl.Raylib.BeginTextureMode(t.Gpu);
            Rl.Raylib.ClearBackground(ClearColor(texture));
            Rl.Raylib.EndTextureMode();
        }
        return t;
    }

    /// <summary>Frees what belongs to destroyed or collected render textures; call once per frame.</summary>
    public void Sweep()
    {
        for (var i = _targets.Count - 1; i >= 0; i--)
        {
            var t = _targets[i];
            if (!t.Owner.TryGetTarget(out var rt) || rt.IsDestroyed) Free(t);
        }
    }

    /// <summary>The colour a target starts a frame with, premultiplied like everything drawn into it.</summary>
    internal static Rl.Color ClearColor(RenderTexture texture)
    {
        var (r, g, b, a) = BlendFactors.Premultiply(texture.EffectiveClearColor).ToBytes();
        return new Rl.Color(r, g, b, a);
    }

    private void Free(Target t)
    {
        if (t.Gpu.Id != 0) Rl.Raylib.UnloadRenderTexture(t.Gpu);
        t.Gpu = default;
        t.Masks.Dispose();
        _targets.Remove(t);
        if (t.Owner.TryGetTarget(out var rt)) _byTexture.Remove(rt);
    }

    public void Dispose()
    {
        for (var i = _targets.Count - 1; i >= 0; i--) Free(_targets[i]);
    }

    public sealed class Target(WeakReference<RenderTexture> owner, MaskLayers masks)
    {
        internal WeakReference<RenderTexture> Owner { get; } = owner;
        public MaskLayers Masks { get; } = masks;
        public Rl.RenderTexture2D Gpu;
    }
}
