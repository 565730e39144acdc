namespace Brenmark.Timing;

/// <summary>The clock values of one engine; read through <see cref="Time"/>.</summary>
public sealed class TimeState
{
    /// <summary>Scaled seconds since the engine started, as of the current frame (or fixed step).</summary>
    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }
    /// <summary>Real seconds since the engine started, read live (driven clocks give their own time).</summary>
    public double Realtime => _clock?.Now ?? 0;
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public double FixedTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public int FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    private float _timeScale = 1f;
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Max(0, value) : 1f;
    }

    /// <summary>Frames per second the loop paces itself to; 0 or less runs as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = -1;

    private IFrameClock? _clock;
    internal void Attach(IFrameClock clock) => _clock = clock;
}
