using Korvane.Media.Ffmpeg;

namespace Korvane.Tests.Media;

/// <summary>A test that needs the system's ffmpeg; skipped, saying why, where it is not installed.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public FfmpegFactAttribute()
    {
        if (!FfmpegTool.IsAvailable) Skip = "ffmpeg and ffprobe are not installed (scripts/deps.sh installs them)";
    }
}
