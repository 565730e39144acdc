/*
 * Keeps the engine's behaviours and calls them at their points of the frame. Register files a
 * behaviour under the callbacks it declares, QueueStart lines it up for Start, and Forget ends its
 * routines and calls and empties its slot. Lists may be walked while behaviours come and go, so
 * entries are not shifted on removal; CompactBehaviours does that once the outermost frame has
 * finished its walks.
 */
using Brenmark.Scenes;

namespace Brenmark.Loop;

public sealed partial class Engine
{
    // Creation (Awake) order. Lists keep removed entries as null until compacted at the end of the frame.
    private readonly List<Behaviour?> _all = [];
    private readonly List<Behaviour?> _updates = [];
    private readonly List<Behaviour?> _lateUpdates = [];
    private readonly List<Behaviour?> _fixedUpdates = [];
    private List<Behaviour> _startQueue = [];
    private List<Behaviour> _startSpare = [];
    /// <summary>
    /// Position of a behaviour in _all, so Forget finds its slot without a search; it must match
    /// _all after each change.
    /// </summary>
    private readonly Dictionary<Behaviour, int> _allIndex = new(ReferenceEqualityComparer.Instance);
    private bool _needsCompact;

    public int BehaviourCount => _allIndex.Count;

    internal void Register(Behaviour b)
    {
        if (_allIndex.ContainsKey(b)) return;
        _allIndex[b] = _all.Count;
        _all.Add(b);
        if ((b.Callbacks & BehaviourCallbacks.Update) != 0) _updates.Add(b);
        if ((b.Callbacks & BehaviourCallbacks.LateUpdate) != 0) _lateUpdates.Add(b);
        if ((b.Callbacks & BehaviourCallbacks.FixedUpdate) != 0) _fixedUpdates.Add(b);
    }

    internal void QueueStart(Behaviour b) => _startQueue.Add(b);

    /// <summary>A behaviour is torn down: its routines and calls end with it.</summary>
    internal void Forget(Behaviour b)
    {
        Routines.StopAllOf(b);
        Invokes.Cancel(b, null);
        if (_allIndex.Remove(b, out var i))
        {
            _all[i] = null;
            _needsCompact = true;
        }
    }

    private void RunStarts()
    {
        // The two lists swap roles, so a behaviour queued by a running Start lands in the other
        // list and waits for the next call instead of changing the list being enumerated.
        if (_startQueue.Count == 0) return;
        var queue = _startQueue;
        _startQueue = _startSpare;
        foreach (var b in queue)
        {
            b.StartQueued = false;
            if (b.Started || b.IsDestroyed) continue;
            // Disabled again before its Start: it is queued anew when next enabled.
            if (!b.EnabledState) continue;
            b.RunStart();
        }
        queue.Clear();
        _startSpare = queue;
    }

    private static void RunList(List<Behaviour?> list, Action<Behaviour> call)
    {
        // The count is taken first: a behaviour registered during the walk is first called in the
        // next one.
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var b = list[i];
            if (b is not null && b.CanRun) call(b);
        }
    }

    private void RunUpdates() => RunList(_updates, static b => b.RunUpdate());
    private void RunLateUpdates() => RunList(_lateUpdates, static b => b.RunLateUpdate());
    private void RunFixedUpdates() => RunList(_fixedUpdates, static b => b.RunFixedUpdate());

    private void ForEachLive(Action<Behaviour> call)
    {
        var n = _all.Count;
        for (var i = 0; i < n; i++)
        {
            var b = _all[i];
            if (b is not null && b.EnabledState) call(b);
        }
    }

    private void CompactBehaviours()
    {
        // Removal shifts positions, so the index is rebuilt: with A, null, C in _all, C moves from
        // 2 to 1.
        if (!_needsCompact) return;
        _needsCompact = false;
        _all.RemoveAll(static b => b is null || b.IsDestroyed);
        _updates.RemoveAll(static b => b is null || b.IsDestroyed);
        _lateUpdates.RemoveAll(static b => b is null || b.IsDestroyed);
        _fixedUpdates.RemoveAll(static b => b is null || b.IsDestroyed);
        _allIndex.Clear();
        for (var i = 0; i < _all.Count; i++) _allIndex[_all[i]!] = i;
    }
}
