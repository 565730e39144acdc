namespace Brenmark.Scenes;

/// <summary>Tears a scene object tree down: children first, then the object's components (last added first).</summary>
internal static class SceneObjectTeardown
{
    public static void Destroy(SceneObject o)
    {
        if (o.IsDestroyed || o.TearingDown) return;
        o.TearingDown = true;
        var children = o.Transform.ChildList.ToArray();
        foreach (var child in children) Destroy(child.SceneObject);
        var components = o.Components;
        for (var i = components.Count - 1; i >= 1; i--)
            if (i < components.Count) components[i].TearDownComponent();
        o.Transform.DetachForTeardown();
        o.Transform.IsDestroyed = true;
        o.IsDestroyed = true;
        o.IsDestroyPending = false;
    }
}
