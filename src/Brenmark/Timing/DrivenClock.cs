namespace Brenmark.Timing;

/// <summary>
/// A clock that moves only when the engine ends a frame: each frame lasts <see cref="FrameSeconds"/>
/// (or the target frame interval when that is set and FrameSeconds is 0). Tests may also <see cref="Advance"/> it.
/// </summary>
public sealed class DrivenClock(double frameSeconds = 1.0 / 30) : IFrameClock
{
    public double Now { get; private set; }

    public double FrameSeconds { get; set; } = frameSeconds;

    public void Advance(double seconds)
    {
        if (seconds > 0) Now += seconds;
    }

    public void EndFrame(double frameStart, double targetInterval)
    {
        var step = FrameSeconds > 0 ? FrameSeconds : targetInterval > 0 ? targetInterval : 1.0 / 60;
        Now = Math.Max(Now, frameStart + step);
    }
}
