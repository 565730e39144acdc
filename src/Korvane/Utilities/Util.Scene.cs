using Brenmark.Scenes;

namespace Korvane.Utilities;

public static partial class Util
{
    /// <summary>The scene object at the "/"-separated path below go, or nil.</summary>
    public static SceneObject? Child(SceneObject? go, string subnode) => Child(go?.Transform, subnode);

    public static SceneObject? Child(Transform? go, string subnode)
    {
        if (EngineObject.IsNullOrDestroyed(go) || subnode is null) return null;
        return go!.Find(subnode)?.SceneObject;
    }

    /// <summary>The scene object at the path below go's parent (a sibling or its descendant), or nil.</summary>
    public static SceneObject? Peer(SceneObject? go, string subnode) => Peer(go?.Transform, subnode);

    public static SceneObject? Peer(Transform? go, string subnode)
    {
        if (EngineObject.IsNullOrDestroyed(go) || subnode is null) return null;
        return go!.Parent?.Find(subnode)?.SceneObject;
    }

    /// <summary>Destroys every child of go, last child first; nil does nothing.</summary>
    public static void ClearChild(Transform? go)
    {
        if (EngineObject.IsNullOrDestroyed(go)) return;
        for (var i = go!.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(go.GetChild(i).SceneObject);
    }
}
