using System.Globalization;
using Brenmark.Logging;
using Korvane.Bundles;
using Korvane.Framework;

namespace Korvane.Delivery;

/// <summary>The download job: one file at a time, three attempts, progress with the mean speed.</summary>
public partial class ThreadManager
{
    public const string FailedText = IFileDownloads.FailedText;

    private byte[]? m_Sha256;

    // bounded in time (connecting, the answer, any silence) and size, as the update's requests are
    private readonly DeliveryHttp m_Http = new(DeliveryLimits.Default);

    /// <summary>"更新中...... {speed} kb/s,{received},{total}" with the speed as "0.00" and a "." in any culture.</summary>
    public static string ProgressText(long received, long total, double seconds) =>
        new LoadingProgress(ProgressLabel(received, seconds), received, total).ToMessage();

    /// <summary>"更新中...... {speed} kb/s": the mean speed since the download's first attempt began.</summary>
    internal static string ProgressLabel(long received, double seconds)
    {
        var speed = seconds > 0 ? received / 1024d / seconds : 0d;
        if (!double.IsFinite(speed)) speed = 0;
        return "更新中...... " + speed.ToString("0.00", CultureInfo.InvariantCulture) + " kb/s";
    }

    private void OnDownloadFile(DownloadJob job)
    {
        url = job.Url;
        currDownFile = job.File;
        m_Sha256 = job.Sha256;
        // a new job measures its own speed; only its retries share the clock
        sw.Reset();
        if (url.Length == 0 || currDownFile.Length == 0)
        {
            // a job that cannot run still ends, so whoever waits for it is not left waiting
            Notify(new NotiData(NotiConst.UPDATE_FAILED, FailedText + currDownFile + " the job has no URL or no file"));
            return;
        }
        m_Busy = true;
        _ = Task.Run(() => RunAttempts(m_Cancel.Token));
    }

    // One job's attempts on the thread pool: each awaits the engine's file download; the last failure ends the job.
    private async Task RunAttempts(CancellationToken cancel)
    {
        while (true)
        {
            if (m_Stopped) return;
            sw.Start();
            long length;
            try
            {
                length = await m_Http.DownloadAsync(url, currDownFile, m_Sha256, ProgressChanged, cancel)
                    .ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                return;
            }
            catch (Exception error)
            {
                if (cancel.IsCancellationRequested) return;
                errorcount++;
                if (errorcount < MaxAttempts && !m_Stopped) continue;
                sw.Reset();
                Log.Error("download failed " + errorcount + " times, giving up: " + currDownFile + " from " + url + ": " + error.Message);
                Notify(new NotiData(NotiConst.UPDATE_FAILED, FailedText + currDownFile + " " + error.Message));
                Idle();
                return;
            }
            if (cancel.IsCancellationRequested) return;
            // the whole file is in place: its last progress, then the download itself
            Notify(new NotiData(NotiConst.UPDATE_PROGRESS, ProgressText(length, length, sw.Elapsed.TotalSeconds)));
            sw.Reset();
            Notify(new NotiData(NotiConst.UPDATE_DOWNLOAD, currDownFile));
            Idle();
            return;
        }
    }

    private void ProgressChanged(long received, long total) =>
        Notify(new NotiData(NotiConst.UPDATE_PROGRESS, ProgressText(received, total, sw.Elapsed.TotalSeconds)));
}
