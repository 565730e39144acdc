using Korvane.Media.Cameras;

namespace Korvane.Tests.Media.Cameras;

/// <summary>
/// A camera source for tests: its devices are ffmpeg's generated colour pictures (real feeds), or feeds
/// that never deliver; its permission answer is given by the test, at once or later.
/// </summary>
internal sealed class TestCameras(IReadOnlyList<CameraDevice> devices, bool realFeeds = true) : ICameraService
{
    private readonly FfmpegCameraService _ffmpeg = new(() => devices);

    public static CameraDevice Colour(string name, string colour) =>
        new(name, "lavfi", $"color=c={colour}:size=16x12:rate=12");

    public CameraPermissionRequest Permission { get; set; } = CameraPermissionRequest.Granted();

    public List<string> Opened { get; } = [];

    public CameraPermissionRequest RequestPermission() => Permission;

    public IReadOnlyList<CameraDevice> ListDevices() => devices;

    public ICameraFeed? Open(CameraDevice device, int width, int height, int rate, out string? error)
    {
        Opened.Add($"{device.Name} {width}x{height}@{rate}");
        if (realFeeds) return _ffmpeg.Open(device, width, height, rate, out error);
        error = null;
        return new SilentFeed(width, height);
    }

    private sealed class SilentFeed(int width, int height) : ICameraFeed
    {
        public int Width => width;
        public int Height => height;
        public string? Failure => null;
        public bool Ended => false;
        public byte[]? TakeNewestPixels() => null;
        public void Dispose() { }
    }
}
