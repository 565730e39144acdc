namespace Korvane.Delivery;

/// <summary>
/// What one request of an update may cost: how long the connection, the answer's first byte and any
/// silence in the body may take, how large each answer may grow, and how many files download at once.
/// </summary>
public sealed record DeliveryLimits
{
    public static readonly DeliveryLimits Default = new();

    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>From the request sent to the answer's status line and headers.</summary>
    public TimeSpan AnswerTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>The longest silence while the body arrives.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>The version query's and the CDN probe's answers: a word each.</summary>
    public long MaxAnswerBytes { get; init; } = 4 * 1024;

    public long MaxManifestBytes { get; init; } = 8 * 1024 * 1024;

    public long MaxSignatureBytes { get; init; } = 64 * 1024;

    public long MaxFileBytes { get; init; } = 512L * 1024 * 1024;

    /// <summary>Downloads that run side by side.</summary>
    public int ParallelDownloads { get; init; } = 8;
}
