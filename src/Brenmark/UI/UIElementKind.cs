/*
 * UISystem.DrawLayers switches on these kinds; Raycast skips the two mask steps.
 */
namespace Brenmark.UI;

internal enum UIElementKind
{
    Graphic,
    PushMask,
    PopMask,
}
