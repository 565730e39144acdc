using Brenmark.Mathematics;
using Brenmark.Scenes;

namespace Brenmark.Assets;

/// <summary>
/// A rectangle of a texture drawn as one picture: the rectangle in texture pixels (origin bottom-left),
/// the pivot as a fraction of the rectangle (0.5, 0.5 is the centre), sliced borders and the pixels that
/// make one world unit.
/// </summary>
public sealed class Sprite : EngineObject
{
    public const float DefaultPixelsPerUnit = 100f;

    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, SpriteBorder border)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = texture.Name;
    }

    public Texture2D Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public SpriteBorder Border { get; }

    /// <summary>The pivot in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 PivotPixels => new(Pivot.x * Rect.width, Pivot.y * Rect.height);

    /// <summary>The rectangle as texture coordinates from 0 to 1 (bottom-left origin).</summary>
    public Rect UV => new(Rect.x / Texture.Width, Rect.y / Texture.Height, Rect.width / Texture.Width, Rect.height / Texture.Height);

    /// <summary>
    /// A sprite over <paramref name="rect"/> of <paramref name="texture"/>. The rectangle must lie inside the
    /// texture, the borders must fit inside the rectangle and pixels-per-unit must be positive.
    /// </summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit,
        SpriteBorder border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.width <= 0 || rect.height <= 0 || rect.x < 0 || rect.y < 0 ||
            rect.xMax > texture.Width || rect.yMax > texture.Height)
        {
            throw new ArgumentException($"sprite rectangle {rect} is outside the {texture.Width}x{texture.Height} texture", nameof(rect));
        }
        if (!(pixelsPerUnit > 0)) throw new ArgumentException("pixels per unit must be positive", nameof(pixelsPerUnit));
        if (border.Left < 0 || border.Bottom < 0 || border.Right < 0 || border.Top < 0 ||
            border.Left + border.Right > rect.width || border.Bottom + border.Top > rect.height)
        {
            throw new ArgumentException($"sprite borders {border} do not fit the rectangle {rect}", nameof(border));
        }
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border);
    }

    /// <summary>A sprite over the whole texture with a centred pivot.</summary>
    public static Sprite Create(Texture2D texture) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
}
