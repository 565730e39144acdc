namespace Brenmark.UI;

/// <summary>Which way a grid fills first: along rows (Horizontal) or down columns (Vertical).</summary>
public enum GridAxis
{
    Horizontal,
    Vertical,
}
