using Brenmark.Assets;
using Brenmark.Loop;
using Brenmark.Mathematics;
using Brenmark.Scenes;
using Korvane.Framework;

namespace Korvane.Media.Screens;

/// <summary>Copies a rectangle of the drawn frame into a new texture. Call it after the frame was drawn (end of frame).</summary>
internal static class ScreenGrab
{
    /// <summary>
    /// A texture of the size (truncated to whole pixels) holding the screen pixels of the rectangle
    /// (origin bottom-left); null, with the reason in <paramref name="error"/>, when the size is not
    /// positive or this backend cannot read the screen back.
    /// </summary>
    public static Texture2D? Grab(Engine? engine, Rect rect, TextureFormat format, out string? error)
    {
        int width = (int)rect.width, height = (int)rect.height;
        if (width <= 0 || height <= 0)
        {
            error = $"the rectangle {rect.width}x{rect.height} holds no whole pixel";
            return null;
        }
        if (engine is null)
        {
            error = "no running engine";
            return null;
        }
        var screen = engine.Backend.ReadScreen();
        if (screen is null)
        {
            error = "the " + engine.Backend.Name + " backend cannot read the screen back";
            return null;
        }
        try
        {
            var texture = new Texture2D(width, height, format);
            texture.ReadPixels(screen, rect, 0, 0);
            texture.Apply();
            error = null;
            return texture;
        }
        catch (ArgumentOutOfRangeException e)
        {
            error = e.Message;
            return null;
        }
        finally
        {
            EngineObject.DestroyImmediate(screen);
        }
    }
}
