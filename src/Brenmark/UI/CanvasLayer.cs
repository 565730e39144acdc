namespace Brenmark.UI;

/// <summary>
/// One drawing layer of the UI: a root canvas, or a nested canvas that overrides sorting, with its
/// elements in drawing order.
/// </summary>
internal sealed class CanvasLayer
{
    /// <summary>Starts the layer afresh (layers are reused from frame to frame).</summary>
    public void Reset(Canvas canvas, int sortingOrder, int sequence)
    {
        Canvas = canvas;
        SortingOrder = sortingOrder;
        Sequence = sequence;
        Elements.Clear();
    }

    public Canvas Canvas { get; private set; } = null!;
    public int SortingOrder { get; private set; }
    /// <summary>Position in hierarchy order among all layers, breaking ties of the sorting order.</summary>
    public int Sequence { get; private set; }
    public List<UIElement> Elements { get; } = [];
}
