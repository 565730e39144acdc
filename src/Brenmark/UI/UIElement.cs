using System.Numerics;
using Brenmark.Mathematics;

namespace Brenmark.UI;

/// <summary>
/// One step of a layer: draw a graphic under a clip, or begin or end a shaped mask. The walk that made it
/// also worked out the graphic's world matrix and rectangle, so drawing need not climb the hierarchy again.
/// </summary>
internal readonly record struct UIElement(UIElementKind Kind, Graphic Graphic, Rect? Clip, bool Visible, Matrix4x4 World, Rect Rect);
