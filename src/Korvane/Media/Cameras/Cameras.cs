namespace Korvane.Media.Cameras;

/// <summary>The camera service in use: the ffmpeg one on a desktop unless a platform sets its own.</summary>
public static class Cameras
{
    public static ICameraService Service { get; set; } = new FfmpegCameraService();
}
