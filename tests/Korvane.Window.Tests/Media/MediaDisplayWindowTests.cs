/*
 * Plays a generated two-colour video through MediaPlayer and MediaDisplay, then samples the screen
 * to prove the picture is not upside down. MakeVideo runs ffmpeg to produce the clip in a
 * temporary folder, which is removed at the end.
 */
using System.Diagnostics;
using Brenmark.Mathematics;
using Brenmark.UI;
using Korvane.Media.Ffmpeg;
using Korvane.Media.Video;

namespace Korvane.Window.Tests.Media;

[Collection("window")]
public sealed class MediaDisplayWindowTests(WindowFixture fx)
{
    private static readonly Rect s_area = new(40, 40, 160, 120);

    /// <summary>A one-second video, red over blue, made by ffmpeg from generated pictures.</summary>
    private static string MakeVideo(string dir)
    {
        var path = Path.Combine(dir, "halves.mp4");
        var start = new ProcessStartInfo(FfmpegTool.Ffmpeg!) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-hide_banner", "-nostdin", "-loglevel", "error", "-f", "lavfi", "-i",
                     "color=c=red:size=32x24:rate=10:duration=1,drawbox=x=0:y=12:w=32:h=12:color=blue:t=fill",
                     "-c:v", "mpeg4", "-pix_fmt", "yuv420p", "-y", path })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Drain the error pipe before waiting; a full pipe would block ffmpeg and the wait would
        // never end.
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, errors);
        return path;
    }

    [FfmpegFact]
    public void The_display_draws_the_players_picture_the_right_way_up()
    {
        var dir = Directory.CreateTempSubdirectory("korvane-video-window-").FullName;
        try
        {
            var video = MakeVideo(dir);
            var shot = fx.Run(_ =>
            {
                using var engine = fx.NewEngine();
                var node = WindowFixture.CanvasNode("Video", s_area);
                var player = node.AddComponent<MediaPlayer>();
                node.AddComponent<MediaDisplay>().Player = player;
                player.OpenMedia(video, autoStart: false);
                var deadline = DateTime.UtcNow.AddSeconds(30);
                // A missing texture, or one holding only 0 and 255 bytes, keeps the loop going.
                // After 30 seconds it gives up and the colour checks decide.
                while (player.CurrentTexture?.Pixels.Any(b => b > 0 && b < 255) != true && DateTime.UtcNow < deadline)
                {
                    engine.RunFrame();
                    Thread.Sleep(2);
                }
                engine.RunFrames(1);
                return fx.Backend.ReadScreen()!;
            });
            // Rows count from the bottom, so the top sample is at y 150 and the bottom one at y
            // 50, both at x 120 and well away from the colour boundary at y 100.
            var top = Pixels.At(shot, (int)s_area.center.x, (int)(s_area.yMax - 10));
            var bottom = Pixels.At(shot, (int)s_area.center.x, (int)(s_area.yMin + 10));
            Assert.True(top.R > 200 && top.B < 60, $"red at the top, got {top}");
            Assert.True(bottom.B > 200 && bottom.R < 60, $"blue at the bottom, got {bottom}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
