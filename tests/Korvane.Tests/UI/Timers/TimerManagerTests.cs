/*
 * Counts how often TimerManager calls its registered targets while a driven clock moves the engine
 * a quarter second per frame. Two Ticker components on the manager's own object serve as targets
 * and count calls to TimerUpdate. Tests register a TimerInfo, run one frame to get the first tick,
 * then measure whole seconds with CallsOver, so expected counts are exact.
 */
using Brenmark.Loop;
using Brenmark.Scenes;
using Brenmark.Timing;
using Korvane.UI.Timers;

namespace Korvane.Tests.UI.Timers;

public sealed class TimerManagerTests : IDisposable
{
    // a quarter second per frame: every interval below is a whole number of frames
    private readonly Engine _engine = new(new HeadlessBackend(), new DrivenClock(0.25));
    private readonly SceneObject _holder = new("GameManager");
    private readonly TimerManager _timers;
    private readonly Ticker _a;
    private readonly Ticker _b;

    public TimerManagerTests()
    {
        _timers = _holder.AddComponent<TimerManager>();
        _a = _holder.AddComponent<Ticker>();
        _b = _holder.AddComponent<Ticker>();
    }

    public void Dispose()
    {
        EngineObject.DestroyImmediate(_holder);
        _engine.Dispose();
    }

    private sealed class Ticker : Behaviour, ITimerBehaviour
    {
        public int Calls;

        public void TimerUpdate() => Calls++;
    }

    /// <summary>Runs whole seconds and returns the target's calls during them.</summary>
    private int CallsOver(Ticker t, double seconds)
    {
        var before = t.Calls;
        // Four frames make a second, so 2 seconds run 8 frames.
        _engine.RunFrames((int)(seconds * 4));
        return t.Calls - before;
    }

    [Fact]
    public void The_tick_starts_once_a_second_and_can_be_stopped_and_restarted_faster()
    {
        // No StartTimer call is needed: the manager's tick is already running, and its first call
        // comes within one frame.
        _timers.AddTimerEvent(new TimerInfo("a", _a));
        _engine.RunFrames(1);
        Assert.Equal(1, _a.Calls);
        Assert.Equal(1f, _timers.Interval);
        Assert.Equal(2, CallsOver(_a, 2));

        _timers.StopTimer();
        Assert.Equal(0, CallsOver(_a, 2));
        // Three calls have been made so far (1 + 2). The restart ticks within a frame, making 4,
        // and then every half second, giving 4 more over 2 seconds.
        _timers.StartTimer(0.5f);
        _engine.RunFrames(1);
        Assert.Equal(4, _a.Calls);
        Assert.Equal(4, CallsOver(_a, 2));
        _timers.StopTimer();
        Assert.Equal(0, CallsOver(_a, 2));
    }

    [Fact]
    public void Interval_writes_do_not_re_time_the_tick_and_a_second_start_runs_beside_the_first_until_one_stop()
    {
        _timers.AddTimerEvent(new TimerInfo("a", _a));
        _engine.RunFrames(1);
        // Had the new interval taken effect, 2 seconds would bring one call instead of two.
        _timers.Interval = 2;
        Assert.Equal(2, CallsOver(_a, 2));

        // Starting again does not replace the running tick. Two ticks a second over 2 seconds make
        // 4 calls, and one StopTimer ends both.
        _timers.StartTimer(1);
        _engine.RunFrames(1);
        Assert.Equal(4, CallsOver(_a, 2));
        _timers.StopTimer();
        Assert.Equal(0, CallsOver(_a, 2));
    }

    [Fact]
    public void Entries_are_called_once_each_skipped_while_stopped_and_removed_only_at_the_end_of_a_tick()
    {
        var a = new TimerInfo("a", _a);
        var b = new TimerInfo("b", _b);
        var plain = new TimerInfo("plain", _holder); // no TimerUpdate: skipped
        _timers.AddTimerEvent(a);
        _timers.AddTimerEvent(a);
        _timers.AddTimerEvent(plain);
        _timers.AddTimerEvent(b);
        _engine.RunFrames(1);
        // Entry a was added twice but called once, and its Ticks count agrees. The plain entry,
        // with no TimerUpdate on its target, does not keep b after it from being called.
        Assert.Equal((1, 1, 1L), (_a.Calls, _b.Calls, a.Ticks));

        // marked, then taken back before the tick: kept
        _timers.RemoveTimerEvent(a);
        _timers.ResumeTimerEvent(a);
        // stopped: resuming clears only a removal mark
        _timers.StopTimerEvent(b);
        // Stopping is a separate state from the removal mark, so b stays at 1 call while a, whose
        // mark was cleared in time, reaches 2.
        _timers.ResumeTimerEvent(b);
        CallsOver(_a, 1);
        Assert.Equal((2, 1), (_a.Calls, _b.Calls));

        _timers.RemoveTimerEvent(a);
        CallsOver(_a, 1);
        // gone after that tick: resuming no longer reaches it
        _timers.ResumeTimerEvent(a);
        // The tick above took a off the list, so ResumeTimerEvent finds nothing to clear and
        // Removed stays true.
        Assert.Equal(0, CallsOver(_a, 2));
        Assert.True(a.Removed);
        Assert.Equal(1, _b.Calls);
    }
}
