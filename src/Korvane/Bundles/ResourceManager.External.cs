using System.Collections;
using Brenmark.Logging;
using Brenmark.Lua;
using Brenmark.Routines;
using Brenmark.Scenes;
using Korvane.Configuration;
using Korvane.Framework;

namespace Korvane.Bundles;

/// <summary>External images: a picture fetched once by web URL into the data folder, then opened like a bundle.</summary>
public partial class ResourceManager
{
    public const string ExternalFolder = "weburlres/";

    private readonly object m_DownloadLock = new();

    public void LoadExternalRes(string resurl, bool iswechat, ScriptFunction func) => StartRoutine(DownwebUrl(resurl, iswechat, func));

    /// <summary>The download-and-open task itself, not started.</summary>
    public IEnumerator DownwebUrl(string url, bool iswechat, ScriptFunction func)
    {
        var folder = HostPaths.DataPath + ExternalFolder;
        var (fetch, name) = ExternalNames(url ?? "", iswechat);
        Log.Info("DownwebUrl2:" + name);
        var local = folder + name;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("DownwebUrl cannot create " + folder + ": " + e.Message);
        }
        if (!File.Exists(local))
        {
            BeginDownload(fetch, local);
            while (!IsDownOK(local)) yield return WaitForEndOfFrame.Instance;
            lock (m_DownloadLock)
            {
                if (downloaderr.Length > 0)
                {
                    downloaderr = "";
                    TryDelete(local);
                }
            }
        }
        // the engine's web request reads local files through file URLs, on every platform
        LoadExRes("file:///" + local, "img", func);
    }

    /// <summary>
    /// The URL to fetch and the stored file name: the last path segment, or for a chat-service avatar the
    /// 64-pixel variant stored as the previous segment + "64.jpg"; in lower case, and always one plain file name.
    /// A short hash of the fetched URL goes before the extension: URLs that differ only in their query
    /// (avatar?uid=1, avatar?uid=2) or in letters the safe name folds must never share a file.
    /// </summary>
    internal static (string Url, string Name) ExternalNames(string url, bool iswechat)
    {
        var path = url;
        var end = path.IndexOfAny(['?', '#']);
        if (end >= 0) path = path[..end];
        var name = path[(path.LastIndexOf('/') + 1)..];
        var fetch = url;
        if (iswechat)
        {
            var cut = path.LastIndexOf("/" + name, StringComparison.Ordinal);
            // a URL with nothing to cut keeps its own name and is fetched as given
            if (cut > 0)
            {
                var baseUrl = path[..cut];
                fetch = baseUrl + "/64";
                name = baseUrl[(baseUrl.LastIndexOf('/') + 1)..] + "64.jpg";
            }
        }
        return (fetch, Distinct(SafeFileName(name.ToLowerInvariant()), fetch));
    }

    private static string Distinct(string safe, string url)
    {
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(url)), 0, 4);
        var dot = safe.LastIndexOf('.');
        return dot > 0 ? safe[..dot] + "-" + hash + safe[dot..] : safe + "-" + hash;
    }

    // a name from outside must never climb out of the image folder or name a device
    private static string SafeFileName(string name)
    {
        var chars = name.Select(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-' ? c : '_').ToArray();
        var safe = new string(chars);
        return safe.Trim('.').Length == 0 ? "image" + safe.Length : safe;
    }

    /// <summary>Queues an external-image request for the URL; func gets the finished web request.</summary>
    public void LoadExRes(string abName, string assetName, ScriptFunction func) =>
        LoadAsset(abName, [assetName], null, func, ExternalImageType);

    internal bool IsDownOK(string file)
    {
        lock (m_DownloadLock) return downloaderr.Length > 0 || downloadFiles.Contains(file);
    }

    internal void BeginDownload(string url, string file)
    {
        var downloads = SceneObject.GetComponent<IFileDownloads>();
        if (downloads is null)
        {
            // without the transfer thread the waiting task would wait for ever; report the failure instead
            OnThreadCompleted(new NotiData(NotiConst.UPDATE_FAILED, IFileDownloads.FailedText + file + " no transfer thread"));
            return;
        }
        downloads.Download(url, file, OnThreadCompleted);
    }

    internal void OnThreadCompleted(NotiData data)
    {
        if (data?.evName is null) return;
        lock (m_DownloadLock)
        {
            switch (data.evName)
            {
                case NotiConst.UPDATE_DOWNLOAD:
                    if (data.evParam?.ToString() is { } path) downloadFiles.Add(path);
                    break;
                case NotiConst.UPDATE_FAILED:
                    downloaderr = data.evParam?.ToString() ?? "";
                    break;
            }
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("cannot remove " + path + ": " + e.Message); }
    }
}
