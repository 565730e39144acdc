namespace Korvane.Media.Cameras;

/// <summary>A request to use the camera; the answer may come frames later.</summary>
public sealed class CameraPermissionRequest
{
    private volatile int _state; // 0 waiting, 1 granted, 2 refused

    public bool IsDone => _state != 0;

    public bool IsGranted => _state == 1;

    public static CameraPermissionRequest Granted() => new() { _state = 1 };

    public void Answer(bool granted) => _state = granted ? 1 : 2;
}
