using Brenmark.Mathematics;
using Brenmark.Scenes;

namespace Brenmark.EventSystems;

/// <summary>What a pointer hit: the graphic's object, its place among the hits and the screen point.</summary>
public readonly record struct RaycastResult(SceneObject? SceneObject, int Index, int SortingOrder, Vector2 ScreenPosition)
{
    public bool IsValid => SceneObject is not null && !SceneObject.IsDestroyed;

    public override string ToString() => SceneObject is null ? "(nothing)" : $"{SceneObject.Name} at {ScreenPosition}";
}
