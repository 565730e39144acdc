using Brenmark.Assets;
using Brenmark.Logging;

namespace Korvane.Media.Cameras;

/// <summary>
/// A texture that shows a camera's live picture. It asks the camera for the requested size and rate;
/// its owner calls <see cref="UpdateFrame"/> once per frame to move the newest picture in. Pausing keeps
/// the last picture; stopping also closes the camera. Destroying it stops it.
/// </summary>
public sealed class CameraTexture : Texture2D
{
    private readonly ICameraService _service;
    private ICameraFeed? _feed;
    private string _deviceName;

    public CameraTexture(ICameraService service, string deviceName, int requestedWidth, int requestedHeight, int requestedFPS)
        : base(Math.Max(1, requestedWidth), Math.Max(1, requestedHeight))
    {
        _service = service ?? throw new ArgumentNullException(nameof(service));
        _deviceName = deviceName ?? "";
        RequestedFPS = Math.Max(1, requestedFPS);
        Name = "camera";
    }

    public int RequestedFPS { get; }

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    public bool IsPlaying { get; private set; }

    /// <summary>True in a frame where a new picture arrived.</summary>
    public bool DidUpdateThisFrame { get; private set; }

    /// <summary>The camera in use; changing it while playing switches cameras.</summary>
    public string DeviceName
    {
        get => _deviceName;
        set
        {
            if (_deviceName == value) return;
            _deviceName = value ?? "";
            if (_feed is null) return;
            CloseFeed();
            if (IsPlaying) OpenFeed();
        }
    }

    public void Play()
    {
        if (IsDestroyed) return;
        IsPlaying = true;
        if (_feed is null) OpenFeed();
    }

    public void Pause() => IsPlaying = false;

    public void Stop()
    {
        IsPlaying = false;
        CloseFeed();
    }

    /// <summary>Moves the newest picture into the pixels (while playing); a failed camera stops with one error line.</summary>
    public void UpdateFrame()
    {
        DidUpdateThisFrame = false;
        if (_feed is null) return;
        var pixels = _feed.TakeNewestPixels(); // taken while paused too, so the camera never waits on us
        if (IsPlaying && pixels is not null && pixels.Length == Width * Height * 4)
        {
            var row = Width * 4;
            for (var y = 0; y < Height; y++)
                Buffer.BlockCopy(pixels, (Height - 1 - y) * row, Pixels, y * row, row);
            Apply();
            DidUpdateThisFrame = true;
        }
        if (_feed.Ended)
        {
            Log.Error("camera " + _deviceName + " stopped: " + (_feed.Failure ?? "no more pictures"));
            Stop();
        }
    }

    private void OpenFeed()
    {
        var device = _service.ListDevices().FirstOrDefault(d => d.Name == _deviceName);
        if (device is null)
        {
            Log.Error("camera not found: " + _deviceName);
            IsPlaying = false;
            return;
        }
        _feed = _service.Open(device, Width, Height, RequestedFPS, out var error);
        if (_feed is null)
        {
            Log.Error("camera " + _deviceName + " cannot be opened: " + error);
            IsPlaying = false;
        }
    }

    private void CloseFeed()
    {
        _feed?.Dispose();
        _feed = null;
    }

    protected override void OnTornDown()
    {
        Stop();
        base.OnTornDown();
    }
}
