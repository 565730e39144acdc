using System.Diagnostics;
using Korvane.Media.Ffmpeg;

namespace Korvane.Tests.Media.Video;

/// <summary>Short test videos made by ffmpeg from generated frames (and a tone) in a temporary folder.</summary>
internal sealed class TestVideo : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-video-").FullName;

    public string Folder => _dir;

    /// <summary>A video of the given length at a small size and rate, with a sine tone when asked.</summary>
    public string Make(string name, double seconds, int rate = 10, bool withSound = false, string size = "32x24", string? source = null)
    {
        var path = Path.Combine(_dir, name);
        var start = new ProcessStartInfo(FfmpegTool.Ffmpeg!) { RedirectStandardError = true, UseShellExecute = false };
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var a in new[] { "-hide_banner", "-nostdin", "-loglevel", "error", "-f", "lavfi", "-i",
                     source ?? $"testsrc=size={size}:rate={rate}:duration={seconds.ToString(inv)}" })
            start.ArgumentList.Add(a);
        if (withSound)
            foreach (var a in new[] { "-f", "lavfi", "-i", $"sine=frequency=440:duration={seconds.ToString(inv)}" })
                start.ArgumentList.Add(a);
        foreach (var a in new[] { "-c:v", "mpeg4", "-pix_fmt", "yuv420p", "-movflags", "+faststart", "-shortest", "-y", path }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(60_000)) process.Kill(true);
        Assert.True(process.ExitCode == 0 && File.Exists(path), "ffmpeg could not make the test video: " + errors);
        return path;
    }

    /// <summary>A picture red in its top half and blue in its bottom half.</summary>
    public string MakeRedOverBlue(string name, double seconds) => Make(name, seconds, source:
        $"color=c=red:size=32x24:rate=10:duration={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)},drawbox=x=0:y=12:w=32:h=12:color=blue:t=fill");

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
