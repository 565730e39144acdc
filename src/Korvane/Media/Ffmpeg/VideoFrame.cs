namespace Korvane.Media.Ffmpeg;

/// <summary>One decoded picture: RGBA bytes, top row first as ffmpeg writes them, and its time in seconds.</summary>
internal sealed class VideoFrame(byte[] pixels, double time)
{
    public byte[] Pixels { get; } = pixels;
    public double Time { get; } = time;
}
