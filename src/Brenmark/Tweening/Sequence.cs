/*
 * Plays child tweens at fixed start offsets on one time line. Append, Join and AppendInterval
 * build _entries and _length before the sequence begins; afterwards they throw. Each frame the
 * base class's Goto calls Seek, which passes every child its own local time. Killing the sequence
 * kills its children too.
 */
using Brenmark.Scenes;

namespace Brenmark.Tweening;

/// <summary>
/// Tweens played on one time line: <see cref="Append"/> puts a tween after everything so far,
/// <see cref="Join"/> starts it with the tween appended last, <see cref="AppendInterval"/> waits.
/// A sequence plays once; its completion runs after its last tween's.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(Tween Tween, float Start)> _entries = [];
    private float _length;
    private float _lastStart;

    internal Sequence() : base(0) { }

    /// <summary>Seconds from the sequence's start (after its delay) to the end of its last tween.</summary>
    public override float Duration => _length;

    public int Count => _entries.Count;

    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        // After Append of 1 s and Join of 3 s, _length is 3, so the next Append starts at 3.
        _lastStart = _length;
        Add(tween, _lastStart);
        return this;
    }

    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        Add(tween, _lastStart);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        EnsureOpen();
        if (seconds > 0 && float.IsFinite(seconds)) _length += seconds;
        // A Join after the wait starts where the wait ends.
        _lastStart = _length;
        return this;
    }

    public override Tween SetLoops(int count, bool yoyo = false) =>
        count == 1 ? this : throw new NotSupportedException("a sequence plays once; loop the tweens inside it");

    private protected override bool TargetGone => false;

    internal override bool Affects(EngineObject target)
    {
        foreach (var (t, _) in _entries)
            if (t.Affects(target)) return true;
        return false;
    }

    private protected override void Begin() { }

    private protected override void Seek(float local)
    {
        var total = Delay + _length;
        var end = Elapsed >= total;
        // Children run in the order they were added, so in a long frame an earlier one reaches its
        // end before a later one reads its start values. At the end each is forced to finish, so
        // rounding cannot leave one playing.
        foreach (var (t, start) in _entries)
        {
            if (!t.IsPlaying) continue;
            if (local >= start || end) t.Goto(end ? t.TotalTime : local - start, force: end);
        }
    }

    private protected override void OnKilled()
    {
        foreach (var (t, _) in _entries) t.Kill();
    }

    private void Add(Tween tween, float start)
    {
        _entries.Add((tween, start));
        // TotalTime is read only here, so set the child's delay and loops before adding it.
        var end = start + tween.TotalTime;
        if (float.IsInfinity(end)) throw new ArgumentException("an endless tween cannot go in a sequence", nameof(tween));
        _length = MathF.Max(_length, end);
    }

    private void Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        EnsureOpen();
        if (ReferenceEquals(tween, this)) throw new ArgumentException("a sequence cannot contain itself", nameof(tween));
        if (tween.Sequence is not null) throw new ArgumentException("the tween is already in a sequence", nameof(tween));
        if (!tween.IsPlaying || tween.Elapsed > 0) throw new ArgumentException("only a tween that has not begun can join a sequence", nameof(tween));
        // From here TweenRunner skips the tween and drops it from its list; only this sequence
        // advances it.
        tween.Sequence = this;
    }

    private void EnsureOpen()
    {
        if (Elapsed > 0 || !IsPlaying) throw new InvalidOperationException("the sequence has already begun");
    }
}
