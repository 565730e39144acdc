namespace Brenmark.UI;

/// <summary>One step of a layer: draw a graphic under a clip, or begin or end a shaped mask.</summary>
internal readonly record struct UIElement(UIElementKind Kind, Graphic Graphic, Rect? Clip, bool Visible);
