using System.Collections;
using Brenmark.Assets;
using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Mathematics;
using Brenmark.Routines;
using Brenmark.Scenes;
using Korvane.Framework;

namespace Korvane.Media.Screens;

/// <summary>Saves a rectangle of the screen, as the user sees it once the frame is drawn, as an RGB PNG file.</summary>
public sealed class CreateScreen : Behaviour
{
    /// <summary>
    /// At the end of this frame, writes the pixels of <paramref name="rect"/> (screen pixels, origin
    /// bottom-left; the size truncated to whole pixels) to <paramref name="filename"/> as PNG, replacing
    /// the file. A failure is logged and leaves no file behind.
    /// </summary>
    public void onCreateScreen(Rect rect, string filename) => StartRoutine(Capture(rect, filename));

    private static IEnumerator Capture(Rect rect, string filename)
    {
        yield return WaitForEndOfFrame.Instance;
        Save(rect, filename);
    }

    private static void Save(Rect rect, string filename)
    {
        var shot = ScreenGrab.Grab(Brenmark.Loop.Engine.Current, rect, TextureFormat.RGB24, out var error);
        if (shot is null)
        {
            Log.Error("CreateScreen onCreateScreen: " + error);
            return;
        }
        string? temporary = null;
        try
        {
            var png = shot.EncodeToPNG();
            var full = Path.GetFullPath(filename);
            // written beside the target, then moved over it: a failed write never leaves half a file
            temporary = full + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
            File.WriteAllBytes(temporary, png);
            File.Move(temporary, full, overwrite: true);
            temporary = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("CreateScreen onCreateScreen: " + e.Message);
        }
        finally
        {
            if (temporary is not null) TryDelete(temporary);
            EngineObject.DestroyImmediate(shot);
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
