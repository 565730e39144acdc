using Brenmark.Assets;
using Brenmark.Mathematics;

namespace Brenmark.Raylib.Text;

/// <summary>
/// A rasterised glyph in the atlas: its page, its UV rectangle (bottom-left origin) and its box relative
/// to the pen on the baseline, in pixels of the size it was drawn at (x right, y up).
/// </summary>
public readonly record struct GlyphImage(Texture2D? Page, Rect Uv, float Left, float Bottom, float Width, float Height, float RasterSize)
{
    public bool IsEmpty => Page is null || Width <= 0 || Height <= 0;
}
