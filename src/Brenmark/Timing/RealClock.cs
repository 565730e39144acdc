using System.Diagnostics;

namespace Brenmark;

/// <summary>The machine's monotonic clock; pacing sleeps the rest of the frame interval.</summary>
public sealed class RealClock : IFrameClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;

    public void EndFrame(double frameStart, double targetInterval)
    {
        if (targetInterval <= 0) return;
        var wake = frameStart + targetInterval;
        // Sleep most of the way, then spin briefly for an even cadence.
        var remaining = wake - Now;
        if (remaining > 0.002) Thread.Sleep(TimeSpan.FromSeconds(remaining - 0.0015));
        while (Now < wake) Thread.SpinWait(50);
    }
}
