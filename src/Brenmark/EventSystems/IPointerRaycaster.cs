using Brenmark.Mathematics;

namespace Brenmark.EventSystems;

/// <summary>What the event system hits with the pointer: the UI's graphics, topmost first.</summary>
internal interface IPointerRaycaster
{
    void Raycast(Vector2 screenPoint, List<RaycastResult> results);

    /// <summary>Changes whenever what a ray could hit may have changed, so an earlier result for a spot can be kept.</summary>
    long WalkVersion { get; }

    /// <summary>Whether a ray at the point still hits what it hit at walk version <paramref name="since"/>; brings the walk up to date.</summary>
    bool HitsHold(Vector2 screenPoint, long since);
}
