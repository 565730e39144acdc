namespace Korvane.App.Startup;

/// <summary>What the command line asked for. Unset values are null (the defaults apply).</summary>
public sealed record AppOptions
{
    public bool Headless { get; init; }
    public string? ContentDir { get; init; }
    public string? DataDir { get; init; }
    public string? SettingsFile { get; init; }
    public string? UpdateUrl { get; init; }
    public string? WebUrl { get; init; }
    public string? CdnUrl { get; init; }
    public double? QuitAfterSeconds { get; init; }
    public string? ScreenshotFile { get; init; }
    public string? LogFile { get; init; }
    public (int Width, int Height)? Size { get; init; }
    public bool DumpApi { get; init; }
    public string? WriteApiDir { get; init; }
    public string? TestDir { get; init; }
    public string? ProfileFile { get; init; }

    /// <summary>Public key files whose manifest signatures are trusted (--trust-key, repeatable).</summary>
    public IReadOnlyList<string> TrustKeys { get; init; } = [];
    public bool Help { get; init; }
}
