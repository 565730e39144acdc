namespace Korvane.GameServer.Clocks;

/// <summary>Where the game server takes its time from: a monotonic clock in seconds, the wall clock,
/// and callbacks at a moment. Tests drive their own.</summary>
public interface ITimeSource
{
    /// <summary>Seconds on a monotonic clock.</summary>
    double Now { get; }

    DateTimeOffset UtcNow { get; }

    /// <summary>Runs <paramref name="callback"/> (on any thread) once <see cref="Now"/> reaches <paramref name="at"/>;
    /// disposing the result cancels it.</summary>
    IDisposable At(double at, Action callback);
}

/// <summary>The machine's clocks.</summary>
public sealed class SystemTimeSource : ITimeSource
{
    public static readonly SystemTimeSource Instance = new();

    private readonly long _start = System.Diagnostics.Stopwatch.GetTimestamp();

    public double Now => System.Diagnostics.Stopwatch.GetElapsedTime(_start).TotalSeconds;

    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;

    public IDisposable At(double at, Action callback)
    {
        double due = Math.Max(0, at - Now);
        return new Timer(_ => callback(), null, TimeSpan.FromSeconds(Math.Min(due, 3_000_000)), Timeout.InfiniteTimeSpan);
    }
}
