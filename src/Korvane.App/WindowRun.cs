using System.Globalization;
using Brenmark;
using Korvane.App.Demo;

namespace Korvane.App;

/// <summary>
/// Runs the app's frame loop on the chosen backend until it quits (close button, --quit-after or the
/// scripts), then writes the --screenshot file. Reads only the options that concern the window; the rest
/// of the command line belongs to the app's own parser.
/// </summary>
internal static class WindowRun
{
    public static int Run(string[] args)
    {
        var headless = args.Contains("--headless");
        var sizeText = ValueOf(args, "--size");
        var size = BackendChoice.ParseSize(sizeText);
        if (sizeText is not null && size is null) Log.Warning("--size wants WxH, e.g. 1280x720; using 1280x720");
        var screenshot = ValueOf(args, "--screenshot");
        double? quitAfter = double.TryParse(ValueOf(args, "--quit-after"), NumberStyles.Float, CultureInfo.InvariantCulture, out var q) && q >= 0 ? q : null;

        var backend = BackendChoice.Create(headless, size ?? (1280, 720));
        using var engine = new Engine(backend);
        Application.TargetFrameRate = 30;
        DemoCanvas.Build();
        var started = engine.Clock.Now;
        while (!engine.HasQuit)
        {
            engine.RunFrame();
            if (quitAfter is { } limit && engine.Clock.Now - started >= limit) engine.Quit();
        }
        if (screenshot is not null) ScreenshotAtQuit.Write(backend, screenshot);
        return 0;
    }

    private static string? ValueOf(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
