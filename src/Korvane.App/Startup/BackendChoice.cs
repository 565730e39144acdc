using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Raylib;

namespace Korvane.App.Startup;

/// <summary>
/// Picks the engine backend for the options: the window unless --headless is given. Without a display
/// the app says so and carries on headless rather than failing.
/// </summary>
internal static class BackendChoice
{
    public const string Title = "Korvane";

    public static IEngineBackend Create(AppOptions options)
    {
        var (w, h) = options.Size ?? (1280, 720);
        if (options.Headless) return new HeadlessBackend(w, h);
        if (RaylibBackend.TryCreate(Title, w, h) is { } window)
        {
            window.FilesDropped += Korvane.Study.RecordFiles.Dropped;
            return window;
        }
        Log.Warning("No window could be opened: running headless");
        return new HeadlessBackend(w, h);
    }
}
