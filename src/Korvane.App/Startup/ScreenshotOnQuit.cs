using Brenmark.Assets;
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Scenes;

namespace Korvane.App.Startup;

/// <summary>Writes the last presented frame as a PNG (the --screenshot option), after the loop ends.</summary>
internal static class ScreenshotOnQuit
{
    /// <summary>True when the file was written; failures are logged.</summary>
    public static bool Write(Engine engine, string file)
    {
        Texture2D? shot;
        try { shot = engine.Backend.ReadScreen(); }
        catch (Exception ex)
        {
            Log.Error($"Screenshot failed: {ex.Message}");
            return false;
        }
        if (shot is null)
        {
            Log.Warning($"Screenshot not written ({file}): the {engine.Backend.Name} backend cannot read the screen");
            return false;
        }
        try
        {
            var full = Path.GetFullPath(file);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Write beside, then rename, so a reader never sees half a picture.
            var temp = full + ".tmp";
            File.WriteAllBytes(temp, shot.EncodeToPNG());
            File.Move(temp, full, overwrite: true);
            Log.Info($"Screenshot written: {full} ({shot.Width}x{shot.Height})");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot not written ({file}): {ex.Message}");
            return false;
        }
        finally { EngineObject.DestroyImmediate(shot); }
    }
}
