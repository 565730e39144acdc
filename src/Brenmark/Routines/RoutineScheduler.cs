using System.Collections;

namespace Brenmark;

/// <summary>Runs routines: each is stepped at once when started, then resumed by the frame loop as its waits end.</summary>
internal sealed class RoutineScheduler(Engine engine)
{
    private List<Routine> _frame = [];
    private List<Routine> _frameSpare = [];
    private List<Routine> _endOfFrame = [];
    private List<Routine> _endSpare = [];
    private List<Routine> _fixed = [];
    private List<Routine> _fixedSpare = [];
    private readonly Dictionary<Behaviour, List<Routine>> _byOwner = new(ReferenceEqualityComparer.Instance);

    public int WaitingCount => _frame.Count + _endOfFrame.Count + _fixed.Count;

    public Routine Start(Behaviour? owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body);
        if (owner is not null)
        {
            if (!_byOwner.TryGetValue(owner, out var list)) _byOwner[owner] = list = [];
            list.Add(r);
        }
        Step(r);
        return r;
    }

    public void StopAllOf(Behaviour owner)
    {
        if (!_byOwner.Remove(owner, out var list)) return;
        foreach (var r in list) r.Stop();
    }

    /// <summary>Stops the routine of this owner that runs the given iterator.</summary>
    public void Stop(Behaviour owner, IEnumerator body)
    {
        if (!_byOwner.TryGetValue(owner, out var list)) return;
        foreach (var r in list)
            if (ReferenceEquals(r.Body, body)) r.Stop();
    }

    /// <summary>Step 4 of the frame: next-frame, time, condition, operation and routine waits.</summary>
    public void ResumeFrameWaiters()
    {
        var frame = engine.TimeState.FrameCount;
        var time = engine.TimeState.Time;
        var real = engine.TimeState.Realtime;
        var current = _frame;
        _frame = _frameSpare;
        foreach (var r in current)
        {
            if (r.IsDone) continue;
            if (frame <= r.Frame || !Ready(r, time, real)) { _frame.Add(r); continue; }
            Step(r);
        }
        current.Clear();
        _frameSpare = current;
        PruneOwners();
    }

    /// <summary>Step 7: routines waiting for the end of the frame.</summary>
    public void ResumeEndOfFrame()
    {
        var current = _endOfFrame;
        _endOfFrame = _endSpare;
        foreach (var r in current)
            if (!r.IsDone) Step(r);
        current.Clear();
        _endSpare = current;
    }

    /// <summary>After each fixed step's FixedUpdate calls.</summary>
    public void ResumeFixed()
    {
        var current = _fixed;
        _fixed = _fixedSpare;
        foreach (var r in current)
            if (!r.IsDone) Step(r);
        current.Clear();
        _fixedSpare = current;
    }

    private static bool Ready(Routine r, double time, double real)
    {
        switch (r.Kind)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.ScaledTime: return time >= r.Until - TimeTolerance.Epsilon;
            case WaitKind.RealTime: return real >= r.Until - TimeTolerance.Epsilon;
            case WaitKind.Operation: return r.Operation!.IsDone;
            case WaitKind.Routine: return r.Awaited!.IsDone;
            case WaitKind.Until:
            case WaitKind.While:
                bool value;
                try { value = r.Condition!(); }
                catch (Exception ex)
                {
                    Log.Error($"Routine wait condition error: {ex}");
                    r.Stop();
                    return false;
                }
                return r.Kind == WaitKind.Until ? value : !value;
            default: return true;
        }
    }

    private void Step(Routine r)
    {
        while (!r.IsDone)
        {
            if (r.Owner is { } owner && (owner.IsDestroyed || owner.TearingDown)) { r.Stop(); return; }
            r.Kind = WaitKind.Running;
            bool moved;
            try { moved = r.Body.MoveNext(); }
            catch (Exception ex)
            {
                Log.Error($"Routine error in {r.Owner?.GetType().Name ?? "engine"}: {ex}");
                r.Finish();
                return;
            }
            if (r.IsDone) return;
            if (!moved) { r.Finish(); return; }
            if (Park(r, r.Body.Current)) return;
        }
    }

    /// <summary>Records what the routine waits for; false when the wait is already over.</summary>
    private bool Park(Routine r, object? yielded)
    {
        var t = engine.TimeState;
        r.Frame = t.FrameCount;
        switch (yielded)
        {
            case WaitForSeconds ws:
                r.Kind = WaitKind.ScaledTime;
                r.Until = t.Time + ws.Seconds;
                break;
            case WaitForSecondsRealtime wr:
                r.Kind = WaitKind.RealTime;
                r.Until = t.Realtime + wr.Seconds;
                break;
            case WaitUntil wu:
                r.Kind = WaitKind.Until;
                r.Condition = wu.Condition;
                break;
            case WaitWhile ww:
                r.Kind = WaitKind.While;
                r.Condition = ww.Condition;
                break;
            case AsyncOperation op:
                if (op.IsDone) return false;
                r.Kind = WaitKind.Operation;
                r.Operation = op;
                break;
            case Routine other:
                if (other.IsDone || ReferenceEquals(other, r)) return false;
                r.Kind = WaitKind.Routine;
                r.Awaited = other;
                break;
            case IEnumerator nested:
                var child = Start(r.Owner, nested);
                if (child.IsDone) return false;
                r.Nested = child;
                r.Kind = WaitKind.Routine;
                r.Awaited = child;
                break;
            case WaitForEndOfFrame:
                r.Kind = WaitKind.EndOfFrame;
                _endOfFrame.Add(r);
                return true;
            case WaitForFixedUpdate:
                r.Kind = WaitKind.FixedStep;
                _fixed.Add(r);
                return true;
            default:
                // null and anything unknown: the next frame.
                r.Kind = WaitKind.NextFrame;
                break;
        }
        _frame.Add(r);
        return true;
    }

    private int _pruneCountdown;

    private void PruneOwners()
    {
        if (++_pruneCountdown < 64) return;
        _pruneCountdown = 0;
        foreach (var list in _byOwner.Values) list.RemoveAll(static r => r.IsDone);
    }
}
