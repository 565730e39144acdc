using Brenmark;

namespace Korvane.App;

/// <summary>--screenshot FILE: the last frame's pixels as a PNG, written when the app quits.</summary>
internal static class ScreenshotAtQuit
{
    /// <summary>Writes the screenshot; false (logged) when the backend cannot read its screen or the file cannot be written.</summary>
    public static bool Write(IEngineBackend backend, string path)
    {
        var shot = backend.ReadScreen();
        if (shot is null)
        {
            Log.Warning($"Screenshot not written ({path}): the {backend.Name} backend cannot read the screen");
            return false;
        }
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // temporary file, then rename: a half-written PNG never sits under the final name
            var temp = full + ".tmp";
            File.WriteAllBytes(temp, shot.EncodeToPNG());
            File.Move(temp, full, overwrite: true);
            Log.Info("Screenshot written to " + full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot not written ({path}): {e.Message}");
            return false;
        }
        finally
        {
            EngineObject.DestroyImmediate(shot);
        }
    }
}
