using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Brenmark.Raylib.Text;

/// <summary>
/// One face of a TrueType/OpenType file (or of a collection), opened with the rasteriser. Metrics are
/// asked in pixels for an em size, the way UI font sizes are meant.
/// </summary>
public sealed unsafe class FontFace : IDisposable
{
    private readonly stbtt_fontinfo _info;
    private readonly int _ascent, _descent, _lineGap;
    private readonly Dictionary<int, int> _glyphs = [];
    private bool _disposed;

    private FontFace(stbtt_fontinfo info, string name)
    {
        _info = info;
        Name = name;
        int a, d, g;
        stbtt_GetFontVMetrics(_info, &a, &d, &g);
        _ascent = a;
        _descent = d;
        _lineGap = g;
    }

    public string Name { get; }

    /// <summary>Opens face <paramref name="faceIndex"/> of the bytes; null when they are not a font or the face does not exist.</summary>
    public static FontFace? Open(byte[] data, int faceIndex, string name)
    {
        var pinned = FontData.Pin(data);
        var face = Open(pinned, faceIndex, name);
        if (face is null) pinned.Dispose();
        else face._ownData = pinned;
        return face;
    }

    /// <summary>
    /// Opens face <paramref name="faceIndex"/> reading the font where <paramref name="data"/> holds it (which
    /// must outlive the face); null when it is not a font or the face does not exist.
    /// </summary>
    public static FontFace? Open(FontData data, int faceIndex, string name)
    {
        if (data.Length < 12 || faceIndex < 0) return null;
        try
        {
            var p = data.Pointer;
            if (faceIndex >= Math.Max(1, stbtt_GetNumberOfFonts(p))) return null;
            var offset = stbtt_GetFontOffsetForIndex(p, faceIndex);
            if (offset < 0 || offset >= data.Length) return null;
            var info = new stbtt_fontinfo();
            return stbtt_InitFont(info, p, offset) == 0 ? null : new FontFace(info, name);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or NullReferenceException)
        {
            // malformed tables: the rasteriser reads past its buffers rather than failing cleanly
            return null;
        }
    }

    /// <summary>Number of faces in a file (1 for a plain font, n for a collection, 0 when unreadable).</summary>
    public static int CountFaces(byte[] data)
    {
        if (data.Length < 12) return 0;
        fixed (byte* p = data) return Math.Max(0, stbtt_GetNumberOfFonts(p));
    }

    /// <inheritdoc cref="CountFaces(byte[])"/>
    public static int CountFaces(FontData data) => data.Length < 12 ? 0 : Math.Max(0, stbtt_GetNumberOfFonts(data.Pointer));

    /// <summary>Glyph index of a code point, 0 when the face has none.</summary>
    public int GlyphIndex(int codePoint)
    {
        if (_glyphs.TryGetValue(codePoint, out var g)) return g;
        g = stbtt_FindGlyphIndex(_info, codePoint);
        _glyphs[codePoint] = g;
        return g;
    }

    public bool HasGlyph(int codePoint) => GlyphIndex(codePoint) != 0;

    public float Scale(float emPixels) => stbtt_ScaleForMappingEmToPixels(_info, emPixels);

    public float Ascent(float size) => _ascent * Scale(size);
    public float Descent(float size) => _descent * Scale(size);
    public float LineHeight(float size) => (_ascent - _descent + _lineGap) * Scale(size);

    public float Advance(int glyph, float size)
    {
        int adv, lsb;
        stbtt_GetGlyphHMetrics(_info, glyph, &adv, &lsb);
        return adv * Scale(size);
    }

    public float Kerning(int leftGlyph, int rightGlyph, float size) =>
        stbtt_GetGlyphKernAdvance(_info, leftGlyph, rightGlyph) * Scale(size);

    /// <summary>The glyph's bitmap box at a size: x to the right, y downwards from the baseline.</summary>
    public (int X0, int Y0, int X1, int Y1) BitmapBox(int glyph, float size)
    {
        int x0, y0, x1, y1;
        var s = Scale(size);
        stbtt_GetGlyphBitmapBox(_info, glyph, s, s, &x0, &y0, &x1, &y1);
        return (x0, y0, x1, y1);
    }

    /// <summary>Renders the glyph's coverage, rows top-down, into <paramref name="output"/> (width × height bytes).</summary>
    public void Rasterise(int glyph, float size, Span<byte> output, int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        var s = Scale(size);
        fixed (byte* p = output) stbtt_MakeGlyphBitmap(_info, p, width, height, width, s, s, glyph);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _info.Dispose();
        _ownData?.Dispose();
    }

    /// <summary>The pinned bytes a face opened from an array holds (faces opened on shared data hold none).</summary>
    private FontData? _ownData;

    public override string ToString() => Name;
}
