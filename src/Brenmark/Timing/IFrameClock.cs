namespace Brenmark.Timing;

/// <summary>Where the frame loop gets its time: the real clock, or one that tests drive.</summary>
public interface IFrameClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }

    /// <summary>Called at the end of each frame: wait (or advance) until the next frame may start.</summary>
    void EndFrame(double frameStart, double targetInterval);
}
