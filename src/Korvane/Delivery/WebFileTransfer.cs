using System.Security.Cryptography;
using Brenmark;
using Korvane.Framework;

namespace Korvane.Delivery;

/// <summary>
/// One HTTP download of a URL into a local file, run on the thread pool. The bytes go to a temporary file
/// beside the target, which is moved into place only once the whole file has arrived, so a half-written
/// file is never taken for a finished one, nor one whose bytes are not the SHA-256 it was asked for.
/// Reports progress (bytes so far, total, percentage) and one completion (null when it succeeded); a
/// cancelled transfer reports nothing more.
/// </summary>
public sealed class WebFileTransfer
{
    private static readonly HttpClient s_client = new() { Timeout = TimeSpan.FromSeconds(100) };

    private readonly CancellationTokenSource _cancel = new();

    public event Action<long, long, int>? DownloadProgressChanged;
    public event Action<Exception?>? DownloadFileCompleted;

    /// <summary>Starts the transfer; with <paramref name="sha256"/> the file counts as arrived only when its bytes have that SHA-256.</summary>
    public void DownloadFileAsync(string url, string file, byte[]? sha256 = null) => _ = Task.Run(() => Run(url, file, sha256));

    public void CancelAsync()
    {
        try { _cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    private async Task Run(string url, string file, byte[]? sha256)
    {
        var token = _cancel.Token;
        string? temp = null;
        Exception? error = null;
        try
        {
            using var response = await s_client.GetAsync(new Uri(url), HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            var total = response.Content.Headers.ContentLength ?? -1;
            var folder = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            temp = file + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
            long received = 0;
            // only a download that must have given bytes is hashed
            using var hash = sha256 is null ? null : IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            await using (var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
            await using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true))
            {
                var buffer = new byte[1 << 16];
                int n;
                while ((n = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
                {
                    await output.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
                    hash?.AppendData(buffer, 0, n);
                    received += n;
                    // the report of the whole file waits until it is in place
                    if (received != total) DownloadProgressChanged?.Invoke(received, total, Percentage(received, total));
                }
                await output.FlushAsync(token).ConfigureAwait(false);
            }
            if (total >= 0 && received != total)
                throw new IOException($"the transfer ended after {received} of {total} bytes");
            // a server that does not announce the length still ends the file; its end is then the total
            if (total < 0) total = received;
            // bytes that are not the manifest's never replace anything: the attempt fails and they are dropped
            if (sha256 is not null && hash!.GetHashAndReset() is var actual && !actual.AsSpan().SequenceEqual(sha256))
                throw new InvalidDataException(VerifiedCopy.Describe(sha256, actual));
            File.Move(temp, file, overwrite: true);
            temp = null;
            DownloadProgressChanged?.Invoke(received, total, 100);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return;
        }
        catch (Exception e)
        {
            error = e;
        }
        finally
        {
            if (temp is not null) TryDelete(temp);
        }
        if (!token.IsCancellationRequested) DownloadFileCompleted?.Invoke(error);
    }

    private static int Percentage(long received, long total) =>
        total <= 0 ? 0 : (int)Math.Min(100, received * 100 / total);

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("cannot remove " + path + ": " + e.Message); }
    }
}
