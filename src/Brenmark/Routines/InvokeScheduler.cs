/*
 * Holds delayed calls and runs the ones that have come due whenever Fire is called. Behaviour's
 * Invoke methods turn a method name into a delegate with Bind, then queue it with Schedule. Cancel
 * only marks entries; Fire skips marked ones and drops them from the list at its end.
 */
using System.Reflection;
using Brenmark.Logging;
using Brenmark.Timing;

namespace Brenmark.Routines;

/// <summary>Delayed and repeating calls on scaled time; one owner may have several side by side.</summary>
internal sealed class InvokeScheduler(TimeState clock)
{
    private sealed class Entry
    {
        public required IRoutineOwner Owner;
        public required Action Call;
        public string? Name;
        public double Due;
        /// <summary>
        /// Negative means once, zero means every frame, positive is the interval in scaled seconds.
        /// </summary>
        public double Rate;
        public bool Cancelled;
    }

    private readonly List<Entry> _entries = [];
    private readonly List<Entry> _firing = [];

    public void Schedule(IRoutineOwner owner, Action call, string? name, float delay, float repeatRate)
    {
        if (owner.IsDestroyed || owner.IsTearingDown) return;
        _entries.Add(new Entry
        {
            Owner = owner,
            Call = call,
            Name = name,
            Due = clock.Time + Math.Max(0, delay),
            Rate = repeatRate,
        });
    }

    public static Action? Bind(object owner, string methodName)
    {
        // The empty type list picks the parameterless overload. A private method declared in a
        // base class is not found through the derived type.
        var m = owner.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m is null)
        {
            Log.Error($"Invoke: {owner.GetType().Name} has no method named {methodName} without parameters");
            return null;
        }
        return (Action)Delegate.CreateDelegate(typeof(Action), owner, m);
    }

    public void Cancel(IRoutineOwner owner, string? name)
    {
        foreach (var e in _entries)
            if (ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name)) e.Cancelled = true;
    }

    public bool IsInvoking(IRoutineOwner owner, string? name)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name)) return true;
        return false;
    }

    /// <summary>Fires the calls that are due, each at most once per frame.</summary>
    public void Fire()
    {
        if (_entries.Count == 0) return;
        var time = clock.Time;
        _firing.Clear();
        // Firing from a snapshot lets calls schedule others without disturbing this loop; even a
        // zero delay added meanwhile waits for the next Fire.
        foreach (var e in _entries)
            if (!e.Cancelled && time >= e.Due - TimeTolerance.Epsilon) _firing.Add(e);
        foreach (var e in _firing)
        {
            // An earlier call in this same pass may have cancelled this entry or destroyed its
            // owner.
            if (e.Cancelled || e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
            // Counts from the old due time, so lateness does not add up: due 1.0, rate 0.5, fired
            // at 1.2 gives 1.5. Intervals missed in a long frame are caught up one call per frame.
            if (e.Rate > 0) e.Due += e.Rate;
            else if (e.Rate < 0) e.Cancelled = true; // one-shot
            else e.Due = time; // a zero repeat rate fires once per frame
            try { e.Call(); }
            catch (Exception ex) { Log.Error($"Invoke error in {e.Owner.GetType().Name}.{e.Name ?? "callback"}: {ex}"); }
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }
}
