using Brenmark.Assets;
using Brenmark.Mathematics;

namespace Brenmark.Rendering;

/// <summary>
/// A laid-out text run: the UI has already broken it into lines (using the active text measurer), so a
/// backend only rasterises glyphs and places each line at its baseline origin.
/// </summary>
public sealed class DrawText
{
    private IReadOnlyList<DrawTextLine> _lines = [];
    private Font? _font;
    private float _size;
    private bool _bold;
    private bool _italic;
    private Color _color;
    private Rect _rect;
    private Rect? _clip;

    public required IReadOnlyList<DrawTextLine> Lines { get => _lines; init => _lines = value; }
    /// <summary>The text's own font, tried first; null means the default font chain.</summary>
    public Font? Font { get => _font; init => _font = value; }
    public float Size { get => _size; init => _size = value; }
    public bool Bold { get => _bold; init => _bold = value; }
    public bool Italic { get => _italic; init => _italic = value; }
    public Color Color { get => _color; init => _color = value; }
    /// <summary>The text's rectangle on screen, for reference and debugging.</summary>
    public Rect Rect { get => _rect; init => _rect = value; }
    public Rect? Clip { get => _clip; init => _clip = value; }

    /// <summary>
    /// Gives a run kept by its text new contents, so a text that moved or changed hands the backend the
    /// same object again instead of a new one each frame. Backends compare what they drew by value.
    /// </summary>
    internal void Reset(IReadOnlyList<DrawTextLine> lines, Font? font, float size, bool bold, bool italic, Color color, Rect rect, Rect? clip)
    {
        _lines = lines;
        _font = font;
        _size = size;
        _bold = bold;
        _italic = italic;
        _color = color;
        _rect = rect;
        _clip = clip;
    }
}

/// <summary>One line of a text run: its characters and the screen position of the start of its baseline.</summary>
public readonly record struct DrawTextLine(string Text, Vector2 BaselineOrigin);
