namespace Korvane.Media.Cameras;

/// <summary>
/// A camera the system offers: the name scripts see, and the ffmpeg input that reads it (an input format
/// such as "v4l2" and the device, "/dev/video0").
/// </summary>
public sealed record CameraDevice(string Name, string InputFormat, string Input, bool IsFrontFacing = false);
