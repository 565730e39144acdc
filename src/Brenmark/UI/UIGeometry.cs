using Brenmark.Mathematics;
using Brenmark.Platform;
using Brenmark.Scenes;

namespace Brenmark.UI;

/// <summary>
/// Screen points and UI rectangles. Our canvases are screen-space, so the screen point is a ray straight
/// into the screen (along +z) from (x, y); it meets a rectangle's plane where that plane lies.
/// </summary>
public static class UIGeometry
{
    /// <summary>
    /// The world point where the screen point meets the plane of <paramref name="rect"/>; false (and zero)
    /// when the rectangle is turned edge-on to the screen.
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        worldPoint = Vector3.zero;
        var normal = rect.Rotation * Vector3.forward;
        var origin = new Vector3(screenPoint.x, screenPoint.y, 0);
        var facing = normal.z;
        if (MathF.Abs(facing) < 1e-6f) return false;
        var t = Vector3.Dot(rect.Position - origin, normal) / facing;
        worldPoint = origin + Vector3.forward * t;
        return true;
    }

    /// <summary>The screen point in the rectangle's own space (pivot at the origin); false when it cannot be projected.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = Vector2.zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, out var world)) return false;
        localPoint = rect.InverseTransformPoint(world);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local) && rect.Rect.Contains(local);

    /// <summary>A world point as a screen point (for screen-space canvases the two agree on x and y).</summary>
    public static Vector2 WorldToScreenPoint(Vector3 worldPoint) => new(worldPoint.x, worldPoint.y);
}
