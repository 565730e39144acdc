/*
 * Lists four directions, two along each axis, named start to end.
 */
namespace Brenmark.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}
