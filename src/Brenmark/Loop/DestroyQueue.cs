using Brenmark.Logging;
using Brenmark.Scenes;
using Brenmark.Timing;

namespace Brenmark.Loop;

/// <summary>Objects to tear down at the end of the frame, some after a delay.</summary>
internal sealed class DestroyQueue(Engine engine)
{
    private readonly List<EngineObject> _now = [];
    private readonly List<(EngineObject Obj, double Due)> _later = [];

    public void Schedule(EngineObject obj, float delay)
    {
        if (delay > 0 && float.IsFinite(delay))
        {
            _later.Add((obj, engine.TimeState.Time + delay));
            return;
        }
        if (obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _now.Add(obj);
    }

    public bool HasWork => _now.Count > 0 || _later.Count > 0;

    /// <summary>Step 8: everything due is torn down, in the order it was destroyed.</summary>
    public void Flush()
    {
        if (_later.Count > 0)
        {
            var time = engine.TimeState.Time;
            for (var i = 0; i < _later.Count; i++)
            {
                var (obj, due) = _later[i];
                if (time < due - TimeTolerance.Epsilon) continue;
                _later.RemoveAt(i--);
                if (!obj.IsDestroyPending && !obj.IsDestroyed) { obj.IsDestroyPending = true; _now.Add(obj); }
            }
        }
        // OnDestroy may destroy more; those go in the same pass.
        for (var i = 0; i < _now.Count; i++)
        {
            var obj = _now[i];
            if (obj.IsDestroyed) continue;
            try { obj.TearDown(); }
            catch (Exception ex) { Log.Error($"Destroy error on {obj.Name}: {ex}"); }
        }
        _now.Clear();
    }
}
