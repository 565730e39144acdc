/*
 * Tells handlers which mouse button a PointerEventData belongs to; values equal its index in
 * _pointers.
 */
namespace Brenmark.EventSystems;

public enum InputButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}
