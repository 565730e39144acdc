namespace Brenmark.Assets;

/// <summary>The fixed edges of a sliced sprite, in pixels, measured inwards from each side of its rectangle.</summary>
public readonly record struct SpriteBorder(float Left, float Bottom, float Right, float Top)
{
    public static SpriteBorder None => default;

    public bool IsZero => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
}
