using System.Collections;
using System.Text;
using Brenmark;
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

    private void BeginVersionQuery(string package) =>
        SendGet(ServerSettings.Current.UpdateServerUrl + "?version=" + Util.GetPlatform() + package);

    /// <summary>Asks the update server; "1" starts the update, any other answer goes straight to the bundles.</summary>
    public void SendGet(string _url) => StartRoutine(OnSendGet(_url));

    public void OnUpdateResource() => StartRoutine(OnUpdate());

    /// <summary>Queues one download on the transfer thread; its reports come back to <see cref="OnThreadCompleted"/>.</summary>
    public void BeginDownload(string url, string file)
    {
        var ev = new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD, evParams = [url, file] };
        var threads = ThreadManager;
        if (threads is null)
        {
            Log.Error("BeginDownload: no transfer thread for " + url);
            return;
        }
        threads.AddEvent(ev, OnThreadCompleted);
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
        OnResourceInited();
    }

    private IEnumerator OnUpdate()
    {
        var probe = WebRequest.Get(ServerSettings.Current.CdnServerUrl + "cdn.txt").Send();
        yield return probe;
        if (!probe.IsError && probe.Text == "cdnok") AppConst.WebUrl = ServerSettings.Current.CdnServerUrl;
        var baseUrl = Util.GetWebUrl();
        var token = UpdateToken.For(DateTime.Now);
        Send(NotiConst.UPDATE_PROGRESS, VerifyingText + ",0,1");

        var manifest = WebRequest.Get(baseUrl + "files.txt?v=" + token).Send();
        yield return manifest;
        if (manifest.IsError)
        {
            OnUpdateFailed(ManifestFailedText);
            yield break;
        }

        var data = Util.DataPath;
        Directory.CreateDirectory(data);
        var oldLines = File.Exists(data + "files.txt") ? new HashSet<string>(File.ReadAllLines(data + "files.txt"), StringComparer.Ordinal) : [];
        Send(NotiConst.UPDATE_PROGRESS, VerifyingText + ",1,1");

        var received = manifest.Bytes;
        var lines = Encoding.UTF8.GetString(received).Split('\n');
        // the package number comes last: an update cut short keeps the old number, so the next launch asks again
        static bool IsPackageLine(string l) => ManifestPath.PathOf(l).Trim() == "package.txt";
        foreach (var line in lines.Where(l => !IsPackageLine(l)).Concat(lines.Where(IsPackageLine)))
        {
            if (line.Length == 0) continue;
            var path = ManifestPath.PathOf(line);
            var localfile = ManifestPath.Under(data, path.Trim());
            if (localfile is null)
            {
                Log.Error("manifest path refused, it would leave the data folder: " + path.Trim());
                continue;
            }
            var folder = Path.GetDirectoryName(localfile);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var fileUrl = baseUrl + path + "?v=" + token;
            var needed = !File.Exists(localfile);
            if (!needed && !oldLines.Contains(line.Trim()))
            {
                needed = true;
                File.Delete(localfile);
            }
            if (!needed) continue;
            Log.Info(fileUrl);
            BeginDownload(fileUrl, localfile);
            while (!IsDownOK(localfile)) yield return WaitForEndOfFrame.Instance;
        }
        yield return WaitForEndOfFrame.Instance;
        File.WriteAllBytes(data + "files.txt", received);
        Send(NotiConst.UPDATE_PROGRESS, VerifiedText + ",1,1");
        OnResourceInited();
    }
}
