using System.Net;
using System.Security.Cryptography;

namespace Korvane.Delivery;

/// <summary>Why a request of an update failed, in words for the log; whether the server's certificate was refused.</summary>
public sealed class DeliveryHttpException(string message, bool certificateRefused = false, Exception? inner = null)
    : IOException(message, inner)
{
    public bool CertificateRefused { get; } = certificateRefused;
}

/// <summary>
/// The update's HTTP requests: plain GETs with no headers of our own, each bounded in time (connecting,
/// the answer's first byte, any silence in the body) and in size, so a server that never answers, stalls
/// or sends without end costs a failure with a reason, not a stuck window or the memory of the machine.
/// </summary>
public sealed class DeliveryHttp : IDisposable
{
    private const int ChunkSize = 1 << 16;

    private readonly DeliveryLimits _limits;
    private readonly HttpClient _client;

    public DeliveryHttp(DeliveryLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        _limits = limits;
        _client = new HttpClient(new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = limits.ConnectTimeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            MaxConnectionsPerServer = Math.Max(2, limits.ParallelDownloads),
        })
        {
            Timeout = Timeout.InfiniteTimeSpan, // each step carries its own
        };
    }

    /// <summary>The whole body of a successful answer, at most <paramref name="maxBytes"/> long.</summary>
    public async Task<byte[]> GetAsync(string url, long maxBytes, CancellationToken cancel)
    {
        using var memory = new MemoryStream();
        await TransferAsync(url, memory, maxBytes, null, cancel).ConfigureAwait(false);
        return memory.ToArray();
    }

    /// <summary>
    /// Downloads into <paramref name="target"/> through a temporary file beside it, which replaces the target
    /// only once the whole body has arrived and, when <paramref name="sha256"/> is given, has that SHA-256.
    /// Returns the file's length. <paramref name="progress"/> hears (received, announced total or -1).
    /// </summary>
    public async Task<long> DownloadAsync(string url, string target, byte[]? sha256, Action<long, long>? progress, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(target);
        var folder = Path.GetDirectoryName(Path.GetFullPath(target));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = target + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
        try
        {
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            long length;
            await using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, ChunkSize))
            {
                length = await TransferAsync(url, new HashingStream(output, hash), _limits.MaxFileBytes, progress, cancel).ConfigureAwait(false);
                await output.FlushAsync(cancel).ConfigureAwait(false);
            }
            if (sha256 is not null)
            {
                var actual = hash.GetHashAndReset();
                if (!actual.AsSpan().SequenceEqual(sha256)) throw new InvalidDataException(VerifiedCopy.Describe(sha256, actual));
            }
            File.Move(temp, target, overwrite: true);
            temp = null;
            return length;
        }
        finally
        {
            if (temp is not null) TryDelete(temp);
        }
    }

    private async Task<long> TransferAsync(string url, Stream sink, long maxBytes, Action<long, long>? progress, CancellationToken cancel)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new DeliveryHttpException("not an http or https URL: " + url);
        using var step = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var waiting = "no answer from " + uri.Authority + " within " + Seconds(_limits.AnswerTimeout);
        try
        {
            step.CancelAfter(_limits.AnswerTimeout);
            using var response = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, step.Token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            if (code >= 400) throw new DeliveryHttpException($"HTTP/{response.Version.ToString(2)} {code} {response.ReasonPhrase}".TrimEnd());
            var total = response.Content.Headers.ContentLength ?? -1;
            if (total > maxBytes) throw new DeliveryHttpException($"the answer of {total} bytes is larger than the {maxBytes} allowed");
            await using var body = await response.Content.ReadAsStreamAsync(step.Token).ConfigureAwait(false);
            var buffer = new byte[ChunkSize];
            long received = 0;
            waiting = "nothing received from " + uri.Authority + " for " + Seconds(_limits.IdleTimeout);
            while (true)
            {
                step.CancelAfter(_limits.IdleTimeout);
                var n = await body.ReadAsync(buffer, step.Token).ConfigureAwait(false);
                if (n == 0) break;
                received += n;
                if (received > maxBytes) throw new DeliveryHttpException($"the answer is larger than the {maxBytes} bytes allowed");
                await sink.WriteAsync(buffer.AsMemory(0, n), step.Token).ConfigureAwait(false);
                if (received != total) progress?.Invoke(received, total);
            }
            if (total >= 0 && received != total) throw new DeliveryHttpException($"the transfer ended after {received} of {total} bytes");
            return received;
        }
        catch (OperationCanceledException e) when (!cancel.IsCancellationRequested)
        {
            throw new DeliveryHttpException("Request timeout: " + waiting, inner: e);
        }
        catch (HttpRequestException e) when (e.InnerException is System.Security.Authentication.AuthenticationException refused)
        {
            throw new DeliveryHttpException("Server certificate refused: " + refused.Message, certificateRefused: true, e);
        }
        catch (IOException e) when (e is not DeliveryHttpException && !cancel.IsCancellationRequested)
        {
            // the connection broke while the body arrived, or the file could not be written (no space)
            throw new DeliveryHttpException(e.Message, inner: e);
        }
        catch (HttpRequestException e)
        {
            var why = e.InnerException is TimeoutException or OperationCanceledException
                ? "no connection within " + Seconds(_limits.ConnectTimeout) : e.Message;
            throw new DeliveryHttpException("Cannot connect to destination host: " + why, inner: e);
        }
    }

    private static string Seconds(TimeSpan span) => span.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s";

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Brenmark.Logging.Log.Warning("cannot remove " + path + ": " + e.Message); }
    }

    public void Dispose() => _client.Dispose();

    // hashes what passes on to the file, so the bytes checked are the bytes written
    private sealed class HashingStream(Stream inner, IncrementalHash hash) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            hash.AppendData(buffer, offset, count);
            inner.Write(buffer, offset, count);
        }

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            hash.AppendData(buffer.Span);
            return inner.WriteAsync(buffer, cancellationToken);
        }
    }
}
