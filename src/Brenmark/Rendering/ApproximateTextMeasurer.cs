/*
 * Computes text metrics from the pixel size and code point alone; font, bold and italic are
 * ignored.
 */
using Brenmark.Assets;

namespace Brenmark.Rendering;

/// <summary>Deterministic metrics without any font file: wide glyphs for CJK, half width for the rest.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float Advance(Font? font, int codePoint, float size, bool bold, bool italic)
    {
        // At size 20 a space advances 6, "A" 11 and U+4E00 20.
        if (codePoint == ' ') return size * 0.3f;
        return IsWide(codePoint) ? size : size * 0.55f;
    }

    public float Kerning(Font? font, int left, int right, float size) => 0;

    public float LineHeight(Font? font, float size) => size * 1.2f;

    public float Ascent(Font? font, float size) => size * 0.9f;

    /// <summary>
    /// Both ends of each range are included; U+FF61 to U+FFDF, the halfwidth forms, lie between two
    /// ranges and count as narrow.
    /// </summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60
            or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;
}
