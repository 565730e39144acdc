using Brenmark.Assets;
using Brenmark.Mathematics;

namespace Brenmark.Rendering;

/// <summary>
/// A laid-out text run: the UI has already broken it into lines (using the active text measurer), so a
/// backend only rasterises glyphs and places each line at its baseline origin.
/// </summary>
public sealed class DrawText
{
    public required IReadOnlyList<DrawTextLine> Lines { get; init; }
    /// <summary>The text's own font, tried first; null means the default font chain.</summary>
    public Font? Font { get; init; }
    public float Size { get; init; }
    public bool Bold { get; init; }
    public bool Italic { get; init; }
    public Color Color { get; init; }
    /// <summary>The text's rectangle on screen, for reference and debugging.</summary>
    public Rect Rect { get; init; }
    public Rect? Clip { get; init; }
}

/// <summary>One line of a text run: its characters and the screen position of the start of its baseline.</summary>
public readonly record struct DrawTextLine(string Text, Vector2 BaselineOrigin);
