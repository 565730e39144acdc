using Korvane.Framework;

namespace Korvane.Media.Cameras;

/// <summary>The camera service of the current host: the app installs its platform's at start; until then there are no cameras.</summary>
public static class Cameras
{
    public static ICameraService Service
    {
        get => Host.Current.Get<Installed>().Service;
        set => Host.Current.Get<Installed>().Service = value;
    }

    private sealed class Installed
    {
        public ICameraService Service { get; set; } = new FfmpegCameraService(static () => []);
    }
}
