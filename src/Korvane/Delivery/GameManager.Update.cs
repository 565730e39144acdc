using System.Collections;
using Brenmark;
using Korvane.Configuration;
using Korvane.Framework;

namespace Korvane.Delivery;

public partial class GameManager
{
    public const string NetworkFailedText = "访问网络失败，请检查网络!";
    public const string ManifestFailedText = "校验失败请重新启动!";
    public const string VerifyingText = "正在校验文件......";
    public const string VerifiedText = "校验完成!";
    internal const string CertificateRefusedText = "服务器证书无效，已拒绝连接!";

    private readonly object m_DownloadLock = new();

    private void BeginVersionQuery(string package) =>
        SendGet(Host.Get<DeliveryState>().Servers.UpdateServerUrl + "?version=" + HostPaths.Platform + package);

    /// <summary>Asks the update server; "1" starts the update, any other answer goes straight to the bundles.</summary>
    public void SendGet(string _url) => StartRoutine(OnSendGet(_url));

    public void OnUpdateResource() => StartRoutine(OnUpdate());

    /// <summary>Queues one download on the transfer thread; its reports come back to <see cref="OnThreadCompleted"/>.</summary>
    public void BeginDownload(string url, string file) => BeginDownload(url, file, null, "");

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

    /// <summary>A manifest that is not signed by a trusted key, or not sound, ends the update as a failed manifest request does.</summary>
    private void RefuseManifest(string why)
    {
        Log.Error("server manifest refused: " + why);
        OnUpdateFailed(ManifestFailedText);
    }

    /// <summary>Queues a download that goes to the staging folder and must have the line's SHA-256 before it counts as arrived.</summary>
    internal void BeginDownload(string url, string file, byte[]? sha256, string stagedFile)
    {
        var ev = new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD, evParams = [url, file, sha256 is null ? null : Convert.ToHexStringLower(sha256), stagedFile] };
        var threads = ThreadManager;
        if (threads is null)
        {
            Log.Error("BeginDownload: no transfer thread for " + url);
            return;
        }
        threads.AddEvent(ev, OnThreadCompleted);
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

    private IEnumerator OnSendGet(string url)
    {
        var query = WebRequest.Get(url).Send();
        yield return query;
        if (query.IsError)
        {
            // a refused certificate is no network trouble: the player is told which it is
            var text = query.IsCertificateError ? CertificateRefusedText : NetworkFailedText;
            Log.Error("version query failed: " + url + " " + query.Error);
            Send(NotiConst.UPDATE_MESSAGE, text);
            Send(NotiConst.LOADING_CLOSE, text);
            yield break;
        }
        if (query.Text == "1")
        {
            OnUpdateResource();
            yield break;
        }
        Send(NotiConst.UPDATE_PROGRESS, ",1,1");
        new UpdateStaging(HostPaths.DataPath).Discard();
        OnResourceInited();
    }

    private IEnumerator OnUpdate()
    {
        var probe = WebRequest.Get(Host.Get<DeliveryState>().Servers.CdnServerUrl + "cdn.txt").Send();
        yield return probe;
        if (!probe.IsError && probe.Text == "cdnok") Host.Get<DeliveryState>().WebUrl = Host.Get<DeliveryState>().Servers.CdnServerUrl;
        var baseUrl = HostPaths.PlatformWebUrl(Host.Get<DeliveryState>().WebUrl);
        var token = UpdateToken.For(DateTime.Now);
        Send(NotiConst.UPDATE_PROGRESS, VerifyingText + ",0,1");

        var manifest = WebRequest.Get(baseUrl + "files.txt?v=" + token).Send();
        yield return manifest;
        if (manifest.IsError)
        {
            OnUpdateFailed(ManifestFailedText);
            yield break;
        }

        var trust = ManifestTrust.Of(Host);
        if (trust.IsRequired)
        {
            var signature = WebRequest.Get(baseUrl + ManifestSignature.FileName + "?v=" + token).Send();
            yield return signature;
            var why = signature.IsError ? "no signature: " + signature.Error : ManifestSignature.Check(manifest.Bytes, signature.Bytes, trust);
            if (why is not null)
            {
                RefuseManifest(why);
                yield break;
            }
        }
        var reading = ManifestReading.Read(manifest.Bytes, trust.IsRequired);
        if (reading.Error is not null)
        {
            RefuseManifest(reading.Error);
            yield break;
        }

        var data = HostPaths.DataPath;
        Directory.CreateDirectory(data);
        var oldLines = File.Exists(data + "files.txt") ? new HashSet<string>(File.ReadAllLines(data + "files.txt"), StringComparer.Ordinal) : [];
        Send(NotiConst.UPDATE_PROGRESS, VerifyingText + ",1,1");

        // the data folder keeps its files until every new one has arrived and verified; the package number
        // is fetched last as well, so what the staging holds is never taken for an applied update
        var staging = new UpdateStaging(data);
        var staged = new List<string>();
        static bool IsPackage(ManifestEntry e) => e.Path == "package.txt";
        foreach (var entry in reading.Entries.Where(e => !IsPackage(e)).Concat(reading.Entries.Where(IsPackage)))
        {
            var localfile = ManifestPath.Under(data, entry.Path);
            if (localfile is null || UpdateStaging.IsItsOwn(entry.Path))
            {
                Log.Error("manifest path refused, it would leave the data folder: " + entry.Path);
                continue;
            }
            if (File.Exists(localfile) && oldLines.Contains(entry.Line)) continue;
            staged.Add(entry.Path);
            if (staging.HasVerified(entry.Path, entry.Sha256)) continue;
            var fileUrl = baseUrl + entry.RawPath + "?v=" + token;
            Log.Info(fileUrl);
            BeginDownload(fileUrl, localfile, entry.Sha256, staging.StagedPath(entry.Path));
            while (!IsDownOK(localfile)) yield return WaitForEndOfFrame.Instance;
        }
        yield return WaitForEndOfFrame.Instance;
        staging.Commit(staged, reading.LocalText());
        Log.Info("update applied: " + staged.Count + " files");
        Send(NotiConst.UPDATE_PROGRESS, VerifiedText + ",1,1");
        OnResourceInited();
    }
}
