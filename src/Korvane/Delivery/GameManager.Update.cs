using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Platform;
using Korvane.Configuration;
using Korvane.Framework;
using Korvane.Utilities;

namespace Korvane.Delivery;

public partial class GameManager
{
    public const string NetworkFailedText = "访问网络失败，请检查网络!";
    public const string ManifestFailedText = "校验失败请重新启动!";
    public const string VerifyingText = "正在校验文件......";
    public const string VerifiedText = "校验完成!";
    internal const string CertificateRefusedText = "服务器证书无效，已拒绝连接!";

    private readonly object m_DownloadLock = new();

    private void BeginVersionQuery(string package) => SendGet(VersionQueryUrl(package));

    /// <summary>Asks the update server; "1" starts the update, any other answer goes straight to the bundles.</summary>
    public void SendGet(string _url) => StartUpdate(_url);

    public void OnUpdateResource() => StartUpdate(null);

    /// <summary>Queues one download on the transfer thread; its reports come back to <see cref="OnThreadCompleted"/>.</summary>
    public void BeginDownload(string url, string file)
    {
        var threads = ThreadManager;
        if (threads is null)
        {
            Log.Error("BeginDownload: no transfer thread for " + url);
            return;
        }
        threads.AddJob(new DownloadJob(url, file), OnThreadCompleted);
    }

    public void OnThreadCompleted(NotiData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        switch (data.evName)
        {
            case NotiConst.UPDATE_DOWNLOAD:
                if (data.evParam is null) return;
                lock (m_DownloadLock) downloadFiles.Add(data.evParam.ToString() ?? "");
                break;
            case NotiConst.UPDATE_FAILED:
                OnUpdateFailed(data.evParam?.ToString() ?? "");
                break;
        }
    }

    public bool IsDownOK(string file)
    {
        lock (m_DownloadLock) return downloadFiles.Contains(file, StringComparer.Ordinal);
    }

    public void OnUpdateFailed(string file)
    {
        Log.Error("update failed: " + file);
        Send(NotiConst.UPDATE_MESSAGE, file);
    }

    /// <summary>Makes the moves of an update that a kill interrupted, before anything reads the data folder.</summary>
    private static void FinishInterruptedUpdate()
    {
        try
        {
            if (new UpdateStaging(HostPaths.DataPath).Finish()) Log.Info("finished the update an earlier run had begun to apply");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("the interrupted update could not be finished: " + e.Message);
        }
    }

    /// <summary>Why a server package number may not replace the installed one (it is lower, or no number); null when it may.</summary>
    internal static string? Rollback(string offered, string installed)
    {
        if (!TryPackageNumber(offered, out var next)) return "its package number \"" + offered + "\" is not a decimal number";
        if (TryPackageNumber(installed, out var current) && next < current)
            return "it is package " + offered.Trim() + ", older than the installed package " + installed.Trim();
        return null;
    }

    /// <summary>The limits of the update's requests (tests shorten them).</summary>
    internal DeliveryLimits Limits { get; private set; } = DeliveryLimits.Default;

    // the running update, stopped when the game manager goes
    private CancellationTokenSource? _update;

    // one HTTP client for the launch's requests, and the version query sent ahead while the window loads
    private DeliveryHttp? _http;
    private (string Url, Task<byte[]> Answer)? _versionAhead;

    private DeliveryHttp Http => _http ??= new DeliveryHttp(Limits);

    private string VersionQueryUrl(string package) => Host.Get<DeliveryState>().Servers.UpdateServerUrl + "?version=" + HostPaths.Platform + package;

    /// <summary>
    /// On a launch whose data folder will not be extracted again (the installation's package is not newer), the
    /// version query goes out at once, so its answer is there when the check, after the window, asks it.
    /// </summary>
    private void SendVersionQueryAhead()
    {
        if (Application.IsMobilePlatform || !LooksExtracted()) return;
        var data = HostPaths.DataPath;
        var packaged = HostPaths.ContentUrl + "package.txt";
        if (!File.Exists(data + "package.txt") || !File.Exists(packaged)) return;
        var installed = TextFiles.FirstLine(data + "package.txt");
        if (!TryPackageNumber(installed, out var current) || !TryPackageNumber(TextFiles.FirstLine(packaged), out var fresh) || fresh > current) return;
        var url = VersionQueryUrl(installed);
        var cancel = (_update ??= new CancellationTokenSource()).Token;
        var http = Http;
        var limit = Limits.MaxAnswerBytes;
        _versionAhead = (url, Task.Run(() => http.GetAsync(url, limit, cancel)));
    }

    /// <summary>The running update's task, for tests; finished once its end is posted.</summary>
    internal Task UpdateTask { get; private set; } = Task.CompletedTask;

    private void StartUpdate(string? queryUrl)
    {
        // the answer sent ahead serves only the query it was sent for
        var ahead = _versionAhead is { } sent && sent.Url == queryUrl ? sent.Answer : null;
        _versionAhead = null;
        if (ahead is null)
        {
            _update?.Cancel();
            _update?.Dispose();
            _update = null;
        }
        _update ??= new CancellationTokenSource();
        var delivery = Host.Get<DeliveryState>();
        var setup = new UpdateSetup(HostPaths.DataPath, delivery.Servers.CdnServerUrl, delivery.WebUrl, HostPaths.Platform, ManifestTrust.Of(Host), Limits);
        var update = new ContentUpdate(setup, new UpdateReceiver(this), Engine.Current is { } engine ? engine.Posts.Post : MainThread.Post, Http);
        var cancel = _update.Token;
        if (ahead is { IsCompletedSuccessfully: true } && !ContentUpdate.OffersUpdate(ahead.Result))
        {
            // the answer sent ahead is in and says the content is current: nothing is left to wait for, so
            // the update ends here, its reports made at once rather than posted to the next frame
            update = new ContentUpdate(setup, new UpdateReceiver(this), static report => report(), Http);
            UpdateTask = update.RunAsync(queryUrl, ahead, cancel);
            return;
        }
        UpdateTask = Task.Run(() => update.RunAsync(queryUrl, ahead, cancel), CancellationToken.None);
    }

    private void StopUpdate()
    {
        _update?.Cancel();
        _update?.Dispose();
        _update = null;
        _versionAhead = null;
        // the client's requests end with their cancellation; what is still in flight lets go of it then
        var http = _http;
        _http = null;
        if (http is not null) _ = UpdateTask.ContinueWith(_ => http.Dispose(), TaskScheduler.Default);
    }

    /// <summary>The update's reports, on the main thread: the loading window's messages and the next step of start-up.</summary>
    private sealed class UpdateReceiver(GameManager game) : IUpdateReceiver
    {
        private bool Gone => game.IsDestroyed || game._update is null;

        public void Progress(LoadingProgress progress)
        {
            if (!Gone) game.Send(NotiConst.UPDATE_PROGRESS, progress.ToMessage());
        }

        public void Arrived(string localFile)
        {
            if (Gone) return;
            lock (game.m_DownloadLock) game.downloadFiles.Add(localFile);
            game.Send(NotiConst.UPDATE_DOWNLOAD, localFile);
        }

        public void FileFailed(string text)
        {
            if (!Gone) game.Send(NotiConst.UPDATE_FAILED, text);
        }

        public void UseCdn(string webUrl)
        {
            if (!Gone) game.Host.Get<DeliveryState>().WebUrl = webUrl;
        }

        public void Finished(UpdateOutcome outcome)
        {
            if (Gone) return;
            switch (outcome.Result)
            {
                case UpdateResult.Failed when outcome.Close:
                    game.Send(NotiConst.UPDATE_MESSAGE, outcome.Text);
                    game.Send(NotiConst.LOADING_CLOSE, outcome.Text);
                    break;
                case UpdateResult.Failed:
                    game.OnUpdateFailed(outcome.Text);
                    break;
                default:
                    game.OnResourceInited();
                    break;
            }
        }
    }
}
