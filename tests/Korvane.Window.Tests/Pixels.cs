using Brenmark.Assets;
using Brenmark.Mathematics;

namespace Korvane.Window.Tests;

/// <summary>Looking at read-back pixels (bottom-left origin, like the screen).</summary>
internal static class Pixels
{
    public static (byte R, byte G, byte B, byte A) At(Texture2D t, int x, int y)
    {
        var i = (y * t.Width + x) * 4;
        return (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]);
    }

    public static bool Near((byte R, byte G, byte B, byte A) p, byte r, byte g, byte b, int tolerance = 8) =>
        Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;

    /// <summary>How many pixels inside the rectangle are darker than the given level on every channel.</summary>
    public static int CountDark(Texture2D t, Rect r, int level = 80)
    {
        var n = 0;
        for (var y = (int)r.yMin; y < (int)r.yMax; y++)
            for (var x = (int)r.xMin; x < (int)r.xMax; x++)
            {
                var p = At(t, x, y);
                if (p.R < level && p.G < level && p.B < level) n++;
            }
        return n;
    }
}
