/*
 * Selects how an Image of type Filled is cut by its fill amount.
 */
namespace Brenmark.UI;

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}
