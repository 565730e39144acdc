using Brenmark.Lua;
using Korvane.UI.Animation;

namespace Korvane.UI.Behaviours;

/// <summary>Frame-animation events relayed to script handlers, and animation control for the scripts.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "the scripts call these on the behaviour instance")]
public partial class LuaBehaviour
{
    /// <summary>Per display object name: caller, handler, caller, handler, ...</summary>
    private readonly Dictionary<string, List<object?>> armatures = new(StringComparer.Ordinal);

    /// <summary>Adds luafunc (with its caller) for obj's events; the relay listens for type once more.</summary>
    public void ArmatureAddEventListener(FrameAnimation? obj, string type, object? caller, ScriptFunction? luafunc)
    {
        if (obj is null || luafunc is null || string.IsNullOrEmpty(type)) return;
        var key = obj.SceneObject.Name;
        if (!armatures.TryGetValue(key, out var list)) armatures[key] = list = [];
        if (IndexOf(list, luafunc) >= 0)
        {
            luafunc.Dispose();
            return;
        }
        list.Add(caller);
        list.Add(luafunc);
        obj.AddEventListener(type, Relay);
    }

    /// <summary>Removes luafunc and its caller from obj's list; the relay keeps listening.</summary>
    public void ArmatureRemEventListener(FrameAnimation? obj, string type, ScriptFunction? luafunc)
    {
        if (obj is null || luafunc is null) return;
        if (armatures.TryGetValue(obj.SceneObject.Name, out var list))
        {
            var at = IndexOf(list, luafunc);
            if (at >= 0)
            {
                (list[at] as ScriptFunction)?.Dispose();
                (list[at - 1] as IDisposable)?.Dispose();
                list.RemoveRange(at - 1, 2);
            }
        }
        luafunc.Dispose();
    }

    public void onSetAnimationPlayTimes(FrameAnimation? obj, int time)
    {
        if (obj is null) return;
        obj.playTimes = time;
    }

    /// <summary>Plays the named animation playtimes times; −1 leaves the count to the animation.</summary>
    public void onSetAnimationPlay(FrameAnimation? obj, string action, int playtimes = -1)
    {
        obj?.Play(action, playtimes);
    }

    /// <summary>Stops the named animation; no name stops whatever plays.</summary>
    public void onSetAnimationStop(FrameAnimation? obj, string? action = null)
    {
        obj?.Stop(action);
    }

    private void Relay(FrameAnimationEvent e)
    {
        if (!armatures.TryGetValue(e.displayName, out var list)) return;
        foreach (var pair in list.Chunk(2).ToArray())
        {
            if (pair[1] is not ScriptFunction handler || handler.IsReleased) continue;
            Handler(handler, pair[0] is null ? [e.type, e] : [pair[0], e.type, e]);
        }
    }

    /// <summary>The index of the handler that is the same script function, or −1 (callers sit at even places).</summary>
    private static int IndexOf(List<object?> list, ScriptFunction luafunc)
    {
        for (var i = 1; i < list.Count; i += 2)
            if (list[i] is ScriptFunction f && f.RefersToSame(luafunc)) return i;
        return -1;
    }
}
