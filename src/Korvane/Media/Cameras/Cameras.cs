using Korvane.Framework;

namespace Korvane.Media.Cameras;

/// <summary>The camera service of the current host: the app installs its platform's at start; until then there are no cameras.</summary>
public static class Cameras
{
    public static ICameraService Service
    {
        get => ServiceOf(Host.Current);
        set => Use(Host.Current, value);
    }

    /// <summary>Installs the camera service of a host.</summary>
    public static void Use(Host host, ICameraService service)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Get<Installed>().Service = service;
    }

    /// <summary>The camera service of a host.</summary>
    public static ICameraService ServiceOf(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Get<Installed>().Service;
    }

    private sealed class Installed
    {
        public ICameraService Service { get; set; } = new FfmpegCameraService(static () => []);
    }
}
