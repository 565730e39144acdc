using Korvane.Media.Cameras;

namespace Korvane.Media.Ffmpeg;

/// <summary>
/// ffmpeg decoding one input into raw RGBA pictures of a fixed size and rate, read on a worker thread
/// into a short queue. The queue is bounded: when the main thread does not take pictures, the worker
/// waits and ffmpeg waits on its full pipe, so memory stays small. Disposing kills ffmpeg and ends the worker.
/// </summary>
internal sealed class FramePipe : ICameraFeed
{
    private readonly FfmpegProcess _process;
    private readonly Queue<VideoFrame> _ready = new();
    private readonly SemaphoreSlim _space;
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread _reader;
    private readonly double _start;
    private readonly double _rate;
    private volatile bool _ended;

    private FramePipe(FfmpegProcess process, int width, int height, double rate, double start, int capacity)
    {
        _process = process;
        Width = width;
        Height = height;
        _rate = rate;
        _start = start;
        _space = new SemaphoreSlim(capacity, capacity);
        _reader = new Thread(Read) { IsBackground = true, Name = "media frames" };
        _reader.Start();
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>True once ffmpeg has delivered its last picture (or failed) and every picture has been taken.</summary>
    public bool Ended
    {
        get { lock (_ready) return _ended && _ready.Count == 0; }
    }

    /// <summary>Why ffmpeg stopped, when it stopped with a failure; null otherwise.</summary>
    public string? Failure { get; private set; }

    /// <summary>
    /// Starts ffmpeg on the input arguments (everything before the output), scaled to the size and
    /// resampled to the rate; the first picture's time is <paramref name="start"/> seconds.
    /// </summary>
    public static FramePipe? Start(IReadOnlyList<string> input, int width, int height, double rate, double start,
        int capacity, out string? error)
    {
        if (FfmpegTool.Ffmpeg is not { } ffmpeg)
        {
            error = "ffmpeg is not installed";
            return null;
        }
        var args = new List<string> { "-hide_banner", "-nostdin", "-loglevel", "error" };
        args.AddRange(input);
        args.AddRange(["-an", "-sn", "-vf", $"fps={Format(rate)},scale={width}:{height}", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
        var process = FfmpegProcess.Start(ffmpeg, args, out error);
        return process is null ? null : new FramePipe(process, width, height, rate, start, Math.Max(1, capacity));
    }

    /// <summary>Time of the oldest waiting picture, or null when none is waiting.</summary>
    public double? NextTime
    {
        get { lock (_ready) return _ready.Count > 0 ? _ready.Peek().Time : null; }
    }

    /// <summary>Takes the oldest waiting picture.</summary>
    public VideoFrame? Take()
    {
        VideoFrame frame;
        lock (_ready)
        {
            if (_ready.Count == 0) return null;
            frame = _ready.Dequeue();
        }
        _space.Release();
        return frame;
    }

    /// <summary>Takes every waiting picture and returns the newest.</summary>
    public VideoFrame? TakeNewest()
    {
        VideoFrame? newest = null;
        while (Take() is { } f) newest = f;
        return newest;
    }

    public byte[]? TakeNewestPixels() => TakeNewest()?.Pixels;

    private void Read()
    {
        var size = Width * Height * 4;
        var output = _process.Output;
        long index = 0;
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                _space.Wait(_stop.Token);
                var pixels = new byte[size];
                if (!ReadExactly(output, pixels))
                {
                    _space.Release();
                    break;
                }
                lock (_ready) _ready.Enqueue(new VideoFrame(pixels, _start + index++ / _rate));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException) { }
        if (!_stop.IsCancellationRequested && _process.WaitForExit(TimeSpan.FromSeconds(5)) && _process.ExitCode != 0)
            Failure = _process.ErrorText is { Length: > 0 } text ? text : "ffmpeg ended with code " + _process.ExitCode;
        lock (_ready) _ended = true;
    }

    private static bool ReadExactly(Stream stream, byte[] buffer)
    {
        var read = 0;
        while (read < buffer.Length)
        {
            var n = stream.Read(buffer, read, buffer.Length - read);
            if (n <= 0) return false;
            read += n;
        }
        return true;
    }

    private static string Format(double value) => value.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose()
    {
        _stop.Cancel();
        _process.Dispose();
        _reader.Join(TimeSpan.FromSeconds(5));
        _stop.Dispose();
    }
}
