using Brenmark.Scenes;

namespace Korvane.Widgets.Small;

/// <summary>Reading the object arrays templates give the widgets: a position outside the array gives none.</summary>
internal static class ObjectList
{
    public static SceneObject? At(SceneObject?[]? list, int position) =>
        list is not null && position >= 0 && position < list.Length ? list[position] : null;
}
