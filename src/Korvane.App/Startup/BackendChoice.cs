using Brenmark;

namespace Korvane.App;

/// <summary>Picks the engine backend for the options. Until the window backend lands every run is headless.</summary>
internal static class BackendChoice
{
    public static IEngineBackend Create(AppOptions options)
    {
        var (w, h) = options.Size ?? (1280, 720);
        if (!options.Headless) Log.Info("No window backend yet: running headless");
        return new HeadlessBackend(w, h);
    }
}
