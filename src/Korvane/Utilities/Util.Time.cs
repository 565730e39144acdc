namespace Korvane.Utilities;

public static partial class Util
{
    /// <summary>Milliseconds since 1970-01-01 UTC with the clock's 100 ns resolution (0.0001 ms).</summary>
    public static double GetTime() => (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / (double)TimeSpan.TicksPerMillisecond;

    /// <summary>Milliseconds since the machine started, as the wrapping unsigned 32-bit count, as a float.</summary>
    public static float GetTickCount() => (uint)TickSource();

    internal static Func<long> TickSource
    {
        get => Device.TickSource;
        set => Device.TickSource = value;
    }
}
