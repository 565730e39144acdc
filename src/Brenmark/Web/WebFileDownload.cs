using System.Security.Cryptography;
using Brenmark.Logging;

namespace Brenmark.Web;

/// <summary>
/// Downloads a URL into a local file through the engine's HTTP client, off the main thread. The bytes go
/// to a temporary file beside the target, which is moved into place only once the whole file has arrived
/// (and, when asked, passed its SHA-256 check), so a half-written or refused file never replaces anything.
/// </summary>
public static class WebFileDownload
{
    private const int ChunkSize = 1 << 16;

    /// <summary>How long the server may take to answer with its headers.</summary>
    public static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(100);

    /// <summary>
    /// Downloads <paramref name="url"/> to <paramref name="file"/>; the file's length when it is in place.
    /// <paramref name="progress"/> hears (bytes so far, announced total or -1) after each piece except the
    /// one that completes an announced total. <paramref name="checkSha256"/>, when given, hears the SHA-256 of
    /// the bytes and answers null to take them or why it refuses them (the download then fails with that text).
    /// Fails with the transfer's exception: HTTP errors, short bodies, I/O; a cancel ends it as cancelled.
    /// </summary>
    public static async Task<long> DownloadAsync(string url, string file, Action<long, long>? progress = null,
        Func<byte[], string?>? checkSha256 = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(file);
        string? temp = null;
        try
        {
            using var response = await AnswerAsync(new Uri(url), cancel).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            var total = response.Content.Headers.ContentLength ?? -1;
            var folder = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            temp = file + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
            long received = 0;
            using var hash = checkSha256 is null ? null : IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            await using (var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false))
            await using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, ChunkSize, useAsync: true))
            {
                var buffer = new byte[ChunkSize];
                int n;
                while ((n = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
                {
                    await output.WriteAsync(buffer.AsMemory(0, n), cancel).ConfigureAwait(false);
                    hash?.AppendData(buffer, 0, n);
                    received += n;
                    // the report of the whole file is the caller's, once it is in place
                    if (received != total) progress?.Invoke(received, total);
                }
                await output.FlushAsync(cancel).ConfigureAwait(false);
            }
            if (total >= 0 && received != total)
                throw new IOException($"the transfer ended after {received} of {total} bytes");
            if (hash is not null && checkSha256!(hash.GetHashAndReset()) is { } refused)
                throw new InvalidDataException(refused);
            File.Move(temp, file, overwrite: true);
            temp = null;
            return received;
        }
        finally
        {
            if (temp is not null) TryDelete(temp);
        }
    }

    // The answer (status and headers) must come within the timeout; the body then takes as long as it takes.
    private static async Task<HttpResponseMessage> AnswerAsync(Uri uri, CancellationToken cancel)
    {
        using var answer = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        answer.CancelAfter(AnswerTimeout);
        try
        {
            return await WebTransfer.Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, answer.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException e) when (!cancel.IsCancellationRequested)
        {
            throw new TimeoutException($"no answer from {uri.Host} within {AnswerTimeout.TotalSeconds:0} seconds", e);
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("cannot remove " + path + ": " + e.Message); }
    }
}
