using System.Runtime.CompilerServices;
using Brenmark.Assets;
using Brenmark.Rendering;
using Rl = Raylib_cs;

namespace Brenmark.Raylib.Rendering;

/// <summary>
/// GPU copies of engine textures: uploaded on first use, uploaded again when the texture's version
/// changes, freed when the texture is destroyed or collected. Render textures are not uploaded: they
/// show what <see cref="Targets"/> holds for them. Main thread, with a live GL context.
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    private readonly ConditionalWeakTable<Texture2D, Entry> _byTexture = new();
    private readonly List<Entry> _entries = [];

    public RenderTargets Targets { get; } = new();

    public int Count => _entries.Count;
    public int Uploads { get; private set; }

    /// <summary>True while the texture has a GPU copy here.</summary>
    public bool Holds(Texture2D texture) => _byTexture.TryGetValue(texture, out var e) && e.Gpu.Id != 0;

    /// <summary>GL id for the texture, 0 when it cannot be drawn (destroyed, or the upload failed).</summary>
    public uint Resolve(Texture2D texture)
    {
        if (texture is RenderTexture target) return Targets.Resolve(target);
        if (texture.IsDestroyed)
        {
            if (_byTexture.TryGetValue(texture, out var gone)) Free(gone);
            return 0;
        }
        if (!_byTexture.TryGetValue(texture, out var e))
        {
            e = new Entry(new WeakReference<Texture2D>(texture));
            _byTexture.Add(texture, e);
            _entries.Add(e);
        }
        if (e.Gpu.Id == 0 || e.Version != texture.Version || e.Gpu.Width != texture.Width || e.Gpu.Height != texture.Height)
            Upload(e, texture);
        return e.Gpu.Id;
    }

    /// <summary>Frees what belongs to destroyed or collected textures; call once per frame.</summary>
    public void Sweep()
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (!e.Owner.TryGetTarget(out var t) || t.IsDestroyed) Free(e);
        }
        Targets.Sweep();
    }

    private void Upload(Entry e, Texture2D t)
    {
        var pixels = t.PixelsToRead();
        if (pixels.Length < t.Width * t.Height * 4) return;
        fixed (byte* p = pixels)
        {
            if (e.Gpu.Id != 0 && e.Gpu.Width == t.Width && e.Gpu.Height == t.Height)
            {
                Rl.Raylib.UpdateTexture(e.Gpu, p);
            }
            else
            {
                if (e.Gpu.Id != 0) Rl.Raylib.UnloadTexture(e.Gpu);
                // rows go up bottom row first, which is also GL's order, so UVs carry over unchanged
                var image = new Rl.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
                e.Gpu = Rl.Raylib.LoadTextureFromImage(image);
                if (e.Gpu.Id == 0) return;
                Rl.Raylib.SetTextureFilter(e.Gpu, Rl.TextureFilter.Bilinear);
                Rl.Raylib.SetTextureWrap(e.Gpu, Rl.TextureWrap.Clamp);
            }
        }
        e.Version = t.Version;
        Uploads++;
        // the GPU has the picture now; one that can be decoded again need not stay in memory twice
        t.ReleaseUploaded();
    }

    private void Free(Entry e)
    {
        if (e.Gpu.Id != 0) Rl.Raylib.UnloadTexture(e.Gpu);
        e.Gpu = default;
        _entries.Remove(e);
        if (e.Owner.TryGetTarget(out var t)) _byTexture.Remove(t);
    }

    public void Dispose()
    {
        Targets.Dispose();
        for (var i = _entries.Count - 1; i >= 0; i--) Free(_entries[i]);
    }

    private sealed class Entry(WeakReference<Texture2D> owner)
    {
        public WeakReference<Texture2D> Owner { get; } = owner;
        public Rl.Texture2D Gpu;
        public int Version;
    }
}
