using Brenmark.Logging;
using Brenmark.Scenes;

namespace Brenmark.EventSystems;

/// <summary>
/// Finds the handlers of an event on an object or up its hierarchy and calls them. A handler that throws
/// is logged; the event system and the frame go on.
/// </summary>
public static class EventDispatch
{
    /// <summary>The nearest object, starting at <paramref name="start"/> and going up, with an enabled handler of <typeparamref name="T"/>.</summary>
    public static SceneObject? GetHandler<T>(SceneObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            if (HasHandler<T>(t.SceneObject)) return t.SceneObject;
        }
        return null;
    }

    public static bool HasHandler<T>(SceneObject so) where T : class, IEventSystemHandler
    {
        if (so.IsDestroyed || !so.ActiveInHierarchy) return false;
        foreach (var c in so.GetComponents<T>())
        {
            if (IsLive(c)) return true;
        }
        return false;
    }

    /// <summary>Calls every live handler of <typeparamref name="T"/> on the object itself; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, Action<T> call) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        var any = false;
        foreach (var handler in target.GetComponents<T>())
        {
            if (!IsLive(handler)) continue;
            any = true;
            try { call(handler); }
            catch (Exception e) { Log.Error($"UI event {typeof(T).Name} on {target.Name} failed: {e.Message}"); }
        }
        return any;
    }

    /// <summary>Sends the event to the nearest handler up the hierarchy and returns the object that took it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, Action<T> call) where T : class, IEventSystemHandler
    {
        var target = GetHandler<T>(start);
        if (target is not null) Execute(target, call);
        return target;
    }

    private static bool IsLive(object handler) => handler is not Behaviour b || b.IsActiveAndEnabled;
}
