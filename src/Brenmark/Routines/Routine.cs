using System.Collections;

namespace Brenmark.Routines;

/// <summary>
/// A step-wise task: an iterator resumed by the frame loop after each wait it yields. It belongs to the
/// behaviour that started it and ends when that behaviour is destroyed. Another routine can yield it to
/// wait until it has finished.
/// </summary>
public sealed class Routine
{
    internal Routine(IRoutineOwner? owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    internal IRoutineOwner? Owner { get; }

    internal IEnumerator Body { get; }

    /// <summary>Finished, stopped, failed or ended with its owner.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when it ended through StopRoutine or its owner's destruction rather than by finishing.</summary>
    public bool WasStopped { get; private set; }

    // Current wait.
    internal WaitKind Kind;
    internal int Frame;
    internal double Until;
    internal Func<bool>? Condition;
    internal AsyncOperation? Operation;
    internal Routine? Awaited;

    /// <summary>A nested routine run for a yielded IEnumerator; stopped together with this one.</summary>
    internal Routine? Nested;

    // Place in the resume order of the frame's waits (see RoutineOrder), and the timer queue it waits in.
    internal Routine? Prev;
    internal Routine? Next;
    internal long Order;
    internal bool Placed;
    internal RoutineScheduler? TimerQueue;

    internal void Finish()
    {
        IsDone = true;
        Condition = null;
        Operation = null;
        Awaited = null;
        Nested = null;
    }

    internal void Stop()
    {
        if (IsDone) return;
        WasStopped = true;
        var nested = Nested;
        Finish();
        TimerQueue?.TimerStopped(this);
        nested?.Stop();
    }

    internal static Routine Finished(IRoutineOwner? owner)
    {
        var r = new Routine(owner, Array.Empty<object>().GetEnumerator());
        r.Finish();
        return r;
    }
}
