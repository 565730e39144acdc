using System.Diagnostics;
using System.Text;
using Brenmark.Logging;

namespace Korvane.Delivery;

/// <summary>
/// One update of the data folder, from the version query to the applied manifest: query, CDN probe,
/// manifest (signature, reading), plan, downloads verified into the staging, commit. It runs off the main
/// thread and reports to its receiver through the main thread's post, in order; its end, success or
/// failure, is the last report, so whoever waits hears of a failure at once. Downloads run several at a
/// time ahead of the reports, which still come in manifest order, one file after the other.
/// </summary>
public sealed class ContentUpdate
{
    private readonly UpdateSetup _setup;
    private readonly IUpdateReceiver _receiver;
    private readonly Action<Action> _post;
    private readonly DeliveryHttp _http;
    private readonly UpdateStaging _staging;

    // the download whose progress the window shows (the next one in manifest order), and whether a
    // progress report of it already waits for the main thread
    private int _head;
    private int _progressPosted;

    /// <param name="http">the requests' client, which the caller keeps (and disposes)</param>
    public ContentUpdate(UpdateSetup setup, IUpdateReceiver receiver, Action<Action> post, DeliveryHttp http)
    {
        ArgumentNullException.ThrowIfNull(http);
        ArgumentNullException.ThrowIfNull(setup);
        ArgumentNullException.ThrowIfNull(receiver);
        ArgumentNullException.ThrowIfNull(post);
        _setup = setup;
        _receiver = receiver;
        _post = post;
        _http = http;
        _staging = new UpdateStaging(setup.DataFolder);
    }

    private string Data => _setup.DataFolder;

    /// <summary>
    /// Runs the update: from the version query when <paramref name="queryUrl"/> is given, else from the CDN
    /// probe. Ends with <see cref="IUpdateReceiver.Finished"/>, except when cancelled, which reports nothing more.
    /// <paramref name="answer"/>, when given, is the version query's answer already on its way.
    /// </summary>
    public async Task RunAsync(string? queryUrl, Task<byte[]>? answer, CancellationToken cancel)
    {
        UpdateOutcome outcome;
        try
        {
            outcome = await UpdateAsync(queryUrl, answer, cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the file system failed the update (no space, no permission): the staging or the journal keeps
            // the content whole, and the player hears why
            Log.Error("the update could not be applied: " + e.Message);
            outcome = new UpdateOutcome(UpdateResult.Failed, ThreadManager.FailedText + Data + " " + e.Message);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // whatever else went wrong, the window must not wait for an end that never comes
            Log.Error("the update failed: " + e);
            outcome = new UpdateOutcome(UpdateResult.Failed, ThreadManager.FailedText + Data + " " + e.Message);
        }
        Post(() => _receiver.Finished(outcome));
    }

    private async Task<UpdateOutcome> UpdateAsync(string? queryUrl, Task<byte[]>? ahead, CancellationToken cancel)
    {
        var limits = _setup.Limits;
        if (queryUrl is not null)
        {
            byte[] answer;
            try
            {
                answer = await (ahead ?? _http.GetAsync(queryUrl, limits.MaxAnswerBytes, cancel)).ConfigureAwait(false);
            }
            catch (DeliveryHttpException e)
            {
                // a refused certificate is no network trouble: the player is told which it is
                Log.Error("version query failed: " + queryUrl + " " + e.Message);
                return new UpdateOutcome(UpdateResult.Failed, e.CertificateRefused ? GameManager.CertificateRefusedText : GameManager.NetworkFailedText, Close: true);
            }
            if (!OffersUpdate(answer))
            {
                Report(new LoadingProgress("", 1, 1));
                _staging.Discard();
                return new UpdateOutcome(UpdateResult.Current);
            }
        }

        var webUrl = _setup.WebUrl;
        try
        {
            var cdn = _setup.CdnServerUrl;
            if (Text(await _http.GetAsync(cdn + "cdn.txt", limits.MaxAnswerBytes, cancel).ConfigureAwait(false)) == "cdnok")
            {
                webUrl = cdn;
                Post(() => _receiver.UseCdn(cdn));
            }
        }
        catch (DeliveryHttpException)
        {
            // no CDN: the download server stays
        }
        var baseUrl = webUrl + _setup.Platform + "/";
        var token = UpdateToken.For(DateTime.Now);
        Report(new LoadingProgress(GameManager.VerifyingText, 0, 1));

        byte[] manifest;
        try
        {
            manifest = await _http.GetAsync(baseUrl + "files.txt?v=" + token, limits.MaxManifestBytes, cancel).ConfigureAwait(false);
        }
        catch (DeliveryHttpException e)
        {
            Log.Error("manifest request failed: " + baseUrl + "files.txt " + e.Message);
            return new UpdateOutcome(UpdateResult.Failed, GameManager.ManifestFailedText);
        }
        var trust = _setup.Trust;
        byte[]? signature = null;
        if (trust.IsRequired)
        {
            string? why;
            try
            {
                signature = await _http.GetAsync(baseUrl + ManifestSignature.FileName + "?v=" + token, limits.MaxSignatureBytes, cancel).ConfigureAwait(false);
                why = ManifestSignature.Check(manifest, signature, trust);
            }
            catch (DeliveryHttpException e)
            {
                why = "no signature: " + e.Message;
            }
            if (why is not null) return Refused(why);
        }
        var reading = ManifestReading.Read(manifest, trust.IsRequired);
        if (reading.Error is not null) return Refused(reading.Error);

        UserFolder.Create(Data);
        var held = File.Exists(Data + "files.txt")
            ? ManifestReading.ReadLenient(File.ReadAllBytes(Data + "files.txt")).Entries.ToDictionary(e => e.Path, StringComparer.Ordinal)
            : [];
        Report(new LoadingProgress(GameManager.VerifyingText, 1, 1));

        // the data folder keeps its files until every new one has arrived and verified in the staging
        var plan = new List<Download>();
        Download? package = null;
        foreach (var entry in reading.Entries)
        {
            var localfile = ManifestPath.Under(Data, entry.Path);
            if (localfile is null || UpdateStaging.IsItsOwn(entry.Path))
            {
                Log.Error("manifest path refused, it would leave the data folder: " + entry.Path);
                continue;
            }
            if (IsCurrent(entry, held)) continue;
            var download = new Download(entry, localfile, baseUrl + entry.RawPath + "?v=" + token, _staging.StagedPath(entry.Path));
            if (entry.Path == "package.txt") package = download;
            else plan.Add(download);
        }

        // the package number comes first: a manifest of an older package than the installed one (a replay,
        // or a mirror that lags behind) is refused before anything else of it is fetched
        if (package is not null)
        {
            var fetched = await FetchAsync(package, cancel).ConfigureAwait(false);
            if (fetched.Error is not null) return FileFailed(package, fetched.Error);
            if (GameManager.Rollback(FirstLine(package.Staged), InstalledPackage()) is { } why)
            {
                Log.Error("server manifest refused: " + why);
                _staging.Discard();
                Report(new LoadingProgress(GameManager.VerifiedText, 1, 1));
                return new UpdateOutcome(UpdateResult.Current);
            }
        }

        using (var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel))
        using (var gate = new SemaphoreSlim(Math.Max(1, limits.ParallelDownloads)))
        {
            var running = plan.Select((d, i) => GatedFetchAsync(d, i, gate, stop.Token)).ToArray();
            for (var i = 0; i < plan.Count; i++)
            {
                Volatile.Write(ref _head, i);
                var fetched = await running[i].ConfigureAwait(false);
                if (fetched.Error is not null)
                {
                    await stop.CancelAsync().ConfigureAwait(false);
                    await Task.WhenAll(running.Select(r => r.ContinueWith(_ => { }, TaskScheduler.Default))).ConfigureAwait(false);
                    return FileFailed(plan[i], fetched.Error);
                }
                Arrived(plan[i], fetched);
            }
        }
        if (package is not null) Arrived(package, new Fetched(new FileInfo(package.Staged).Length, TimeSpan.Zero, null));

        var staged = plan.Select(d => d.Entry.Path).ToList();
        if (package is not null) staged.Add(package.Entry.Path);
        cancel.ThrowIfCancellationRequested();
        // the manifest as received, its signature beside it, so what the folder holds can be checked again
        _staging.Commit(staged, manifest, signature);
        Log.Info("update applied: " + staged.Count + " files");
        Report(new LoadingProgress(GameManager.VerifiedText, 1, 1));
        return new UpdateOutcome(UpdateResult.Updated);
    }

    /// <summary>
    /// Whether the data folder's file is the one the new line lists: a real file (one reached through a
    /// link comes again, as a real one) whose held line has the same path and content digest, and, when
    /// the new line has a SHA-256, the same SHA-256; a held line from before SHA-256 fields has its file
    /// checked against the new one instead of being fetched again.
    /// </summary>
    private bool IsCurrent(ManifestEntry entry, Dictionary<string, ManifestEntry> held)
    {
        if (!RealFolders.IsRealFile(Data, entry.Path)) return false;
        if (!held.TryGetValue(entry.Path, out var old) || old.Digest != entry.Digest) return false;
        if (entry.Sha256 is null) return true;
        if (old.Sha256 is not null) return old.Sha256.AsSpan().SequenceEqual(entry.Sha256);
        return VerifiedCopy.Matches(Data + entry.Path, entry.Sha256);
    }

    private string InstalledPackage() => File.Exists(Data + "package.txt") ? FirstLine(Data + "package.txt") : "";

    private static string FirstLine(string file)
    {
        using var reader = new StreamReader(file, Encoding.UTF8);
        return reader.ReadLine() ?? "";
    }

    private static UpdateOutcome Refused(string why)
    {
        Log.Error("server manifest refused: " + why);
        return new UpdateOutcome(UpdateResult.Failed, GameManager.ManifestFailedText);
    }

    private UpdateOutcome FileFailed(Download download, string error)
    {
        Log.Error("download failed " + ThreadManager.MaxAttempts + " times, giving up: " + download.LocalFile + " from " + download.Url + ": " + error);
        var text = ThreadManager.FailedText + download.LocalFile + " " + error;
        Post(() => _receiver.FileFailed(text));
        return new UpdateOutcome(UpdateResult.Failed, text);
    }

    private void Arrived(Download download, Fetched fetched)
    {
        Report(new LoadingProgress(ThreadManager.ProgressLabel(fetched.Length, fetched.Elapsed.TotalSeconds), fetched.Length, fetched.Length));
        var file = download.LocalFile;
        Post(() => _receiver.Arrived(file));
    }

    private async Task<Fetched> GatedFetchAsync(Download download, int index, SemaphoreSlim gate, CancellationToken cancel)
    {
        await gate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            return await FetchAsync(download, cancel, index).ConfigureAwait(false);
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>The file verified in the staging: taken from an earlier, unfinished update when its bytes match, else downloaded (three attempts).</summary>
    private async Task<Fetched> FetchAsync(Download download, CancellationToken cancel, int index = -1)
    {
        var path = download.Entry.Path;
        _staging.PrepareStaged(path);
        if (_staging.HasVerified(path, download.Entry.Sha256)) return new Fetched(new FileInfo(download.Staged).Length, TimeSpan.Zero, null);
        Log.Info(download.Url);
        var clock = Stopwatch.StartNew();
        string error = "";
        for (var attempt = 1; attempt <= ThreadManager.MaxAttempts; attempt++)
        {
            try
            {
                var length = await _http.DownloadAsync(download.Url, download.Staged, download.Entry.Sha256,
                    (received, total) => Progressed(index, received, total, clock), cancel).ConfigureAwait(false);
                return new Fetched(length, clock.Elapsed, null);
            }
            catch (Exception e) when ((e is IOException or InvalidDataException or UnauthorizedAccessException) && !cancel.IsCancellationRequested)
            {
                error = e.Message;
            }
        }
        return new Fetched(0, clock.Elapsed, error);
    }

    // the window follows the download it waits for; at most one of its reports waits for the main thread
    private void Progressed(int index, long received, long total, Stopwatch clock)
    {
        if (index != Volatile.Read(ref _head) || Interlocked.Exchange(ref _progressPosted, 1) == 1) return;
        var progress = new LoadingProgress(ThreadManager.ProgressLabel(received, clock.Elapsed.TotalSeconds), received, total);
        _post(() =>
        {
            Volatile.Write(ref _progressPosted, 0);
            _receiver.Progress(progress);
        });
    }

    private void Report(LoadingProgress progress) => Post(() => _receiver.Progress(progress));

    private void Post(Action action) => _post(action);

    private static string Text(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    /// <summary>Whether a version query's answer starts an update ("1"); any other answer means the content is current.</summary>
    internal static bool OffersUpdate(byte[] answer) => Text(answer) == "1";

    private sealed record Download(ManifestEntry Entry, string LocalFile, string Url, string Staged);

    private sealed record Fetched(long Length, TimeSpan Elapsed, string? Error);
}
