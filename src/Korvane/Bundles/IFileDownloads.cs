using Korvane.Framework;

namespace Korvane.Bundles;

/// <summary>
/// A queue of file downloads that tells of each file's end on the main thread; the host's transfer thread
/// is one, and the bundle managers find it beside them on the managers' holder.
/// </summary>
public interface IFileDownloads
{
    /// <summary>The start of every failure report, followed by the file and the reason.</summary>
    const string FailedText = "更新文件失败，请重新再试:";

    /// <summary>
    /// Queues the download of <paramref name="url"/> into <paramref name="file"/>; <paramref name="done"/> gets
    /// UpdateDownload with the file, or UpdateFailed with <see cref="FailedText"/>, the file and the reason.
    /// </summary>
    void Download(string url, string file, Action<NotiData> done);
}
