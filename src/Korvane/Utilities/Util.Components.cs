using Brenmark.Scenes;

namespace Korvane.Utilities;

/// <summary>Host-side component utilities (generic, so scripts never see them).</summary>
public static partial class Util
{
    /// <summary>Replaces every T on go by one new T; none when go is none.</summary>
    public static T? Add<T>(SceneObject? go) where T : Component
    {
        if (go is null) return null;
        foreach (var old in go.GetComponents<T>()) EngineObject.DestroyImmediate(old);
        return go.AddComponent<T>();
    }

    /// <summary>The same on the transform's scene object.</summary>
    public static T? Add<T>(Transform? go) where T : Component => go is null ? null : Add<T>(go.SceneObject);

    /// <summary>The T of the child at subnode; none when go is none or has no such child.</summary>
    public static T? Get<T>(SceneObject? go, string subnode) where T : class => go is null ? null : Get<T>(go.Transform, subnode);

    /// <summary>The T of the child at subnode below the transform; none when there is no such child.</summary>
    public static T? Get<T>(Transform? go, string subnode) where T : class
    {
        var child = go?.Find(subnode);
        return child is null ? null : child.GetComponent<T>();
    }

    /// <summary>
    /// The T of the child at subnode below the component's transform. The child is not looked for
    /// first: a missing child is an error for the caller.
    /// </summary>
    public static T? Get<T>(Component go, string subnode) where T : class
    {
        ArgumentNullException.ThrowIfNull(go);
        var child = go.Transform.Find(subnode) ?? throw new InvalidOperationException($"no child '{subnode}' under '{go.SceneObject.Name}'");
        return child.GetComponent<T>();
    }
}
