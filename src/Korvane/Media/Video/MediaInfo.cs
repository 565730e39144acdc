namespace Korvane.Media.Video;

/// <summary>What ffprobe tells about a media file: picture size and rate, length, and whether it has sound.</summary>
internal sealed record MediaInfo(int Width, int Height, double FrameRate, double DurationSeconds, bool HasAudio, bool HasVideo);
