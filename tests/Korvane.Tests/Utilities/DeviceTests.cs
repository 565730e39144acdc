/*
 * Checks that Util reads the network state from the engine's reachability setting and takes an
 * audio clip from a web request. The requests use file addresses into a temporary folder, so no
 * network is needed, and frames are run until a request is done before its clip is asked for.
 */
using System.Text;
using Brenmark.Loop;
using Brenmark.Platform;
using Brenmark.Web;
using Korvane.Tests.Support;
using Korvane.Utilities;

namespace Korvane.Tests.Utilities;

public sealed class DeviceTests : IDisposable
{
    private readonly HostEngine _engine = new(holder: false);
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-audio-").FullName;

    public void Dispose()
    {
        _engine.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Carrier data counts as available but not as wifi, so the two answers differ only in that
    /// row.
    /// </summary>
    [Theory]
    [InlineData(InternetReachability.NotReachable, false, false)]
    [InlineData(InternetReachability.ViaCarrierData, true, false)]
    [InlineData(InternetReachability.ViaLocalAreaNetwork, true, true)]
    public void Network_state_comes_from_the_engine_reachability(InternetReachability reach, bool available, bool wifi)
    {
        _engine.App.InternetReachability = reach;
        Assert.Equal((available, wifi), (Util.NetAvailable, Util.IsWifi));
    }

    /// <summary>100 ms of silence: 16-bit mono PCM at 8000 Hz.</summary>
    private static byte[] Wav()
    {
        // 800 samples at 8000 Hz last 0.1 s. At 2 bytes each they make 1600 data bytes, so the
        // RIFF size is 36 + 1600 = 1636 and the byte rate 8000 * 2 = 16000.
        const int samples = 800;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        w.Flush();
        return ms.ToArray();
    }

    [Fact]
    public void The_clip_comes_from_a_finished_download_only()
    {
        var file = Path.Combine(_dir, "beep.wav");
        File.WriteAllBytes(file, Wav());
        var www = WebRequest.Get(new Uri(file).AbsoluteUri).Send();
        Assert.Null(Util.GetAudioClip(null));

        // Each step of the wait runs one frame, so the engine keeps moving while the request is
        // pending.
        Wait.Until(() => www.IsDone, () => _engine.Engine.RunFrames(1));
        var clip = Util.GetAudioClip(www);
        Assert.NotNull(clip);
        Assert.Equal(8000, clip.Frequency);
    }

    [Fact]
    public void A_failed_download_gives_no_clip()
    {
        // The file was never written, so the request ends as done but failed, and the answer is
        // null, not an exception.
        var www = WebRequest.Get(new Uri(Path.Combine(_dir, "missing.wav")).AbsoluteUri).Send();
        Wait.Until(() => www.IsDone, () => _engine.Engine.RunFrames(1));
        Assert.Null(Util.GetAudioClip(www));
    }
}
