/*
 * Gives navigation moves their direction; the enum's default value is Left, not None.
 */
namespace Brenmark.EventSystems;

public enum MoveDirection
{
    Left,
    Up,
    Right,
    Down,
    None,
}
