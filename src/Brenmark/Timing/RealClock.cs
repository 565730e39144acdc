using System.Diagnostics;

namespace Brenmark.Timing;

/// <summary>
/// The machine's monotonic clock; pacing sleeps the rest of the frame interval. The sleep is in whole
/// milliseconds and never spins: frames keep an even rate on average because each frame's wake-up is set on
/// a schedule one interval after the last one, so a sleep that woke a little late is made up by the next.
/// </summary>
public sealed class RealClock : IFrameClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _scheduled = double.NaN;

    public double Now => _watch.Elapsed.TotalSeconds;

    public void EndFrame(double frameStart, double targetInterval)
    {
        if (targetInterval <= 0)
        {
            _scheduled = double.NaN;
            return;
        }
        var wake = _scheduled + targetInterval;
        // off the schedule (the first frame, a new rate, a frame that ran long): start it again from here
        if (double.IsNaN(wake) || wake < frameStart || wake > frameStart + targetInterval) wake = frameStart + targetInterval;
        _scheduled = wake;
        var remaining = wake - Now;
        if (remaining <= 0) return;
        // a wake-up up to a millisecond late costs nothing; one early would start the frame before its time
        Thread.Sleep(TimeSpan.FromMilliseconds(Math.Ceiling(remaining * 1000)));
    }
}
