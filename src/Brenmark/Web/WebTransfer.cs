/*
 * Runs a WebTransferJob to its end on a worker and hands back a WebTransferResult, with failures
 * turned into error text. RunAsync picks the disk or the HTTP path by the URL's prefix, and both
 * feed their stream to ReadAllAsync, which collects the body and reports each piece through the
 * shared WebTransferProgress. The announced size must be set on that progress before the body is
 * read, since the read sizes its memory from it. Exceptions from either path are sorted into
 * messages in RunAsync alone.
 */
using System.Net;
using Brenmark.Assets;

namespace Brenmark.Web;

/// <summary>
/// Runs one request off the main thread: HTTP(S) through a shared client, "file:" URLs from the disk.
/// Every failure becomes the result's error text; nothing escapes.
/// </summary>
internal static class WebTransfer
{
    private const int ChunkSize = 64 * 1024;

    /// <summary>The engine's one HTTP client: requests and file downloads alike.</summary>
    internal static HttpClient Client => s_client;

    /// <summary>
    /// Shared so that requests reuse pooled connections; replacing each connection after five
    /// minutes lets later ones see DNS changes. Automatic decompression removes Content-Length from
    /// a response it unpacks, so the total stays -1 for those.
    /// </summary>
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each request carries its own
    };

    public static async Task<WebTransferResult> RunAsync(WebTransferJob job, WebTransferProgress progress, CancellationToken abort)
    {
        // One token ends the work on an abort or on the timer, and it covers the body as well as
        // the headers. An infinite timeout is -1 ms, not above zero, so no timer is started.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(abort);
        if (job.Timeout > TimeSpan.Zero) timeout.CancelAfter(job.Timeout);
        try
        {
            var result = FileUrl.IsFileUrl(job.Url)
                ? await ReadFileAsync(job, progress, timeout.Token).ConfigureAwait(false)
                : await SendHttpAsync(job, progress, timeout.Token).ConfigureAwait(false);
            // Decoding here keeps it off the main thread. The result's properties are init-only,
            // hence the new object; Error is left out because it is null on this branch.
            return job.DecodeImage && result.Error is null
                ? new WebTransferResult
                {
                    ResponseCode = result.ResponseCode,
                    Bytes = result.Bytes,
                    Headers = result.Headers,
                    Image = Texture2D.DecodedImage.TryDecode(result.Bytes),
                }
                : result;
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            // The linked token cancels in both cases, so the abort token is what tells them apart;
            // if both fired, the abort is reported.
            return WebTransferResult.Failed("Request aborted");
        }
        catch (OperationCanceledException)
        {
            return WebTransferResult.Failed("Request timeout");
        }
        catch (HttpRequestException e) when (e.InnerException is System.Security.Authentication.AuthenticationException refused)
        {
            // Must be caught before the general HttpRequestException below, or CertificateRefused
            // would never be set.
            return new WebTransferResult { Error = "Server certificate refused: " + refused.Message, CertificateRefused = true };
        }
        catch (HttpRequestException e)
        {
            return WebTransferResult.Failed("Cannot connect to destination host: " + e.Message);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or NotSupportedException or UnauthorizedAccessException)
        {
            return WebTransferResult.Failed(e.Message);
        }
    }

    private static async Task<WebTransferResult> SendHttpAsync(WebTransferJob job, WebTransferProgress progress, CancellationToken ct)
    {
        if (!Uri.TryCreate(job.Url, UriKind.Absolute, out var uri)) return WebTransferResult.Failed("Malformed URL: " + job.Url);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return WebTransferResult.Failed("Unsupported protocol: " + uri.Scheme);

        using var request = new HttpRequestMessage(new HttpMethod(job.Method), uri);
        if (job.Body is not null) request.Content = new ByteArrayContent(job.Body);
        foreach (var (name, value) in job.Headers)
        {
            if (!AddHeader(request, name, value)) return WebTransferResult.Failed($"Invalid request header: {name}");
        }

        // Returning at the headers lets the body be read in pieces, so progress can be reported
        // while it arrives.
        using var response = await s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // Repeated values are joined into one string: "a" and "b" become "a, b". Lookup ignores
        // case.
        foreach (var h in response.Headers.Concat(response.Content.Headers)) headers[h.Key] = string.Join(", ", h.Value);
        if (response.Content.Headers.ContentLength is { } length) progress.SetTotal(length);

        await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var bytes = await ReadAllAsync(body, progress, ct).ConfigureAwait(false);
        var code = (long)response.StatusCode;
        // A status of 400 and up still keeps its body and headers beside the error, such as
        // "HTTP/1.1 404 Not Found". TrimEnd drops the space left by an empty reason phrase.
        return new WebTransferResult
        {
            ResponseCode = code,
            Bytes = bytes,
            Headers = headers,
            Error = code >= 400 ? $"HTTP/{response.Version.ToString(2)} {code} {response.ReasonPhrase}".TrimEnd() : null,
        };
    }

    // Content headers belong on the body; a request without one gets an empty body to carry them.
    // Values are validated (no line breaks), so a caller's text can never smuggle in headers of its own.
    private static bool AddHeader(HttpRequestMessage request, string name, string value)
    {
        try
        {
            if (IsContentHeader(name))
            {
                request.Content ??= new ByteArrayContent([]);
                // Removing first makes the new value replace an earlier one instead of being
                // appended to it.
                request.Content.Headers.Remove(name);
                request.Content.Headers.Add(name, value);
            }
            else
            {
                request.Headers.Remove(name);
                request.Headers.Add(name, value);
            }
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// HttpClient throws InvalidOperationException when a known content header is added to the
    /// request's own headers, so these names are routed to the body.
    /// </summary>
    private static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase) ||
        name.Equals("Expires", StringComparison.OrdinalIgnoreCase) ||
        name.Equals("Last-Modified", StringComparison.OrdinalIgnoreCase) ||
        name.Equals("Allow", StringComparison.OrdinalIgnoreCase);

    private static async Task<WebTransferResult> ReadFileAsync(WebTransferJob job, WebTransferProgress progress, CancellationToken ct)
    {
        if (job.Method != "GET") return WebTransferResult.Failed($"Unsupported method for a file URL: {job.Method}");
        var path = FileUrl.ToPath(job.Url);
        if (path is null) return WebTransferResult.Failed("Malformed URL: " + job.Url);
        if (!File.Exists(path)) return WebTransferResult.Failed("Cannot open file: " + path);

        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
        progress.SetTotal(file.Length);
        var bytes = await ReadAllAsync(file, progress, ct).ConfigureAwait(false);
        return new WebTransferResult { ResponseCode = 200, Bytes = bytes };
    }

    private static async Task<byte[]> ReadAllAsync(Stream source, WebTransferProgress progress, CancellationToken ct)
    {
        // The total is only a starting capacity: the stream grows if more arrives, and an unknown
        // (-1), zero or oversized total starts it empty.
        using var memory = progress.Total > 0 && progress.Total < int.MaxValue ? new MemoryStream((int)progress.Total) : new MemoryStream();
        var buffer = new byte[ChunkSize];
        int read;
        while ((read = await source.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
        {
            memory.Write(buffer, 0, read);
            // Count before notifying, so that a publication triggered by this piece includes it.
            progress.Add(read);
            progress.Notify();
        }
        return memory.ToArray();
    }
}
