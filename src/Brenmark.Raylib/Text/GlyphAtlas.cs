using Brenmark.Assets;
using Brenmark.Mathematics;

namespace Brenmark.Raylib.Text;

/// <summary>
/// Our glyph atlas: glyphs are rasterised the first time a (face, glyph, size) appears and packed on
/// shelves into RGBA pages (white with coverage as alpha, so the quad colour tints them). Pages are plain
/// <see cref="Texture2D"/>s; the texture cache uploads them when <see cref="Texture2D.Version"/> moves.
/// </summary>
public sealed class GlyphAtlas : IDisposable
{
    private const int Padding = 1;
    private readonly int _pageSize;
    private readonly int _maxPages;
    private readonly List<Texture2D> _pages = [];
    private readonly Dictionary<(FontFace, int, int), GlyphImage> _glyphs = [];
    private readonly HashSet<Texture2D> _dirty = [];
    private byte[] _scratch = new byte[64 * 64];
    private int _shelfX, _shelfY, _shelfHeight;

    /// <summary>
    /// Pages of 512 pixels, up to 16 of them: the same room as four of 1024, taken a quarter at a time, so
    /// a screen of a few hundred glyphs holds one page (1 MiB, and as much again in the GPU's copy) where a
    /// large first page held four.
    /// </summary>
    public GlyphAtlas(int pageSize = 512, int maxPages = 16)
    {
        _pageSize = pageSize;
        _maxPages = maxPages;
    }

    public IReadOnlyList<Texture2D> Pages => _pages;
    public int GlyphCount => _glyphs.Count;

    /// <summary>Raster sizes are kept to quarter pixels so a smoothly scaled canvas does not fill the atlas.</summary>
    public static float QuantiseSize(float size) => MathF.Max(1, MathF.Round(size * 4) / 4);

    /// <summary>The glyph's image, rasterised now if this is its first appearance at this size.</summary>
    public GlyphImage Get(FontFace face, int glyph, float size)
    {
        var q = QuantiseSize(size);
        var key = (face, glyph, (int)(q * 4));
        if (_glyphs.TryGetValue(key, out var image)) return image;
        image = Rasterise(face, glyph, q);
        _glyphs[key] = image;
        return image;
    }

    /// <summary>Applies the pages that changed since the last call (one upload per page per frame at most).</summary>
    public void ApplyChanges()
    {
        foreach (var p in _dirty) p.Apply();
        _dirty.Clear();
    }

    /// <summary>When every page is full, starts over; call between frames so no drawn glyph loses its page.</summary>
    public bool TrimIfFull()
    {
        if (_pages.Count < _maxPages || _shelfY + _shelfHeight < _pageSize * 7 / 8) return false;
        Clear();
        return true;
    }

    public void Clear()
    {
        foreach (var p in _pages) p.IsDestroyed = true;
        _pages.Clear();
        _glyphs.Clear();
        _dirty.Clear();
        _shelfX = _shelfY = _shelfHeight = 0;
    }

    private GlyphImage Rasterise(FontFace face, int glyph, float size)
    {
        var (x0, y0, x1, y1) = face.BitmapBox(glyph, size);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return new GlyphImage(null, default, 0, 0, 0, 0, size);
        if (w + Padding * 2 > _pageSize || h + Padding * 2 > _pageSize) return new GlyphImage(null, default, 0, 0, 0, 0, size);
        if (_scratch.Length < w * h) _scratch = new byte[w * h * 2];
        var bitmap = _scratch.AsSpan(0, w * h);
        bitmap.Clear();
        face.Rasterise(glyph, size, bitmap, w, h);

        var (page, ax, ay) = Place(w + Padding * 2, h + Padding * 2);
        ax += Padding;
        ay += Padding;
        var px = page.Pixels;
        for (var row = 0; row < h; row++)
        {
            // bitmap rows run top-down, page rows bottom-up
            var dst = ((ay + h - 1 - row) * _pageSize + ax) * 4;
            var src = row * w;
            for (var col = 0; col < w; col++, dst += 4)
            {
                px[dst] = 255;
                px[dst + 1] = 255;
                px[dst + 2] = 255;
                px[dst + 3] = bitmap[src + col];
            }
        }
        _dirty.Add(page);
        var inv = 1f / _pageSize;
        var uv = new Rect(ax * inv, ay * inv, w * inv, h * inv);
        return new GlyphImage(page, uv, x0, -y1, w, h, size);
    }

    private (Texture2D Page, int X, int Y) Place(int w, int h)
    {
        if (_pages.Count == 0) NewPage();
        if (_shelfX + w > _pageSize)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + h > _pageSize) NewPage();
        var page = _pages[^1];
        var at = (page, _shelfX, _shelfY);
        _shelfX += w;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return at;
    }

    private void NewPage()
    {
        var page = new Texture2D(_pageSize, _pageSize) { Name = "glyph atlas " + _pages.Count };
        // transparent white, so bilinear sampling at glyph edges does not darken them
        var px = page.Pixels;
        for (var i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 1] = 255; px[i + 2] = 255; }
        _pages.Add(page);
        _shelfX = _shelfY = _shelfHeight = 0;
    }

    public void Dispose() => Clear();
}
