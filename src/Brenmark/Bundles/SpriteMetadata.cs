using Brenmark.Mathematics;

namespace Brenmark.Bundles;

/// <summary>
/// How a sprite cuts its picture: rectangle in pixels (origin bottom-left; null for the whole image), pivot
/// as a fraction of the rectangle, nine-slice borders in pixels and pixels per unit.
/// </summary>
public sealed record SpriteMetadata(
    Rect? Rect,
    Vector2 Pivot,
    float BorderLeft,
    float BorderBottom,
    float BorderRight,
    float BorderTop,
    float PixelsPerUnit)
{
    public static SpriteMetadata Default { get; } = new(null, new Vector2(0.5f, 0.5f), 0, 0, 0, 0, 100f);

    public bool HasBorder => BorderLeft > 0 || BorderBottom > 0 || BorderRight > 0 || BorderTop > 0;
}
