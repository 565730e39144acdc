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
        if (data.Length < 12 || faceIndex < 0) return null;
        try
        {
            int offset;
            fixed (byte* p = data)
            {
                if (faceIndex >= Math.Max(1, stbtt_GetNumberOfFonts(p))) return null;
                offset = stbtt_GetFontOffsetForIndex(p, faceIndex);
            }
            if (offset < 0 || offset >= data.Length) return null;
            var info = CreateFont(data, offset);
            return info is null ? null : new FontFace(info, name);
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
    }

    public override string ToString() => Name;
}
