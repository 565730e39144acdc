using System.Text;
using Brenmark.Assets;
using Brenmark.Loop;
using Brenmark.Platform;
using Brenmark.Routines;

namespace Brenmark.Web;

/// <summary>
/// One HTTP(S) or "file:" request (GET, or POST with a body and headers). The transfer runs off the main
/// thread and never blocks it; what it learns (progress, then the whole result) is published on the main
/// thread in a frame step, so a script reading the request between frames never sees it change mid-read.
/// A routine can wait for it like any async operation.
/// </summary>
public sealed class WebRequest : AsyncOperation
{
    private readonly List<KeyValuePair<string, string>> _headers = [];
    private readonly WebTransferProgress _progress = new();
    private readonly CancellationTokenSource _abort = new();
    private readonly bool _decodeImage;
    private byte[]? _body;
    private WebTransferResult? _result;
    private Texture2D? _texture;
    private AudioClip? _audioClip;
    private int _progressPosted;
    private Task? _transfer;
    private Action<Action> _post = MainThread.Post;

    private WebRequest(string url, string method, bool decodeImage)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        Method = method;
        _decodeImage = decodeImage;
        _progress.Changed = PostProgress;
    }

    public static WebRequest Get(string url) => new(url, "GET", decodeImage: false);

    /// <summary>A GET whose body is decoded as a picture off the main thread; <see cref="Texture"/> is ready when done.</summary>
    public static WebRequest GetTexture(string url) => new(url, "GET", decodeImage: true);

    public static WebRequest Post(string url, byte[] body, IEnumerable<KeyValuePair<string, string>>? headers = null)
    {
        var request = new WebRequest(url, "POST", decodeImage: false) { _body = body ?? [] };
        foreach (var (name, value) in headers ?? []) request.SetRequestHeader(name, value);
        return request;
    }

    /// <summary>A POST of form text (UTF-8, "application/x-www-form-urlencoded").</summary>
    public static WebRequest Post(string url, string form) =>
        Post(url, Encoding.UTF8.GetBytes(form ?? ""), [new("Content-Type", "application/x-www-form-urlencoded")]);

    public string Url { get; }
    public string Method { get; }

    /// <summary>Seconds before the request gives up; 0 waits as long as the server takes.</summary>
    public int Timeout { get; set; }

    /// <summary>Null while running and on success; the failure's text otherwise (HTTP status 400 and up included).</summary>
    public string? Error { get; private set; }

    public bool IsError => Error is not null;

    /// <summary>The request failed because the server's TLS certificate was refused; nothing was sent or received.</summary>
    public bool IsCertificateError => _result?.CertificateRefused == true;

    /// <summary>The HTTP status; 200 for a file read; 0 when no answer came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Bytes received so far (as of the last frame step).</summary>
    public long DownloadedBytes { get; private set; }

    /// <summary>The size the server announced, or -1 while none was announced.</summary>
    public long TotalBytes { get; private set; } = -1;

    /// <summary>0 to 1; while the size is unknown it stays 0 until done.</summary>
    public override float Progress => IsDone ? 1f : TotalBytes > 0 ? Math.Clamp((float)DownloadedBytes / TotalBytes, 0f, 0.999f) : 0f;

    /// <summary>The response body (empty until done, and after a transport failure).</summary>
    public byte[] Bytes => _result?.Bytes ?? [];

    /// <summary>The body read as UTF-8 text.</summary>
    public string Text => TextAsset.DecodeUtf8(Bytes);

    public IReadOnlyDictionary<string, string> ResponseHeaders => _result?.Headers ?? new Dictionary<string, string>();

    public string? GetResponseHeader(string name) => ResponseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>The body as a picture, or null when it is not one (or the request failed or is running).</summary>
    public Texture2D? Texture
    {
        get
        {
            if (_result is null || Error is not null) return null;
            if (_texture is null || _texture.IsDestroyed)
            {
                _texture = _result.Image is { } decoded ? Texture2D.FromDecoded(decoded) : Texture2D.FromImageBytes(_result.Bytes);
                if (_texture is not null) _texture.Name = NameFromUrl();
            }
            return _texture;
        }
    }

    /// <summary>The body as a sound clip (format from the URL's extension, else from the bytes), or null.</summary>
    public AudioClip? AudioClip
    {
        get
        {
            if (_result is null || Error is not null) return null;
            if (_audioClip is null || _audioClip.IsDestroyed)
            {
                _audioClip = AudioClip.FromBytes(NameFromUrl(), _result.Bytes, AudioClip.FormatFromExtension(Path.GetExtension(UrlPath())));
            }
            return _audioClip;
        }
    }

    public AudioClip? GetAudioClip() => AudioClip;

    /// <summary>Adds a header; only before <see cref="Send"/>. A repeated name replaces the earlier value.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (_transfer is not null) throw new InvalidOperationException("headers must be set before the request is sent");
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value ?? ""));
    }

    /// <summary>Starts the transfer (once; later calls do nothing) and returns the request to wait on.</summary>
    public WebRequest Send()
    {
        if (_transfer is not null) return this;
        var job = new WebTransferJob(Url, Method, _body, _headers.ToArray(),
            Timeout > 0 ? TimeSpan.FromSeconds(Timeout) : System.Threading.Timeout.InfiniteTimeSpan, _decodeImage);
        // Results go back to the engine of the thread that sent the request (the app has one).
        _post = Engine.Current is { } engine ? engine.Posts.Post : MainThread.Post;
        _transfer = Task.Run(async () =>
        {
            var result = await WebTransfer.RunAsync(job, _progress, _abort.Token).ConfigureAwait(false);
            _post(() => Complete(result));
        });
        return this;
    }

    /// <summary>Stops a running transfer; it completes with the error "Request aborted" in a frame step.</summary>
    public void Abort() => _abort.Cancel();

    /// <summary>The worker's task; finished once the result is posted (not yet published). For tests.</summary>
    internal Task Transfer => _transfer ?? Task.CompletedTask;

    private void Complete(WebTransferResult result)
    {
        if (_result is not null) return;
        _result = result;
        Error = result.Error;
        ResponseCode = result.ResponseCode;
        DownloadedBytes = _progress.Downloaded;
        TotalBytes = _progress.Total;
        MarkDone();
    }

    // At most one progress publication waits in the main thread's queue at a time.
    private void PostProgress()
    {
        if (Interlocked.Exchange(ref _progressPosted, 1) == 1) return;
        _post(() =>
        {
            Volatile.Write(ref _progressPosted, 0);
            if (_result is not null) return;
            DownloadedBytes = _progress.Downloaded;
            TotalBytes = _progress.Total;
        });
    }

    private string UrlPath()
    {
        if (FileUrl.ToPath(Url) is { } path) return path;
        return Uri.TryCreate(Url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : Url;
    }

    private string NameFromUrl() => Path.GetFileNameWithoutExtension(UrlPath());
}
