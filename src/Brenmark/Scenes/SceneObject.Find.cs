namespace Brenmark.Scenes;

public sealed partial class SceneObject
{
    /// <summary>
    /// The first active object of the current scene with this name, or, for a path "a/b/c", the object at
    /// that path (a leading "/" means the path starts at a root).
    /// </summary>
    public static SceneObject? Find(string name)
    {
        var scene = Scene.Current;
        if (scene is null || string.IsNullOrEmpty(name)) return null;
        if (name.Contains('/'))
        {
            var path = name.TrimStart('/');
            var slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            foreach (var root in scene.Roots)
            {
                if (root.Name != rootName || !root.ActiveInHierarchy) continue;
                var found = slash < 0 ? root.Transform : root.Transform.Find(path[(slash + 1)..]);
                if (found is not null && found.SceneObject.ActiveInHierarchy) return found.SceneObject;
            }
            return null;
        }
        foreach (var o in scene.EnumerateObjects(activeOnly: true))
            if (o.Name == name) return o;
        return null;
    }

    /// <summary>The first active object with the tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        var scene = Scene.Current;
        if (scene is null) return null;
        foreach (var o in scene.EnumerateObjects(activeOnly: true))
            if (o.CompareTag(tag)) return o;
        return null;
    }

    /// <summary>Every active object with the tag, in scene order.</summary>
    public static SceneObject[] FindAllWithTag(string tag)
    {
        var scene = Scene.Current;
        if (scene is null) return [];
        var list = new List<SceneObject>();
        foreach (var o in scene.EnumerateObjects(activeOnly: true))
            if (o.CompareTag(tag)) list.Add(o);
        return [.. list];
    }
}
