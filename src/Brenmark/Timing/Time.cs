using Brenmark.Context;

namespace Brenmark.Timing;

/// <summary>Time of the engine running on this thread.</summary>
public static class Time
{
    private static readonly TimeState s_none = new();
    private static TimeState S => (EngineContext.OfThread as ITimeContext)?.TimeState ?? s_none;

    /// <summary>Seconds of the last frame, scaled; inside a fixed step it is the fixed delta.</summary>
    public static float DeltaTime => S.InFixedStep ? S.FixedDeltaTime : S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    /// <summary>Scaled seconds since start at the beginning of this frame.</summary>
    public static double Elapsed => S.InFixedStep ? S.FixedTime : S.Time;
    public static double UnscaledElapsed => S.UnscaledTime;
    public static double RealtimeSinceStartup => S.Realtime;
    public static int FrameCount => S.FrameCount;
    public static double FixedTime => S.FixedTime;

    public static float FixedDeltaTime
    {
        get => S.FixedDeltaTime;
        set => S.FixedDeltaTime = value > 0 ? value : S.FixedDeltaTime;
    }

    public static float TimeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value;
    }

    public static int TargetFrameRate
    {
        get => S.TargetFrameRate;
        set => S.TargetFrameRate = value;
    }
}
