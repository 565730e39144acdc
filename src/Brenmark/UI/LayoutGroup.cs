using Brenmark.EventSystems;
using Brenmark.Mathematics;
using Brenmark.Scenes;

namespace Brenmark.UI;

/// <summary>Places the object's active children (those with rect transforms) inside its padded rectangle.</summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutController, ICloneFixup
{
    /// <summary>A copy gets its own padding rather than sharing the original's.</summary>
    public void OnCloned(Component original, CloneMap map)
    {
        if (original is LayoutGroup o) Padding = new RectOffset(o.Padding.Left, o.Padding.Right, o.Padding.Top, o.Padding.Bottom);
    }

    private readonly List<RectTransform> _children = [];

    private RectOffset _padding = new();

    public RectOffset Padding
    {
        get => _padding;
        set => SceneVersion.SetLayoutInput(ref _padding, value, this);
    }

    private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set => SceneVersion.SetLayoutInput(ref _childAlignment, value, this);
    }

    [TemplateIgnore]
    public RectTransform? RectTransform => Transform as RectTransform;

    [TemplateIgnore]
    public abstract Vector2 PreferredSize { get; }

    /// <summary>Places the children now (the layout pass calls this on frames after a change).</summary>
    public abstract void SetLayout();

    /// <summary>The children that take part, in sibling order.</summary>
    protected List<RectTransform> LayoutChildren()
    {
        // reused from call to call: callers use the list before asking again
        var list = _children;
        list.Clear();
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i) is RectTransform rt && rt.SceneObject.ActiveSelf) list.Add(rt);
        }
        return list;
    }

    /// <summary>Alignment as fractions: 0 left/top, 0.5 centre, 1 right/bottom.</summary>
    protected Vector2 AlignmentFraction => new((int)ChildAlignment % 3 * 0.5f, (int)ChildAlignment / 3 * 0.5f);

    /// <summary>What a child would like to be: a group's or a text's preferred size, else its current size.</summary>
    protected static Vector2 PreferredOf(RectTransform child)
    {
        var so = child.SceneObject;
        if (so.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } g) return g.PreferredSize;
        if (so.GetComponent<Text>() is { IsActiveAndEnabled: true } t) return new Vector2(t.PreferredWidth, t.PreferredHeight);
        return child.Size;
    }

    /// <summary>
    /// Puts a child at (x, y) from the top-left corner of this rectangle with the given size, anchoring it
    /// to the top-left so the placement does not depend on later size changes of the parent.
    /// </summary>
    protected static void Place(RectTransform child, float x, float y, Vector2 size)
    {
        if (child.AnchorMin != new Vector2(0, 1)) child.AnchorMin = new Vector2(0, 1);
        if (child.AnchorMax != new Vector2(0, 1)) child.AnchorMax = new Vector2(0, 1);
        if (child.SizeDelta != size) child.SizeDelta = size;
        var pivot = child.Pivot;
        var pos = new Vector2(x + size.x * pivot.x, -(y + size.y * (1 - pivot.y)));
        if (child.AnchoredPosition != pos) child.AnchoredPosition = pos;
    }
}
