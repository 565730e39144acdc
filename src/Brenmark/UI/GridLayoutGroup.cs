/*
 * Lays children out in equal cells by first settling a column and row count, then turning each
 * child's index into a cell. Both PreferredSize and SetLayout get their counts from Shape, so the
 * size asked for and the placement follow the same rule. The setters pass new values through
 * SceneVersion.SetLayoutInput along with the group; writing a backing field directly would bypass
 * that.
 */
using Brenmark.Mathematics;
using Brenmark.Scenes;

namespace Brenmark.UI;

/// <summary>Children in a grid of equal cells, filled from the top-left along rows (or down columns).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100);

    public Vector2 CellSize
    {
        get => _cellSize;
        set => SceneVersion.SetLayoutInput(ref _cellSize, value, this);
    }

    private Vector2 _spacing;

    public Vector2 Spacing
    {
        get => _spacing;
        set => SceneVersion.SetLayoutInput(ref _spacing, value, this);
    }

    private GridAxis _startAxis = GridAxis.Horizontal;

    public GridAxis StartAxis
    {
        get => _startAxis;
        set => SceneVersion.SetLayoutInput(ref _startAxis, value, this);
    }

    private GridConstraint _constraint = GridConstraint.Flexible;

    public GridConstraint Constraint
    {
        get => _constraint;
        set => SceneVersion.SetLayoutInput(ref _constraint, value, this);
    }

    private int _constraintCount = 2;

    public int ConstraintCount
    {
        get => _constraintCount;
        set => SceneVersion.SetLayoutInput(ref _constraintCount, value, this);
    }

    public override Vector2 PreferredSize
    {
        get
        {
            var n = LayoutChildren().Count;
            // The count depends on the current width, so under Flexible the preferred height
            // changes as the rectangle is resized. Without a rect transform the width counts as 0.
            var (cols, rows) = Shape(n, RectTransform?.Size.x ?? 0);
            return new Vector2(
                Padding.Horizontal + cols * CellSize.x + MathF.Max(0, cols - 1) * Spacing.x,
                Padding.Vertical + rows * CellSize.y + MathF.Max(0, rows - 1) * Spacing.y);
        }
    }

    /// <summary>Columns and rows for <paramref name="n"/> cells in a rectangle of the given width.</summary>
    public (int Columns, int Rows) Shape(int n, float width)
    {
        // Beyond this return n is at least 1, which keeps cols at 1 or more and the division below
        // valid.
        if (n == 0) return (0, 0);
        var count = Math.Max(1, ConstraintCount);
        int cols;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = count;
                break;
            case GridConstraint.FixedRowCount:
                cols = (n + count - 1) / count;
                break;
            default:
                // One spacing is added because n cells have only n - 1 gaps. Width 320 without
                // padding, cells of 100 and spacing 10 give 330 / 110 = 3 columns; the small
                // epsilon keeps rounding error from flooring that to 2. A cell step of zero or
                // less puts all the children in one row.
                var room = width - Padding.Horizontal + Spacing.x;
                var cell = CellSize.x + Spacing.x;
                cols = cell > 0 ? Math.Max(1, (int)MathF.Floor(room / cell + 1e-4f)) : n;
                break;
        }
        // Unused columns are dropped so that alignment works on the occupied width: 2 children
        // where 5 would fit make a block of 2.
        cols = Math.Min(cols, n);
        var rows = (n + cols - 1) / cols;
        // Four children with a count of 3 need 2 columns, and the division above would give 2
        // rows; restoring 3 lets a column-first fill put 3 in the first column and 1 in the
        // second.
        if (Constraint == GridConstraint.FixedRowCount) rows = Math.Min(count, n);
        return (cols, rows);
    }

    public override void SetLayout()
    {
        if (RectTransform is not { } rt) return;
        var children = LayoutChildren();
        if (children.Count == 0) return;
        var size = rt.Size;
        var (cols, rows) = Shape(children.Count, size.x);
        var blockW = cols * CellSize.x + (cols - 1) * Spacing.x;
        var blockH = rows * CellSize.y + (rows - 1) * Spacing.y;
        var align = AlignmentFraction;
        // The leftover room is split by the alignment fraction: 320 wide with a block of 210
        // leaves 110, so a fraction of 0.5 starts at 55. A block larger than the room makes this
        // negative and sticks out by the same fractions.
        var x0 = Padding.Left + (size.x - Padding.Horizontal - blockW) * align.x;
        var y0 = Padding.Top + (size.y - Padding.Vertical - blockH) * align.y;
        for (var i = 0; i < children.Count; i++)
        {
            int col, row;
            if (StartAxis == GridAxis.Horizontal) { col = i % cols; row = i / cols; }
            else { row = i % rows; col = i / rows; }
            Place(children[i], x0 + col * (CellSize.x + Spacing.x), y0 + row * (CellSize.y + Spacing.y), CellSize);
        }
    }
}
