namespace Brenmark.UI;

/// <summary>
/// One drawing layer of the UI: a root canvas, or a nested canvas that overrides sorting, with its
/// elements in drawing order.
/// </summary>
internal sealed class CanvasLayer
{
    public CanvasLayer(Canvas canvas, int sortingOrder, int sequence)
    {
        Canvas = canvas;
        SortingOrder = sortingOrder;
        Sequence = sequence;
    }

    public Canvas Canvas { get; }
    public int SortingOrder { get; }
    /// <summary>Position in hierarchy order among all layers, breaking ties of the sorting order.</summary>
    public int Sequence { get; }
    public List<UIElement> Elements { get; } = [];
}
