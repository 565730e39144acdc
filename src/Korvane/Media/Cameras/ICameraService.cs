namespace Korvane.Media.Cameras;

/// <summary>The platform's cameras: permission, the device list and live feeds.</summary>
public interface ICameraService
{
    /// <summary>Asks the user to allow camera use.</summary>
    CameraPermissionRequest RequestPermission();

    /// <summary>The cameras present now, in the system's order; empty when there are none.</summary>
    IReadOnlyList<CameraDevice> ListDevices();

    /// <summary>Starts pictures of the requested size and rate; null with the reason when the camera cannot be opened.</summary>
    ICameraFeed? Open(CameraDevice device, int width, int height, int rate, out string? error);
}
