/*
 * Tells ContentSizeFitter, per axis, whether to keep or set the size.
 */
namespace Brenmark.UI;

public enum FitMode
{
    Unconstrained,
    PreferredSize,
}
