/*
 * Selects a DrawItem's payload: quad, text, mask shape, or none for PopMask.
 */
namespace Brenmark.Rendering;

public enum DrawItemKind
{
    Quad,
    Text,
    PushMask,
    PopMask,
}
