/*
 * Lists the states from which Selectable picks a control's tint.
 */
namespace Brenmark.UI;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}
