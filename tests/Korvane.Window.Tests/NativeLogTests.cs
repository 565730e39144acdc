using System.Diagnostics;

namespace Korvane.Window.Tests;

/// <summary>What the libraries under the window say reaches the engine's log, not the terminal.</summary>
public sealed class NativeLogTests
{
    [Fact]
    public async Task Raylib_and_sound_library_lines_go_through_the_log()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // the window needs a display
        var dir = Directory.CreateTempSubdirectory("korvane-nativelog-").FullName;
        // an empty content folder: a missing one is an error the client exits on
        Directory.CreateDirectory(Path.Combine(dir, "content"));
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { typeof(Korvane.App.Program).Assembly.Location, "--content", Path.Combine(dir, "content"), "--data", Path.Combine(dir, "data"),
                         "--settings", Path.Combine(dir, "settings.json"), "--update-url", "http://127.0.0.1:9/", "--quit-after", "1" })
                start.ArgumentList.Add(a);
            using var app = Process.Start(start)!;
            var errors = app.StandardError.ReadToEndAsync();
            var output = await app.StandardOutput.ReadToEndAsync();
            await app.WaitForExitAsync();
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Concat((await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries)).ToList();

            Assert.Contains(lines, l => l.StartsWith("[info] Korvane starting (raylib)", StringComparison.Ordinal));
            // raylib's own printing starts "INFO: " or "WARNING: ", ALSA's "ALSA lib "
            Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal)
                || l.StartsWith("INFO: ", StringComparison.Ordinal) || l.StartsWith("WARNING: ", StringComparison.Ordinal) || l.StartsWith("ERROR: ", StringComparison.Ordinal));
            Assert.True(lines.Count(l => l.Contains("ALSA", StringComparison.Ordinal)) <= 1, string.Join("\n", lines));
            // without a sound card (as here under Xvfb), raylib's report of it arrives as a warning of the log
            if (lines.Contains("[warning] no audio device; sound is silent"))
                Assert.Contains("[warning] raylib: AUDIO: Failed to initialize playback device", lines);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
