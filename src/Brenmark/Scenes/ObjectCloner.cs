using Brenmark.Logging;

namespace Brenmark.Scenes;

/// <summary>
/// Deep copy of a scene object tree: the same names, tags, layers, active flags, placement and component
/// members (see <see cref="ComponentMembers"/>), with references into the copied tree pointing at the copies.
/// The copy is built detached and only then placed, so Awake sees the finished copy.
/// </summary>
internal static class ObjectCloner
{
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("cannot instantiate a destroyed object", nameof(original));
        SceneObject sourceRoot = original switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => throw new ArgumentException($"cannot instantiate a {original.GetType().Name}", nameof(original)),
        };

        var map = new CloneMap();
        var copyRoot = CopyTree(sourceRoot, null, map);
        var pairs = new List<(Component From, Component To)>();
        CollectPairs(sourceRoot, map, pairs);
        foreach (var (from, to) in pairs) ComponentMembers.CopyMembers(from, to, map);
        foreach (var (from, to) in pairs)
        {
            if (to is not ICloneFixup fix) continue;
            try { fix.OnCloned(from, map); }
            catch (Exception ex) { Log.Error($"{to.GetType().Name}.OnCloned error: {ex}"); }
        }

        Place(copyRoot, parent, worldPositionStays);
        return original is SceneObject ? (T)(EngineObject)copyRoot : map.Remap(original)!;
    }

    private static SceneObject CopyTree(SceneObject source, Transform? parent, CloneMap map)
    {
        var copy = SceneObject.CreateDetached(source.Name, source.Transform is RectTransform);
        copy.CopyFlagsFrom(source);
        map.Add(source, copy);
        map.Add(source.Transform, copy.Transform);
        copy.Transform.CopyPlacementFrom(source.Transform);
        if (source.Transform is RectTransform srt) ((RectTransform)copy.Transform).CopyRectFrom(srt);
        foreach (var c in source.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var cc = copy.AddComponentSilently(c.GetType());
            if (c is Behaviour b) ((Behaviour)cc).SetEnabledSilently(b.Enabled);
            map.Add(c, cc);
        }
        if (parent is not null) copy.Transform.AttachSilently(parent);
        foreach (var child in source.Transform.ChildList)
            if (!child.SceneObject.IsDestroyed) CopyTree(child.SceneObject, copy.Transform, map);
        return copy;
    }

    private static void CollectPairs(SceneObject source, CloneMap map, List<(Component, Component)> pairs)
    {
        foreach (var c in source.Components)
            if (map.Contains(c)) pairs.Add((c, map.Remap(c)!));
        foreach (var child in source.Transform.ChildList) CollectPairs(child.SceneObject, map, pairs);
    }

    /// <summary>Puts a detached tree under a parent or into the current scene; lifecycle calls run here.</summary>
    internal static void Place(SceneObject root, Transform? parent, bool worldPositionStays)
    {
        if (parent is not null)
        {
            root.Transform.SetParent(parent, worldPositionStays);
            return;
        }
        var scene = Scene.Current;
        if (scene is null)
        {
            root.RefreshHierarchy(); // detached: only the active-in-hierarchy flags, no lifecycle calls
            return;
        }
        root.SetSceneRecursive(scene);
        scene.AddRoot(root);
        root.RefreshHierarchy();
    }
}
