namespace Korvane.Media.Cameras;

/// <summary>The camera service in use: the app installs its platform's at start; until then there are no cameras.</summary>
public static class Cameras
{
    public static ICameraService Service { get; set; } = new FfmpegCameraService(static () => []);
}
