using Brenmark.Context;
using Brenmark.Inputs;
using Brenmark.Loop;

namespace Brenmark.Scenes;

/// <summary>The root objects of an engine, in creation order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(EngineContext engine, ISceneHost host, string name)
    {
        Engine = engine;
        Host = host;
        Name = name;
    }

    /// <summary>The scene of the engine running on the calling thread, or null.</summary>
    internal static Scene? Current => (EngineContext.OfThread as ISceneHost)?.Scene;

    /// <summary>The engine that owns and runs this scene.</summary>
    public EngineContext Engine { get; }

    internal ISceneHost Host { get; }
    public string Name { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject o)
    {
        SceneVersion.Touch();
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o)
    {
        SceneVersion.Touch();
        _roots.Remove(o);
    }

    internal List<SceneObject> RootList => _roots;

    internal void MoveRoot(SceneObject o, int index)
    {
        SceneVersion.Touch();
        if (!_roots.Remove(o)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    /// <summary>Depth-first walk of every object, parents before children.</summary>
    public IEnumerable<SceneObject> EnumerateObjects(bool activeOnly = false)
    {
        var stack = new Stack<SceneObject>();
        for (var i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.IsDestroyed || (activeOnly && !o.ActiveInHierarchy)) continue;
            yield return o;
            var children = o.Transform.ChildList;
            for (var i = children.Count - 1; i >= 0; i--) stack.Push(children[i].SceneObject);
        }
    }
}
