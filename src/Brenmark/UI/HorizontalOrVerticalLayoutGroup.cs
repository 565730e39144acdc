/*
 * Computes row and column layouts with one algorithm, in terms of a main axis along the line and a
 * cross axis over it. The subclass's IsVertical decides which of width and height plays which
 * part. PreferredSize sums the children along the main axis and takes the largest across it.
 * SetLayout first measures every child, because the room to share out is known only from the
 * total, then places them in order.
 */
using Brenmark.Mathematics;
using Brenmark.Scenes;

namespace Brenmark.UI;

/// <summary>
/// Lines the children up along one axis with spacing. Controlled sizes use each child's preferred size;
/// force-expand shares out the room left over.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;

    public float Spacing
    {
        get => _spacing;
        set => SceneVersion.SetLayoutInput(ref _spacing, value, this);
    }

    private bool _childForceExpandWidth = true;

    public bool ChildForceExpandWidth
    {
        get => _childForceExpandWidth;
        set => SceneVersion.SetLayoutInput(ref _childForceExpandWidth, value, this);
    }

    private bool _childForceExpandHeight = true;

    public bool ChildForceExpandHeight
    {
        get => _childForceExpandHeight;
        set => SceneVersion.SetLayoutInput(ref _childForceExpandHeight, value, this);
    }

    private bool _childControlWidth;

    public bool ChildControlWidth
    {
        get => _childControlWidth;
        set => SceneVersion.SetLayoutInput(ref _childControlWidth, value, this);
    }

    private bool _childControlHeight;

    public bool ChildControlHeight
    {
        get => _childControlHeight;
        set => SceneVersion.SetLayoutInput(ref _childControlHeight, value, this);
    }

    protected abstract bool IsVertical { get; }

    public override Vector2 PreferredSize
    {
        get
        {
            var children = LayoutChildren();
            var main = 0f;
            var cross = 0f;
            foreach (var c in children)
            {
                var p = PreferredOf(c);
                main += IsVertical ? p.y : p.x;
                cross = MathF.Max(cross, IsVertical ? p.x : p.y);
            }
            // Gaps lie between children only, so an empty group asks for just its padding.
            if (children.Count > 1) main += Spacing * (children.Count - 1);
            return IsVertical
                ? new Vector2(cross + Padding.Horizontal, main + Padding.Vertical)
                : new Vector2(main + Padding.Horizontal, cross + Padding.Vertical);
        }
    }

    public override void SetLayout()
    {
        if (RectTransform is not { } rt) return;
        var children = LayoutChildren();
        if (children.Count == 0) return;
        var size = rt.Size;
        var innerMain = IsVertical ? size.y - Padding.Vertical : size.x - Padding.Horizontal;
        var innerCross = IsVertical ? size.x - Padding.Horizontal : size.y - Padding.Vertical;
        // From here on the width and height flags are read by axis role, so the rest of the method
        // needs IsVertical only to pick or order coordinates.
        var controlMain = IsVertical ? ChildControlHeight : ChildControlWidth;
        var controlCross = IsVertical ? ChildControlWidth : ChildControlHeight;
        var expandMain = IsVertical ? ChildForceExpandHeight : ChildForceExpandWidth;
        var expandCross = IsVertical ? ChildForceExpandWidth : ChildForceExpandHeight;
        var align = AlignmentFraction;
        var alignMain = IsVertical ? align.y : align.x;
        var alignCross = IsVertical ? align.x : align.y;

        var mains = new float[children.Count];
        var crosses = new float[children.Count];
        var total = Spacing * (children.Count - 1);
        for (var i = 0; i < children.Count; i++)
        {
            var current = children[i].Size;
            // Preferred sizes are asked for only if a controlled axis will use them; an
            // uncontrolled axis keeps the child's current size.
            var preferred = controlMain || controlCross ? PreferredOf(children[i]) : current;
            mains[i] = IsVertical ? (controlMain ? preferred.y : current.y) : (controlMain ? preferred.x : current.x);
            // Cross-axis expansion takes effect only together with control: it stretches the child
            // to the inner size. Without control the child keeps its size and is merely aligned.
            crosses[i] = controlCross
                ? (expandCross ? innerCross : (IsVertical ? preferred.x : preferred.y))
                : (IsVertical ? current.x : current.y);
            total += mains[i];
        }
        // Room left over is divided equally, not in proportion to size. With 300 inside, children
        // of 50 and 100 and spacing 10, the total is 160 and each child gets 70 extra. When the
        // children don't fit, extra is 0 and nothing shrinks.
        var extra = expandMain && total < innerMain ? (innerMain - total) / children.Count : 0;
        // With extra room shared out the slots fill the whole axis, so the line starts at 0.
        // Otherwise the line is aligned as a block, and the start goes negative if it overflows:
        // 100 inside, a total of 160 and a fraction of 0.5 give -30.
        var pos = extra > 0 ? 0 : (innerMain - total) * alignMain;
        for (var i = 0; i < children.Count; i++)
        {
            var slot = mains[i] + extra;
            // A controlled child grows to fill its slot, while an uncontrolled one keeps its size
            // and is aligned inside it. In the example of 50 and 100, the first slot is 120, so at
            // a fraction of 0.5 an uncontrolled child of 50 sits 35 in.
            var main = controlMain ? slot : mains[i];
            var offsetInSlot = (slot - main) * alignMain;
            var crossPos = (innerCross - crosses[i]) * alignCross;
            if (IsVertical)
                Place(children[i], Padding.Left + crossPos, Padding.Top + pos + offsetInSlot, new Vector2(crosses[i], main));
            else
                Place(children[i], Padding.Left + pos + offsetInSlot, Padding.Top + crossPos, new Vector2(main, crosses[i]));
            // Advances by the slot, not the child's size, so the next child starts after the
            // shared-out room too: at 130 in that example.
            pos += slot + Spacing;
        }
    }
}
