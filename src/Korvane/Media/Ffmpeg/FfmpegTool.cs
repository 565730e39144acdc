namespace Korvane.Media.Ffmpeg;

/// <summary>Finds the system's ffmpeg and ffprobe programs on the search path.</summary>
public static class FfmpegTool
{
    private static readonly Lazy<string?> s_ffmpeg = new(() => Find("ffmpeg"));
    private static readonly Lazy<string?> s_ffprobe = new(() => Find("ffprobe"));

    /// <summary>The ffmpeg program, or null when it is not installed.</summary>
    public static string? Ffmpeg => s_ffmpeg.Value;

    /// <summary>The ffprobe program, or null when it is not installed.</summary>
    public static string? Ffprobe => s_ffprobe.Value;

    public static bool IsAvailable => Ffmpeg is not null && Ffprobe is not null;

    /// <summary>Protocols ffmpeg may use for media we open: local files and plain web transfers, nothing else.</summary>
    public const string ProtocolWhitelist = "file,http,https,tcp,tls,crypto";

    private static string? Find(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
            if (OperatingSystem.IsWindows() && File.Exists(candidate + ".exe")) return candidate + ".exe";
        }
        return null;
    }
}
