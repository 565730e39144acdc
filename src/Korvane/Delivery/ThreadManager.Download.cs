using System.Globalization;
using Brenmark;
using Korvane.Bundles;
using Korvane.Framework;

namespace Korvane.Delivery;

/// <summary>The download job: one file at a time, three attempts, progress with the mean speed.</summary>
public partial class ThreadManager
{
    public const string FailedText = IFileDownloads.FailedText;

    private byte[]? m_Sha256;
    private string m_Target = "";

    /// <summary>"更新中...... {speed} kb/s,{received},{total}" with the speed as "0.00" and a "." in any culture.</summary>
    public static string ProgressText(long received, long total, double seconds)
    {
        var speed = seconds > 0 ? received / 1024d / seconds : 0d;
        if (!double.IsFinite(speed)) speed = 0;
        return "更新中...... " + speed.ToString("0.00", CultureInfo.InvariantCulture) + " kb/s,"
            + received.ToString(CultureInfo.InvariantCulture) + "," + total.ToString(CultureInfo.InvariantCulture);
    }

    private void OnDownloadFile(List<object?> evParams)
    {
        url = evParams.Count > 0 ? Convert.ToString(evParams[0], CultureInfo.InvariantCulture) ?? "" : "";
        currDownFile = evParams.Count > 1 ? Convert.ToString(evParams[1], CultureInfo.InvariantCulture) ?? "" : "";
        // optional: the SHA-256 the bytes must have (hex), and where they go when not to the file itself
        m_Sha256 = evParams.Count > 2 && evParams[2] is string hex && hex.Length == 64 ? Convert.FromHexString(hex) : null;
        m_Target = evParams.Count > 3 && evParams[3] is string target && target.Length > 0 ? target : currDownFile;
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
                length = await WebFileDownload.DownloadAsync(url, m_Target, ProgressChanged, m_Sha256 is { } sha256 ? actual => Refusal(sha256, actual) : null, cancel)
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
                m_Busy = false;
                return;
            }
            if (cancel.IsCancellationRequested) return;
            // the whole file is in place: its last progress, then the download itself
            Notify(new NotiData(NotiConst.UPDATE_PROGRESS, ProgressText(length, length, sw.Elapsed.TotalSeconds)));
            sw.Reset();
            Notify(new NotiData(NotiConst.UPDATE_DOWNLOAD, currDownFile));
            m_Busy = false;
            return;
        }
    }

    private void ProgressChanged(long received, long total) =>
        Notify(new NotiData(NotiConst.UPDATE_PROGRESS, ProgressText(received, total, sw.Elapsed.TotalSeconds)));

    // bytes that are not the manifest's never replace anything: the attempt fails and they are dropped
    private static string? Refusal(byte[] expected, byte[] actual) =>
        actual.AsSpan().SequenceEqual(expected) ? null : VerifiedCopy.Describe(expected, actual);
}
