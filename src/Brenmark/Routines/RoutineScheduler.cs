using System.Collections;
using Brenmark.Logging;
using Brenmark.Timing;

namespace Brenmark.Routines;

/// <summary>
/// Runs routines: each is stepped at once when started, then resumed by the frame loop as its waits end.
/// Routines waiting on time sit in a timer queue by due time and are not looked at until due; the rest of
/// step 4's waits are checked every frame. Whatever is resumed in a frame is resumed in one order (see
/// <see cref="RoutineOrder"/>), the timers merged into it by their place.
/// </summary>
internal sealed class RoutineScheduler(TimeState clock)
{
    private List<Routine> _frame = [];
    private List<Routine> _frameSpare = [];
    private readonly RoutineOrder _order = new();
    private readonly PriorityQueue<Routine, double> _scaled = new();
    private readonly PriorityQueue<Routine, double> _real = new();
    private readonly List<Routine> _due = [];
    private readonly List<Routine> _refill = [];
    private int _stoppedTimers;
    /// <summary>The routine being resumed in step 4: what parks meanwhile takes its place just before it.</summary>
    private Routine? _resuming;
    private List<Routine> _endOfFrame = [];
    private List<Routine> _endSpare = [];
    private List<Routine> _fixed = [];
    private List<Routine> _fixedSpare = [];
    private readonly Dictionary<IRoutineOwner, List<Routine>> _byOwner = new(ReferenceEqualityComparer.Instance);

    public int WaitingCount => _frame.Count + _scaled.Count + _real.Count - _stoppedTimers + _endOfFrame.Count + _fixed.Count;

    public Routine Start(IRoutineOwner? owner, IEnumerator body)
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

    public void StopAllOf(IRoutineOwner owner)
    {
        if (!_byOwner.Remove(owner, out var list)) return;
        foreach (var r in list) r.Stop();
    }

    /// <summary>Stops the routine of this owner that runs the given iterator.</summary>
    public void Stop(IRoutineOwner owner, IEnumerator body)
    {
        if (!_byOwner.TryGetValue(owner, out var list)) return;
        foreach (var r in list)
            if (ReferenceEquals(r.Body, body)) r.Stop();
    }

    /// <summary>Step 4 of the frame: next-frame, time, condition, operation and routine waits.</summary>
    public void ResumeFrameWaiters()
    {
        var frame = clock.FrameCount;
        var time = clock.Time;
        var real = clock.Realtime;
        TakeDue(_scaled, time);
        TakeDue(_real, real);
        if (_due.Count > 1) _due.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        var current = _frame;
        _frame = _frameSpare;
        int i = 0, d = 0;
        while (i < current.Count || d < _due.Count)
        {
            // the two runs merged by place: both are in resume order already
            var fromTimers = d < _due.Count && (i >= current.Count || _due[d].Order < current[i].Order);
            var r = fromTimers ? _due[d++] : current[i++];
            if (r.IsDone)
            {
                _order.Remove(r);
                continue;
            }
            if (frame <= r.Frame || !Ready(r, time, real))
            {
                if (fromTimers) Enqueue(r);
                else if (!r.IsDone) _frame.Add(r);
                else _order.Remove(r);
                continue;
            }
            _resuming = r;
            try { Step(r); }
            finally { _resuming = null; }
            // parked again for a step-4 wait it keeps its place; anything else gives it up
            if (r.IsDone || r.Kind is WaitKind.EndOfFrame or WaitKind.FixedStep or WaitKind.Running) _order.Remove(r);
        }
        current.Clear();
        _due.Clear();
        _frameSpare = current;
        PruneOwners();
    }

    private void TakeDue(PriorityQueue<Routine, double> queue, double now)
    {
        while (queue.TryPeek(out var r, out var until) && until - TimeTolerance.Epsilon <= now)
        {
            queue.Dequeue();
            if (!ReferenceEquals(r.TimerQueue, this))
            {
                // stopped while it waited: it gave up its place then and was counted out
                if (_stoppedTimers > 0) _stoppedTimers--;
                continue;
            }
            r.TimerQueue = null;
            _due.Add(r);
        }
    }

    private void Enqueue(Routine r)
    {
        r.TimerQueue = this;
        (r.Kind == WaitKind.RealTime ? _real : _scaled).Enqueue(r, r.Until);
    }

    /// <summary>A routine in a timer queue was stopped: it leaves the order at once and the queue when it comes up (or at the next clean-up).</summary>
    internal void TimerStopped(Routine r)
    {
        r.TimerQueue = null;
        _order.Remove(r);
        _stoppedTimers++;
        if (_stoppedTimers > 64 && _stoppedTimers > (_scaled.Count + _real.Count) / 2) DropStoppedTimers();
    }

    private void DropStoppedTimers()
    {
        Refill(_scaled);
        Refill(_real);
        _stoppedTimers = 0;
    }

    private void Refill(PriorityQueue<Routine, double> queue)
    {
        _refill.Clear();
        while (queue.TryDequeue(out var r, out _))
            if (ReferenceEquals(r.TimerQueue, this)) _refill.Add(r);
        foreach (var r in _refill) queue.Enqueue(r, r.Until);
        _refill.Clear();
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
            if (r.Owner is { } owner && (owner.IsDestroyed || owner.IsTearingDown)) { r.Stop(); return; }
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
        var t = clock;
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
        if (!r.Placed)
        {
            if (_resuming is { Placed: true } resuming && !ReferenceEquals(resuming, r)) _order.InsertBefore(r, resuming);
            else _order.Append(r);
        }
        if (r.Kind is WaitKind.ScaledTime or WaitKind.RealTime) Enqueue(r);
        else _frame.Add(r);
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
