/*
 * Stores four whole-number edge amounts, each written through SceneVersion.SetLayoutInput, so
 * editing one edge in place takes the same kind of route as replacing a layout group's whole
 * Padding.
 */
using Brenmark.Scenes;

namespace Brenmark.UI;

/// <summary>Padding inside a rectangle, in canvas units.</summary>
public sealed class RectOffset
{
    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        // Assigns through the setters, so construction goes through SetLayoutInput too.
        Left = left; Right = right; Top = top; Bottom = bottom;
    }

    private int _left;

    public int Left
    {
        get => _left;
        set => SceneVersion.SetLayoutInput(ref _left, value);
    }

    private int _right;

    public int Right
    {
        get => _right;
        set => SceneVersion.SetLayoutInput(ref _right, value);
    }

    private int _top;

    public int Top
    {
        get => _top;
        set => SceneVersion.SetLayoutInput(ref _top, value);
    }

    private int _bottom;

    public int Bottom
    {
        get => _bottom;
        set => SceneVersion.SetLayoutInput(ref _bottom, value);
    }

    /// <summary>
    /// Summed on each read, so later edge changes show: Left 4 and Right 6 give 10.
    /// </summary>
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;

    public override string ToString() => $"RectOffset (l:{Left} r:{Right} t:{Top} b:{Bottom})";
}
