using Korvane.Media.Ffmpeg;

namespace Korvane.Media.Cameras;

/// <summary>
/// Cameras read through ffmpeg. A desktop has no permission dialog for cameras, so the request is
/// granted at once. The device list comes from the given lister.
/// </summary>
public sealed class FfmpegCameraService(Func<IReadOnlyList<CameraDevice>> lister) : ICameraService
{
    private const int QueuedFrames = 2;


    public CameraPermissionRequest RequestPermission() => CameraPermissionRequest.Granted();

    public IReadOnlyList<CameraDevice> ListDevices() => lister();

    public ICameraFeed? Open(CameraDevice device, int width, int height, int rate, out string? error)
    {
        ArgumentNullException.ThrowIfNull(device);
        string[] input = ["-f", device.InputFormat, "-i", device.Input];
        return FramePipe.Start(input, Math.Max(1, width), Math.Max(1, height), Math.Max(1, rate), 0, QueuedFrames, out error);
    }
}
