namespace Korvane.Widgets.Grid;

/// <summary>How a grid list fills its cells.</summary>
public enum ArrangeType
{
    /// <summary>Rows left to right, ConstraintCount items per row; the list grows downward.</summary>
    Horizontal = 0,

    /// <summary>Columns top to bottom, ConstraintCount items per column; the list grows to the right.</summary>
    Vertical = 1,
}
