namespace Brenmark.Rendering;

/// <summary>
/// What one frame draws, in order: the UI fills it during layout and rendering, a backend turns it into
/// pixels (the headless backend keeps it so tests can look at what would be drawn).
/// Coordinates are screen pixels with the origin at the bottom-left.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawItem> _items = [];

    public IReadOnlyList<DrawItem> Items => _items;
    public int Count => _items.Count;

    /// <summary>Moves on every <see cref="Clear"/>: a holder of the list can tell whether it still shows the frame it saw.</summary>
    public int Generation { get; private set; }

    public void Clear()
    {
        _items.Clear();
        Generation++;
    }

    public void Add(in DrawItem item) => _items.Add(item);

    public void AddRange(ReadOnlySpan<DrawItem> items) => _items.AddRange(items);

    /// <summary>Copies <paramref name="count"/> items from <paramref name="start"/> into <paramref name="target"/>.</summary>
    public void CopyTo(int start, DrawItem[] target, int count) => _items.CopyTo(start, target, 0, count);

    /// <summary>Copies <paramref name="count"/> items from <paramref name="start"/> into <paramref name="target"/> at <paramref name="targetIndex"/>.</summary>
    public void CopyTo(int start, DrawItem[] target, int targetIndex, int count) => _items.CopyTo(start, target, targetIndex, count);

    public void AddQuad(in DrawQuad quad) => _items.Add(DrawItem.FromQuad(quad));

    public void AddText(DrawText text) => _items.Add(DrawItem.FromText(text));

    /// <summary>Begins a shaped mask: the following items are clipped to the union of the given quads' coverage.</summary>
    public void PushMask(in DrawQuad shape) => _items.Add(new DrawItem(DrawItemKind.PushMask, shape, null));

    public void PopMask() => _items.Add(new DrawItem(DrawItemKind.PopMask, default, null));
}
