namespace Korvane.Pack.Art;

/// <summary>One picture the packer draws: what to draw, its size, colours and its nine-slice border.</summary>
public sealed record SpriteArt(
    string Name,
    string Draw,
    int Width,
    int Height,
    string[] Colors,
    string? Ink,
    string? Outline,
    float Radius,
    int Lines,
    string? Glyph,
    float[] Border);
