using Brenmark.Assets;

namespace Brenmark.Rendering;

/// <summary>
/// Glyph metrics for text layout. The window backend supplies one built on the real fonts and their
/// fallback chain; headless runs use <see cref="ApproximateTextMeasurer"/> unless a test supplies another.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Horizontal advance of one code point at the given pixel size, kerning excluded.</summary>
    float Advance(Font? font, int codePoint, float size, bool bold, bool italic);

    /// <summary>Kerning adjustment between two code points (usually zero or negative).</summary>
    float Kerning(Font? font, int left, int right, float size);

    /// <summary>Distance from one baseline to the next at line spacing 1.</summary>
    float LineHeight(Font? font, float size);

    /// <summary>Distance from the top of a line to its baseline.</summary>
    float Ascent(Font? font, float size);
}
